/*
 * Drives two real game processes on an Xvfb display and follows them purely through their console
 * output. Copy prepares a profile folder, starts one process and gathers its output, and WaitFor
 * polls that output for the messages that mark progress. The host has to report that it shared the
 * room before the guest starts, because the guest takes the code from the clipboard. Shutdown runs
 * in reverse: guest, host, display, then the temp folder they wrote to.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using QuillonFamilyGames;
using Velkarn.Tests.Offline;

namespace Velkarn.Tests.Lobby;

/// <summary>
/// Two copies of the real game in real windows on one virtual display: the host creates a room and shares
/// it, the guest pastes the code from the clipboard and joins, the host adds bots and starts, and both open
/// the match. The host's copy runs the built-in servers on free ports; the guest finds them there.
/// </summary>
[Collection(Serial.Window)]
public class FriendsWindowTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, and stopping the listener releases
    /// it so the game can bind it.
    /// </summary>
    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Owns one game process with its seeded profile and collected output. Disposing it ends the
    /// process.
    /// </summary>
    sealed class Copy : IDisposable
    {
        public readonly Process Game;
        /// <summary>
        /// Appended to by the stream callbacks while the test thread reads it, so it is locked on
        /// each access.
        /// </summary>
        readonly StringBuilder output = new();

        public Copy(string display, string dir, string panel, string name, string[] settings)
        {
            // The profile has to be on disk before the process starts. It describes a returning
            // player, with first time False, an avatar and 5000 coins.
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            File.WriteAllText(Path.Combine(dir, "data", "prefs.json"),
                "{\"_avtarindex\":{\"type\":\"int\",\"value\":\"3\"},\"_firstTime\":{\"type\":\"string\",\"value\":\"False\"}," +
                "\"_balance\":{\"type\":\"string\",\"value\":\"5000\"},\"_name\":{\"type\":\"string\",\"value\":\"" + name + "\"}}");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            psi.ArgumentList.Add(AppPath());
            // The test reads the message log off the terminal, which shows only warnings without this.
            psi.ArgumentList.Add("--verbose");
            foreach (var s in settings)
                psi.ArgumentList.Add(s);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["VELKARN_DATA_DIR"] = Path.Combine(dir, "data");
            // Both copies are one user's: they share the built-in servers' folder beside their profiles.
            psi.Environment["VELKARN_EMBEDDED_SERVERS_DIR"] = Path.Combine(Path.GetDirectoryName(dir)!, "servers");
            psi.Environment["VELKARN_CONFIG_DIR"] = Path.Combine(dir, "config");
            psi.Environment[MainSceneUiHandler.OpenPanelVariable] = panel;
            psi.Environment["VELKARN_FRIENDS_START_AFTER"] = "1";
            Game = Process.Start(psi)!;
            // Both streams are read as they arrive, so a full pipe cannot stall the game, and the
            // handlers are attached before reading begins so that no line is lost.
            Game.OutputDataReceived += (_, e) => Add(e.Data);
            Game.ErrorDataReceived += (_, e) => Add(e.Data);
            Game.BeginOutputReadLine();
            Game.BeginErrorReadLine();
        }

        void Add(string? line)
        {
            // A null line marks the end of a stream and is not output.
            if (line == null)
                return;
            lock (output)
                output.AppendLine(line);
        }

        public string Output
        {
            get
            {
                lock (output)
                    return output.ToString();
            }
        }

        /// <summary>
        /// Kills child processes too, then waits at most five seconds so that the process can let
        /// go of its files before the root folder is deleted.
        /// </summary>
        public void Dispose()
        {
            if (!Game.HasExited)
                Game.Kill(entireProcessTree: true);
            Game.WaitForExit(5000);
            Game.Dispose();
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding Velkarn.slnx, then points at the
    /// Debug build, which must already exist.
    /// </summary>
    static string AppPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velkarn.slnx")))
            dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "Velkarn", "bin", "Debug", "net10.0", "Velkarn.dll");
    }

    /// <summary>
    /// Polls five times a second and returns false once patience runs out. The condition is tested
    /// first, so one that already holds succeeds without a wait.
    /// </summary>
    static bool WaitFor(Func<bool> done, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > patience)
                return false;
            // Two game processes and a display are watched from this synchronous test.
#pragma warning disable RS0030
            Thread.Sleep(200);
#pragma warning restore RS0030
        }
        return true;
    }

    [WindowFact]
    public void A_friend_joins_by_the_pasted_code_and_the_match_opens_in_both_windows()
    {
        var root = Directory.CreateTempSubdirectory("velkarn-friends");
        // Picks 300 to 899, as the upper bound is exclusive. Display ":345" is then looked for as
        // socket X345.
        string display = ":" + Random.Shared.Next(300, 900);
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", display + " -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        try
        {
            // The display is up once its socket is there.
            Assert.True(WaitFor(() => File.Exists("/tmp/.X11-unix/X" + display[1..]), TimeSpan.FromSeconds(10)), "Xvfb did not start on " + display);
            // Both copies get these same ports, which is how the guest reaches the servers that
            // the host's copy runs.
            int game = FreePort(), api = FreePort();
            string[] settings =
            [
                "--game_server_port=" + game, "--web_api_base=http://127.0.0.1:" + api + "/",
                "--web_server_base=http://127.0.0.1:" + api + "/", "--voice_endpoint=tcp://127.0.0.1:" + FreePort() + "/api2",
            ];
            using var host = new Copy(display, Path.Combine(root.FullName, "host"), "friends-host", "Hostess", settings);
            // Gives the host a minute to create and share its room; on failure its whole output
            // goes into the message.
            Assert.True(WaitFor(() => host.Output.Contains("Sharing: Play", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
                "the host never shared a room:\n" + host.Output);
            using var guest = new Copy(display, Path.Combine(root.FullName, "guest"), "friends-guest", "Guesto", settings);
            bool started = WaitFor(() => host.Output.Contains("Json received :: private_success", StringComparison.Ordinal)
                                         && guest.Output.Contains("Json received :: private_success", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
            Assert.True(started, "no match start:\nHOST\n" + host.Output + "\nGUEST\n" + guest.Output);
            // The start alone does not show how the guest got in, so its own join message is
            // checked, and the host's log is checked for a bot.
            Assert.Contains("\"type\":\"join_room\"", guest.Output);
            Assert.Contains("\"isBot\":true", host.Output);
        }
        finally
        {
            // Both copies are already disposed here, since their using scope is the try block. The
            // display goes next, and the folder last.
            xvfb.Kill();
            xvfb.WaitForExit(5000);
            root.Delete(recursive: true);
        }
    }
}
