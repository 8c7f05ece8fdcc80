using System.Diagnostics;
using System.Globalization;
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Net;

/// <summary>
/// A headless client with its connection object, pointed at a <see cref="FakeGameServer"/> on an
/// OS-chosen loopback port, and a log capture.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    public readonly TestHost host;
    public readonly FakeGameServer server = new();
    public readonly LogCapture log;
    public readonly Client_Manager client;

    // Every half this test opened; each must stop reading before the next test's log starts.
    private readonly List<Client_Manager.TCP> halves = new();

    public NetHarness(bool captureLog = true)
    {
        host = TestHost.Start(() => SceneManager.RegisterScene("BootScene", _ => { }));
        host.LoadScene("BootScene");
        host.StepFrames(1);
        log = new LogCapture(captureLog);
        LocalPlayer.serverID = "P100";
        LocalPlayer.gameServerIP = "127.0.0.1";
        LocalPlayer.gameServerPort = server.Port.ToString(CultureInfo.InvariantCulture);

        var node = new Node("SocketInstance");
        SceneManager.GetActiveScene().AddRoot(node);
        client = node.AddComponent<Client_Manager>();
    }

    /// <summary>Connects and waits until the client's new half has its stream.</summary>
    public void Connect()
    {
        client.ConnectToServer();
        server.Accept();
        Client_Manager.TCP half = client.tcp!;
        halves.Add(half);
        Wait(() => half.stream != null, "stream");
    }

    /// <summary>Waits in real time, without running frames, until the condition holds.</summary>
    public static void Wait(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException("Waited too long for " + what);
            }

            // Real time passes here for the sockets: the test waits on its own thread, which also runs the frames.
#pragma warning disable RS0030
            Thread.Sleep(2);
#pragma warning restore RS0030
        }
    }

    /// <summary>Waits until this many packets are queued for the main thread.</summary>
    public static void WaitQueued(int count) => Wait(() => Queued >= count, count + " queued packets");

    public static int Queued
    {
        get
        {
            lock (ThreadManager.executeOnMainThread)
            {
                return ThreadManager.executeOnMainThread.Count;
            }
        }
    }

    /// <summary>Runs frames until the condition holds (network data arrives in real time).</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            host.StepFrames(1);
            if (condition())
            {
                return;
            }

            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException("Waited too long for " + what);
            }

            // Real time passes here between two steps: the test drives its host frame by frame on its own thread.
#pragma warning disable RS0030
            Thread.Sleep(2);
#pragma warning restore RS0030
        }
    }

    /// <summary>
    /// Writes one chunk and waits until the client has scanned all of it, so the next write is
    /// sure to arrive in a read of its own however slow the machine is.
    /// </summary>
    public void WriteAsOwnRead(byte[] bytes)
    {
        Client_Manager.TCP half = client.tcp!;
        long expected = half.BytesScanned + bytes.Length;
        server.Write(bytes);
        Wait(() => half.BytesScanned >= expected, bytes.Length + " bytes to be scanned");
        host.StepFrames(1);
    }

    public void Dispose()
    {
        if (client.tcp is { } current && !halves.Contains(current))
        {
            halves.Add(current);
        }

        halves.ForEach(half => half.Dispose());
        server.Dispose();

        // A loop ending late would hand its log line to the next test's frames.
#pragma warning disable RS0030
        Task.WaitAll(halves.SelectMany(half => new[] { half.Receiving, half.Sending }).ToArray(), Patience);
#pragma warning restore RS0030
        log.Dispose();
        host.Dispose();
    }
}
