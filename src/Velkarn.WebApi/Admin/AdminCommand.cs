/*
 * Runs one operator command against the web API's database and turns the result into an exit code.
 * RunAsync picks the handler by the first argument and passes it the rest. Each handler parses its
 * options, then calls Open for a store and a GameCatalog built on that same store. The set-
 * commands read the row in force through the catalog, lay the given options over it and write the
 * whole row back, so fallback values from the settings become stored ones. Usage errors travel as
 * AdminUsageException up to RunAsync.
 */
using Microsoft.Extensions.Configuration;
using Velkarn.WebApi.Api;
using Velkarn.WebApi.Store;

namespace Velkarn.WebApi.Admin;

/// <summary>
/// Operator commands that change what the server hands out, written through the same store the server
/// reads: "admin set-message", "admin set-version", "admin set-credentials", and "admin revoke-tokens",
/// which voids every token a player holds. Options not given keep their current values.
/// </summary>
public static class AdminCommand
{
    /// <summary>
    /// Every command adds these to its own option names, because Open reads them whichever command
    /// runs.
    /// </summary>
    private static readonly string[] StoreOptions = ["db", "connection-string"];

    public const string Usage = """
        Usage: admin <command> [options]   (add --db PATH or --connection-string TEXT to pick the database)
          set-message      --game N [--message TEXT] [--ad-id N] [--validate-user true|false]
                           [--validation-id TEXT] [--ad-count N] [--ratings-win-streak N]
          set-version      --game N [--app-version TEXT] [--build-version N] [--game-name TEXT] [--genre-id N]
          set-credentials  --game N [--test true|false] [--variant N] [--server-status true|false]
                           [--game-server-ip TEXT] [--game-server-port TEXT] [--api-server-ip TEXT] [--bucket-url TEXT]
          revoke-tokens    --user ID   (every token of the player issued until now stops counting)
        """;

