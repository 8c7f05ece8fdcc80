/*
 * Runs the echo server as a child process and owns it until disposal. Starting launches this same
 * assembly with the echo flag and reads the port from the child's first output line, so an
 * instance exists only once the server is listening.
 */
using System.Diagnostics;
using System.Globalization;

namespace Velkarn.LoadTest;

/// <summary>This program started again in echo-server mode.</summary>
public sealed class EchoProcess : IAsyncDisposable
{
    private readonly Process process;

    private EchoProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public static async Task<EchoProcess> StartAsync()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(EchoProcess).Assembly.Location);
        info.ArgumentList.Add("--echo-server");
        Process process = Process.Start(info) ?? throw new InvalidOperationException("echo server did not start");
        // Waits at most 30 seconds for the line, after which a TimeoutException is thrown.
        string line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? string.Empty;
        int port = int.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
        return new EchoProcess(process, port);
    }

    public async ValueTask DisposeAsync()
    {
        // The server loops forever, so killing it is the way to end it; waiting for the exit
        // ensures the process is gone before disposal completes.
        process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
