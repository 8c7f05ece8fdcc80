using System.Diagnostics;
using System.Globalization;
using Velkarn.Platform;

namespace Velkarn.Tests.Core;

/// <summary>
/// A second process saves the profile over and over and is killed at random moments; every time, the
/// file on disk must load as exactly the last finished save or the one in progress, never a mix or a
/// damaged file.
/// </summary>
public class InterruptedSaveTests : AppStateFixture
{
    [Fact]
    public void A_profile_killed_in_the_middle_of_a_save_loads_as_the_old_or_the_new_one()
    {
        var dir = Directory.CreateTempSubdirectory("velkarn-kill-");
        try
        {
            var file = Path.Combine(dir.FullName, "prefs.json");
            var random = new Random(20261223);
            long previous = 0;
            for (var round = 0; round < 8; round++)
            {
                var lastSaved = RunAndKill(dir.FullName, file, TimeSpan.FromMilliseconds(random.Next(30, 400)));

                PlayerPrefs.UseFile(file);
                ResetAppState();
                LocalPlayer.LoadLocalPlayer();
                var generation = ProfileGeneration.Read();

                Assert.Empty(Errors);
                Assert.NotNull(generation);
                Assert.InRange(generation!.Value, lastSaved, lastSaved + 1);
                Assert.True(generation.Value > previous, "each run goes on from the profile the last one left");
                previous = generation.Value;
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Starts the saving process, kills it after its first save plus <paramref name="delay"/>; the last save it reported.</summary>
    static long RunAndKill(string dir, string file, TimeSpan delay)
    {
        var assembly = typeof(StartupHook).Assembly.Location;
        // The CLI names its own host for child processes; fall back to the one on the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        start.Environment[StartupHook.FileVariable] = file;
        // Keep the child's log and folders out of the user's own.
        start.Environment["VELKARN_DATA_DIR"] = Path.Combine(dir, "data");
        start.Environment["VELKARN_EMBEDDED_SERVERS_DIR"] = Path.Combine(dir, "data");
        start.Environment["VELKARN_CONFIG_DIR"] = Path.Combine(dir, "config");

        long lastSaved = -1;
        using var firstSave = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("saved ", StringComparison.Ordinal)) return;
            Interlocked.Exchange(ref lastSaved, long.Parse(line.AsSpan(6), CultureInfo.InvariantCulture));
            firstSave.Set();
        };
        child.ErrorDataReceived += (_, _) => { };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            Assert.True(firstSave.Wait(TimeSpan.FromSeconds(60)), "the saving process never saved");
            // The pause is the random moment of the kill.
#pragma warning disable RS0030
            Thread.Sleep(delay);
#pragma warning restore RS0030
            Assert.False(child.HasExited, "the saving process stopped by itself");
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        return Interlocked.Read(ref lastSaved);
    }
}