    /// <summary>
    /// Returns 0 when the command finished and 2 for a usage error: no arguments, an unknown
    /// command or an AdminUsageException from a handler. Other exceptions, such as a failed
    /// database call, are not caught here and reach the caller.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var command = args[0];
            var rest = args[1..];
            switch (command)
            {
                case "set-message": await SetMessage(rest, output); break;
                case "set-version": await SetVersion(rest, output); break;
                case "set-credentials": await SetCredentials(rest, output); break;
                case "revoke-tokens": await RevokeTokens(rest, output); break;
                default: throw new AdminUsageException("Unknown command: " + command);
            }
            return 0;
        }
        catch (AdminUsageException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(Usage);
            return 2;
        }
    }

    private static async Task SetMessage(string[] args, TextWriter output)
    {
        var a = AdminArguments.Parse(args, [.. StoreOptions, "game", "message", "ad-id", "validate-user",
            "validation-id", "ad-count", "ratings-win-streak"]);
        var (store, games) = await Open(a);
        var gameId = a.RequiredInt("game");
        // Never null: without a stored row the catalog builds one from the default ad count and
        // win streak. Once saved, that row wins over the settings, so later changes to those
        // defaults no longer reach this game.
        var row = await games.MessageAsync(gameId, CancellationToken.None);
        row.Message = a.Text("message", row.Message);
        row.AdId = a.Int("ad-id", row.AdId);
        row.ValidateUserId = a.Bool("validate-user", row.ValidateUserId);
        row.ValidationId = a.Text("validation-id", row.ValidationId);
        row.AdCount = a.Int("ad-count", row.AdCount);
        row.RatingsWinStreak = a.Int("ratings-win-streak", row.RatingsWinStreak);
        await store.SetStartupMessageAsync(row);
        output.WriteLine($"Start-up message of game {gameId} set.");
    }

    private static async Task SetVersion(string[] args, TextWriter output)
    {
        var a = AdminArguments.Parse(args, [.. StoreOptions, "game", "app-version", "build-version", "game-name", "genre-id"]);
        var (store, games) = await Open(a);
        var gameId = a.RequiredInt("game");
        // A game that is neither stored nor the default one starts from an empty row. Saving it is
        // also what makes such a game known to GameCatalog.IsKnownAsync.
        var row = await games.DetailsAsync(gameId, CancellationToken.None) ?? new GameDetailsRow { GameId = gameId };
        row.AppVersion = a.Text("app-version", row.AppVersion);
        row.BuildVersion = a.Int("build-version", row.BuildVersion);
        row.GameName = a.Text("game-name", row.GameName);
        row.GenreId = a.Int("genre-id", row.GenreId);
        await store.SetGameDetailsAsync(row);
        output.WriteLine($"Version of game {gameId} set to {row.AppVersion} (build {row.BuildVersion}).");
    }

    private static async Task SetCredentials(string[] args, TextWriter output)
    {
        var a = AdminArguments.Parse(args, [.. StoreOptions, "game", "test", "variant", "server-status",
            "game-server-ip", "game-server-port", "api-server-ip", "bucket-url"]);
        var (store, games) = await Open(a);
        var gameId = a.RequiredInt("game");
        // Without --test and --variant the command edits the production row of variant 0, which
        // the catalog also uses for variants that have no row of their own.
        var isTest = a.Bool("test", false);
        var variant = a.Int("variant", 0);
        // The starting values come from the exact row, else variant 0's, else the settings
        // (default game, production only), else a blank row.
        var row = await store.GetCredentialsAsync(gameId, isTest, variant)
            ?? await games.CredentialsAsync(gameId, isTest, variant, CancellationToken.None)
            ?? new CredentialsRow();
        // The key is stamped again because the row may come from a fallback. With --variant 3 and
        // only variant 0 stored, the values are variant 0's but must be saved under 3; from then
        // on variant 3 no longer follows changes to variant 0.
        row.GameId = gameId;
        row.IsTest = isTest;
        row.VariantId = variant;
        row.ServerStatus = a.Bool("server-status", row.ServerStatus);
        row.GameServerIP = a.Text("game-server-ip", row.GameServerIP);
        row.GameServerPort = a.Text("game-server-port", row.GameServerPort);
        row.APIServerIP = a.Text("api-server-ip", row.APIServerIP);
        row.BucketURL = a.Text("bucket-url", row.BucketURL);
        await store.SetCredentialsAsync(row);
        output.WriteLine($"Credentials of game {gameId} ({(isTest ? "test" : "production")}, variant {variant}) set.");
    }

    private static async Task RevokeTokens(string[] args, TextWriter output)
    {
        var a = AdminArguments.Parse(args, [.. StoreOptions, "user"]);
        var user = a.Text("user", "");
        // Checked before Open, so a missing or empty id ends the command before the database is
        // touched.
        if (user.Length == 0) throw new AdminUsageException("revoke-tokens needs --user ID");
        var (store, _) = await Open(a);
        // Tokens carry whole seconds: one issued in this very second is revoked too.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1;
        // False is reported as an unknown player, which gives exit code 2 and the usage text.
        if (!await store.RevokeTokensAsync(user, before))
            throw new AdminUsageException("No player has the id " + user);
        output.WriteLine($"Every token of player {user} is revoked; the game server refuses them once they expire.");
    }

    private static async Task<(IWebApiStore, GameCatalog)> Open(AdminArguments a)
    {
        // Reads the host's own configuration sources with no command-line arguments, so the
        // database is the server's unless the options below override it.
        var config = WebApiHost.AddSources(new ConfigurationBuilder(), []).Build();
        var settings = WebApiSettings.From(config);
        // Both overrides must be in place before EffectiveConnectionString is called, since the
        // store is built from its result.
        if (a.Has("db")) settings.DatabasePath = a.Text("db", "");
        if (a.Has("connection-string")) settings.ConnectionString = a.Text("connection-string", "");
        var store = new SqlWebApiStore(settings.EffectiveConnectionString());
        await store.InitializeAsync();
        // The catalog uses this address as the API server when the settings name none, so
        // set-credentials can store it in a row.
        var ownUrl = config["urls"] ?? WebApiSettings.DefaultUrls;
        return (store, new GameCatalog(store, settings, () => ownUrl));
    }
}
