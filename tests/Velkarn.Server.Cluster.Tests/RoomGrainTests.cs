/*
 * Starts a real Orleans silo inside the test process and sends messages to room codes that were
 * never opened. Each call must answer null, and the grain it woke must then go away, which the
 * test follows through the silo's management grain. StartSiloAsync supplies the host and the test
 * stops it in a finally block, so the silo ends even when an assertion fails.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Hosting;
using Orleans.Runtime;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster.Tests;

/// <summary>Room grains on one in-process silo, without a game server behind them.</summary>
public sealed class RoomGrainTests
{
    [Fact]
    public async Task Messages_for_codes_that_name_no_room_leave_no_room_grains_behind()
    {
        using IHost host = await StartSiloAsync();
        try
        {
            IGrainFactory grains = host.Services.GetRequiredService<IGrainFactory>();
            RoomCall call = Wire.Call(new RoomCommand(RoomCommandKind.Message, "p1", MessageTypes.place_chip, new ServerBase()));
            for (int i = 0; i < 20; i++)
            {
                // Twenty different codes, 9M0 to 9M19, address twenty separate grains.
                Assert.Null(await grains.GetGrain<IRoomGrain>("9M" + i).Deliver(call, privateOnly: false));
            }

            IManagementGrain management = grains.GetGrain<IManagementGrain>(0);
            // Starts at -1 so that the loop runs at least once and 0 can only come from a real
            // reading.
            int left = -1;
            // A grain may outlive the call it answered, so the count is read up to 50 times, 100
            // ms apart, until it reaches 0.
            for (int attempt = 0; attempt < 50 && left != 0; attempt++)
            {
                SimpleGrainStatistic[] statistics = await management.GetSimpleGrainStatistics();
                left = statistics.Where(s => s.GrainType.Contains(nameof(RoomGrain), StringComparison.Ordinal)).Sum(s => s.ActivationCount);
                await Task.Delay(100);
            }

            Assert.Equal(0, left);
        }
        finally
        {
            await host.StopAsync();
        }
    }

    // Orleans refuses silo port 0 (a silo's address, port included, is fixed before it listens), so the port is
    // picked and let go first; should something take it meanwhile, the silo starts again on another.
    private static async Task<IHost> StartSiloAsync()
    {
        for (int attempt = 1; ; attempt++)
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();

            HostApplicationBuilder builder = Host.CreateApplicationBuilder();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.UseOrleans(silo =>
            {
                // With no primary endpoint given the silo is its own primary, and the random
                // cluster id keeps it apart from other runs.
                silo.UseLocalhostClustering(port, 0, null, "velkarn", "c" + Guid.NewGuid().ToString("N")[..8]);
                silo.Services.AddSingleton(new RoomNumbers(null));
                silo.Services.AddSingleton<ClusterNode>();
            });
            IHost host = builder.Build();
            try
            {
                await host.StartAsync();
                return host;
            }
            catch (Exception e) when (attempt < 5 && e.ToString().Contains("AddressInUse", StringComparison.Ordinal))
            {
                // Reached for a taken port on attempts 1 to 4; a fifth failure, or another kind,
                // goes to the caller.
                host.Dispose();
            }
        }
    }
}
