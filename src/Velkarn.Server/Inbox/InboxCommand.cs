/*
 * Turns one operator command line into a single inbox operation and an exit code: 0 for done, 1
 * when the entry to remove does not exist, 2 for a line it cannot accept. The public Run parses
 * the flags, opens the store and passes it to the private Run, which picks the work by verb.
 * Results go to output and complaints to error. Malformed flags end the command before any
 * database is opened.
 */
using System.Globalization;
using Velkarn.Server.Config;

namespace Velkarn.Server.Inbox;

/// <summary>
/// The operator's command line for inbox entries:
///   inbox add --to ID --kind gift|notice|serverid|userdata|removeads|credentials [--title T] [--text M] [--amount N] [--days D]
///     (userdata: --text is the account whose data the player gets back; the entry carries a grant signed with
///     the servers' token key, --token-key or VELKARN_SERVER_TOKEN_KEY, that the web API honours once)
///   inbox list [--to ID]
///   inbox remove --id N
/// Every form takes --inbox-db PATH, or a PostgreSQL connection string "Host=..." (default: the server's inbox database).
/// </summary>
public static class InboxCommand
{
    /// <summary>
    /// Add compares these with the lower-cased --kind value, so a new kind must be written in lower
    /// case here or it can never match.
    /// </summary>
    private static readonly string[] Kinds = ["gift", "notice", "serverid", "userdata", "removeads", "credentials"];

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count == 0)
        {
            error.WriteLine("usage: inbox add|list|remove [flags]");
            return 2;
        }

        Dictionary<string, string> flags;
        try
        {
            flags = ParseFlags(args.Skip(1).ToList());
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }

        // An --inbox-db that is absent or empty falls back to the server's default path.
        string db = flags.GetValueOrDefault("inbox-db") is { Length: > 0 } path ? path : GameServerOptions.DefaultInboxDatabasePath();
        IInboxStore store = InboxStores.Open(db);
        try
        {
            return Run(store, args[0], flags, output, error);
        }
        finally
        {
            // Runs on early returns and exceptions too, so the store's pooled connections are let
            // go however the command ends.
            store.ReleaseFiles();
        }
    }

    private static int Run(IInboxStore store, string verb, Dictionary<string, string> flags, TextWriter output, TextWriter error)
    {
        switch (verb)
        {
            case "add":
                return Add(store, flags, output, error);
            case "list":
                // Without --to the lookup gives null, which ListAll takes as every player. No time
                // is passed to filter by, so expired entries are listed too.
                foreach (InboxEntry entry in store.ListAll(flags.GetValueOrDefault("to")))
                {
                    output.WriteLine($"{entry.Id}\t{entry.ToId}\t{entry.Kind}\t{entry.Amount}\t{entry.ExpiryTime}\t{entry.Title}\t{entry.Text}");
                }

                return 0;
            case "remove":
                if (!int.TryParse(flags.GetValueOrDefault("id"), out int id))
                {
                    error.WriteLine("inbox remove needs --id N");
                    return 2;
                }

                bool removed = store.Remove(id);
                output.WriteLine(removed ? $"removed {id}" : $"no entry {id}");
                return removed ? 0 : 1;
            default:
                error.WriteLine($"unknown inbox command '{verb}'");
                return 2;
        }
    }

    private static int Add(IInboxStore store, Dictionary<string, string> flags, TextWriter output, TextWriter error)
    {
        string to = flags.GetValueOrDefault("to", string.Empty);
        string kind = flags.GetValueOrDefault("kind", string.Empty).ToLowerInvariant();
        if (to.Length == 0 || !Kinds.Contains(kind))
        {
            error.WriteLine($"inbox add needs --to ID and --kind {string.Join("|", Kinds)}");
            return 2;
        }

        long amount = 0;
        double days = 7;
        // TryGetValue guards each parse, so an absent flag keeps its default of 0 or 7, while a
        // present but unreadable one is refused. Days may be fractional, with a decimal point
        // whatever the machine's culture: 1.5 makes the entry expire after 36 hours.
        if ((flags.TryGetValue("amount", out string? a) && !long.TryParse(a, out amount)) ||
            (flags.TryGetValue("days", out string? d) && !double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out days)))
        {
            error.WriteLine("--amount takes a whole number, --days a number");
            return 2;
        }

        string title = flags.GetValueOrDefault("title", string.Empty);
        string text = flags.GetValueOrDefault("text", string.Empty);
        if (kind == "userdata")
        {
            // The flag wins over the environment variable, and an empty flag counts as not given.
            string key = flags.GetValueOrDefault("token-key") is { Length: > 0 } given ? given
                : Environment.GetEnvironmentVariable("VELKARN_SERVER_TOKEN_KEY") ?? string.Empty;
            if (text.Length == 0 || key.Length == 0)
            {
                error.WriteLine("inbox add --kind userdata needs --text SOURCE_ID and the servers' token key (--token-key or VELKARN_SERVER_TOKEN_KEY)");
                return 2;
            }

            // The grant rides in the title, which an entry of this kind never shows.
            try
            {
                // The grant lasts as long as the entry.
                var signer = Velkarn.Rules.Identity.PlayerToken.FromSetting(key, TimeSpan.FromDays(days));
                // Replaces any --title the operator gave.
                title = Velkarn.Rules.Identity.RestoreGrant.Issue(signer, to, text, DateTimeOffset.UtcNow);
            }
            catch (ArgumentException e)
            {
                error.WriteLine("the token key is not usable: " + e.Message);
                return 2;
            }
        }

        int id = store.Add(to, kind, title, text,
            amount, DateTime.UtcNow.AddDays(days), flags.GetValueOrDefault("from", string.Empty));
        output.WriteLine($"added {id}");
        return 0;
    }

    /// <summary>
    /// Reads strict pairs, stepping by two: --to p1 --days 3 gives to=p1 and days=3. A flag with no
    /// value after it, or a word without dashes where a flag belongs, throws ArgumentException,
    /// which Run turns into exit code 2. Flag names ignore case, a repeated flag keeps its last
    /// value, and unknown names are stored but not reported.
    /// </summary>
    private static Dictionary<string, string> ParseFlags(List<string> args)
    {
        var flags = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Count; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Count)
            {
                throw new ArgumentException($"expected --flag value at '{args[i]}'");
            }

            flags[args[i][2..]] = args[i + 1];
        }

        return flags;
    }
}
