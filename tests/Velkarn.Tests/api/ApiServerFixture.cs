using Velkarn.WebApi;

namespace Velkarn.Tests.Api;

/// <summary>The real web API on a loopback port chosen by the system, with a database of its own.</summary>
public sealed class ApiServerFixture : IAsyncLifetime
{
    private readonly WebApiHost host = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velkarn-api-" + Guid.NewGuid().ToString("N"));

    public string BaseUrl { get; private set; } = "";
    public string DbPath => Path.Combine(folder, "api.db");

    public async Task InitializeAsync() =>
        BaseUrl = await host.StartAsync(new WebApiHostOptions
        {
            Urls = "http://127.0.0.1:0", DatabasePath = DbPath, ConsoleLog = false,
            // Every test here is a new player from the same address. The game server it names is a port nothing
            // listens on: a test must never reach a game server someone else runs on the default port.
            Args = ["--WebApi:NewUsersPerMinutePerAddress=100000",
                "--WebApi:GameServerPort=" + Boot.BootRun.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture)],
        });

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Runs an operator command against this server's database.</summary>
    public async Task Admin(params string[] args)
    {
        var error = new StringWriter();
        var code = await Velkarn.WebApi.Admin.AdminCommand.RunAsync([.. args, "--db", DbPath], TextWriter.Null, error);
        Assert.True(code == 0, error.ToString());
    }
}
