using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Velkarn.Tests.Journeys;

/// <summary>
/// Another copy of the real game, headless, in a process of its own with its own profile folder, pointed at
/// the given loopback ports and sharing the built-in servers' folder with the test's own copy. Its debug
/// log (stderr) is kept for the test to read.
/// </summary>
internal sealed class GameCopy : IDisposable
{
    readonly Process game;
    readonly StringBuilder output = new();
    readonly string dataFolder;

    public GameCopy(string dir, string serversFolder, int gamePort, int apiPort, int voicePort, string? menuPanel, long balance)
    {
        string data = dataFolder = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, "prefs.json");
        if (!File.Exists(prefs))
            File.WriteAllText(prefs,
                "{\"_avtarindex\":{\"type\":\"int\",\"value\":\"2\"},\"_firstTime\":{\"type\":\"string\",\"value\":\"False\"}," +
                "\"_balance\":{\"type\":\"string\",\"value\":\"" + balance.ToString(CultureInfo.InvariantCulture) + "\"}," +
                "\"_name\":{\"type\":\"string\",\"value\":\"Other copy\"}}");
        string api = $"http://127.0.0.1:{apiPort}/";
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (var arg in new[]
        {
            // The tests read the message log off the terminal, which shows only warnings without --verbose.
            AppPath(), "--headless", "--autoplay", "--verbose",
            "--game_server_host=127.0.0.1", "--game_server_port=" + gamePort.ToString(CultureInfo.InvariantCulture),
            "--web_api_base=" + api, "--web_server_base=" + api,
            $"--voice_endpoint=tcp://127.0.0.1:{voicePort}/api2",
        })
            psi.ArgumentList.Add(arg);
        psi.Environment["VELKARN_DATA_DIR"] = data;
        psi.Environment["VELKARN_CONFIG_DIR"] = Path.Combine(dir, "config");
        psi.Environment["VELKARN_EMBEDDED_SERVERS_DIR"] = serversFolder;
        psi.Environment[QuillonFamilyGames.MainSceneUiHandler.OpenPanelVariable] = menuPanel ?? "";
        game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => Add(e.Data);
        game.ErrorDataReceived += (_, e) => Add(e.Data);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
    }

    void Add(string? line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public int Count(string text)
    {
        var all = Output;
        int n = 0;
        for (int at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal))
            n++;
        return n;
    }

    public bool HasExited => game.HasExited;

    /// <summary>Asks the copy to quit as the desktop does (SIGTERM): it runs its quit steps and exits.</summary>
    public void Quit()
    {
        using var kill = Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit(5000);
        game.WaitForExit(20_000);
    }

    /// <summary>A value of the copy's profile as it is on disk now.</summary>
    public string? Stored(string key)
    {
        var path = Path.Combine(dataFolder, "prefs.json");
        try
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path));
            return root?[key]?["value"]?.ToString();
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Ends the copy at once, as a crash or a killed process would: nothing is said to anyone.</summary>
    public void Kill()
    {
        if (!game.HasExited) game.Kill(entireProcessTree: true);
        game.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        game.Dispose();
    }

    static string AppPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velkarn.slnx")))
            dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "Velkarn", "bin", "Debug", "net10.0", "Velkarn.dll");
    }
}
