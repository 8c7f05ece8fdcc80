using Velkarn.Server.Config;
using Velkarn.Server.Hosting;
using Velkarn.Server.Inbox;
using Velkarn.Server.Metrics;
using Velkarn.Server.Voice;

if (args.Length > 0 && args[0] == "inbox")
{
    return InboxCommand.Run(args[1..], Console.Out, Console.Error);
}

// A standalone server keeps full collections in the background (blocking ones only under memory
// pressure): a gen2 collection made the one pause of over 100 ms seen on the load test.
System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;

GameServerOptions options;
try
{
    options = ServerSettingsLoader.Load(args, standalone: true);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

using Microsoft.Extensions.Logging.ILoggerFactory logging = ServerLogging.Create(options.LogLevel);
var log = new LoggerServerLog(logging.CreateLogger("Velkarn.Server"));
VoiceRelayOptions? voiceOptions = VoiceRelayOptions.FromEnvironment(options.VoiceSigningKey);
if (voiceOptions is not null && string.IsNullOrEmpty(options.VoiceSigningKey))
{
    // The relay's key is the one the game server signs its members' voice tokens with.
    options.VoiceSigningKey = voiceOptions.SigningKey;
    options.VoiceIssuer = voiceOptions.Issuer;
}

GameServerHost started;
try
{
    started = await GameServerHost.StartAsync(options, log);
}
catch (Velkarn.Rules.Identity.CertificateSettingException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

await using GameServerHost host = started;
await using MetricsEndpoint? metrics = await MetricsEndpoint.ForGameServerAsync(host, log);
// One machine, one certificate: the relay beside the game server speaks TLS when it does.
if (voiceOptions is not null) voiceOptions.Tls = host.Tls;
await using VoiceRelayHost? voice = voiceOptions is not null
    ? await VoiceRelayHost.StartAsync(voiceOptions, log)
    : null;
if (voice is null)
{
    log.Info("voice relay off: set VELKARN_VOICE_SIGNING_KEY (or --voice-signing-key) to run it");
}

using var statsStop = new CancellationTokenSource();
// Load runs ask for a periodic line of collector and thread-pool figures.
if (int.TryParse(Environment.GetEnvironmentVariable("VELKARN_RUNTIME_STATS_SECONDS"), out int statsSeconds) && statsSeconds > 0)
{
    _ = RuntimeStats.ReportAsync(TimeSpan.FromSeconds(statsSeconds), Console.Out, statsStop.Token);
}

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
// SIGTERM (an operator's stop, a container's shutdown) stops the server as Ctrl-C does: rooms are closed and the
// log is written out before the process ends, rather than the runtime ending it as soon as it is told.
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
    {
        context.Cancel = true;
        stop.TrySetResult();
    });
await stop.Task;
await statsStop.CancelAsync();
await host.StopAsync();
return 0;
