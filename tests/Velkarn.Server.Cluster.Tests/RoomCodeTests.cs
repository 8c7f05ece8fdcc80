using System.Net;
using System.Reflection;
using Orleans;
using Orleans.Runtime;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster.Tests;

/// <summary>Which room codes a node takes to a room grain, and which it answers as missing at once.</summary>
public sealed class RoomCodeTests
{
    [Theory]
    [InlineData("", false)]
    [InlineData("3M4817027283", true)]
    [InlineData("6001", true)]
    [InlineData(128, true)]
    [InlineData(129, false)]
    [InlineData(60_000, false)]
    public async Task Only_codes_that_can_name_a_room_reach_a_grain(object code, bool reachesGrain)
    {
        string text = code as string ?? new string('7', (int)code);
        Recorder grains = Recorder.Create<IGrainFactory>();
        var node = new ClusterNode((IGrainFactory)(object)grains, new FixedSilo(), (IClusterMembershipService)(object)Recorder.Create<IClusterMembershipService>());

        Task<bool> delivered = node.Rooms.Deliver(text, new RoomCommand(RoomCommandKind.Message, "p1", MessageTypes.place_chip, new ServerBase()));
        await node.FlushAsync(TimeSpan.FromSeconds(5));
        // A call that failed on its way reported nothing, found or missing.
        bool missing = delivered.IsCompletedSuccessfully && !await delivered;

        Assert.Equal(reachesGrain, grains.Calls.Contains(nameof(IGrainFactory.GetGrain)));
        Assert.Equal(!reachesGrain, missing);
    }

    private sealed class FixedSilo : ILocalSiloDetails
    {
        public string Name => "test";

        public string ClusterId => "test";

        public string DnsHostName => "localhost";

        public SiloAddress SiloAddress { get; } = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 11111), 1);

        public SiloAddress GatewayAddress => SiloAddress;
    }

    /// <summary>Stands in for an Orleans interface: records each call and fails it, as a cluster out of reach would.</summary>
    public class Recorder : DispatchProxy
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// The proxy both implements T and derives from Recorder, but its static type is only T,
        /// hence the cast through object.
        /// </summary>
        public static Recorder Create<T>() where T : class => (Recorder)(object)Create<T, Recorder>();

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            lock (Calls)
            {
                Calls.Add(targetMethod?.Name ?? "");
            }

            throw new OrleansException("no cluster here");
        }
    }
}
