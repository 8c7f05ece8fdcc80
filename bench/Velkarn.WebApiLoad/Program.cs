using System.Diagnostics;
using System.Globalization;
using Velkarn.WebApiLoad;

// Many connections against a web API process on loopback: new players (ValidateUser), then uploads
// (UpdateUserData) from known players. Each --dll given runs in turn, so builds compare in one run.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var dlls = new List<(string Label, string Path)>();
int connections = 64, seconds = 20, addresses = 1;
var environment = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--connections": connections = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--addresses": addresses = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--env": environment.Add(args[++i]); break;
        case "--dll":
            // LABEL=PATH or PATH
            string value = args[++i];
            int eq = value.IndexOf('=');
            dlls.Add(eq > 0 ? (value[..eq], value[(eq + 1)..]) : (Path.GetFileName(Path.GetDirectoryName(value)) ?? value, value));
            break;
        default:
            Console.Error.WriteLine("flags: --dll [LABEL=]PATH ... --connections N --seconds S [--addresses N] [--env K=V ...] (a connection string in --env moves it off SQLite)");
            return 2;
    }
}

if (dlls.Count == 0)
{
    dlls.Add(("this build", Path.GetFullPath("src/Velkarn.WebApi/bin/Release/net10.0/Velkarn.WebApi.dll")));
}

ThreadPool.SetMinThreads(connections * 2, connections * 2);
Console.WriteLine($"web API load: {connections} connections, {seconds} s per phase, {addresses} source address(es), {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}");
var rows = new List<string>();
foreach ((string label, string dll) in dlls)
{
    await using WebApiProcess api = await WebApiProcess.StartAsync(dll, environment);
    using var client = new ApiClient(api.BaseAddress, connections, addresses);
    PhaseFigures validate = await Phases.RunAsync("ValidateUser (new players)", connections, seconds, api, _ => client.NewPlayerAsync());
    var players = new ApiClient.Player[connections];
    for (int c = 0; c < connections; c++)
    {
        players[c] = await client.NewPlayerAsync() ?? throw new InvalidOperationException("no player made");
    }

    PhaseFigures upload = await Phases.RunAsync("UpdateUserData", connections, seconds, api, c => client.UploadAsync(players[c]));
    foreach (PhaseFigures figures in (PhaseFigures[])[validate, upload])
    {
        rows.Add($"| {label} | {figures.Row()} | {File.ReadAllText("/proc/loadavg").Trim()} |");
    }
}

Console.WriteLine();
Console.WriteLine("| build | request | req/s | p50 ms | p99 ms | max ms | time-outs | failures | server CPU cores | load average |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
rows.ForEach(Console.WriteLine);
return 0;
