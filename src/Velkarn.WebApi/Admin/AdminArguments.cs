/*
 * Turns an admin command's arguments into named values and reads them back as text, number or
 * boolean. Parse is the only way to get an instance and rejects bad option names at once, while
 * values are converted only when a getter asks for them. The getters that take a current value
 * return it when the option is absent, which lets callers keep what is stored.
 */
using System.Globalization;

namespace Velkarn.WebApi.Admin;

/// <summary>"--name value" or "--name=value" options of one admin command; each name may appear once.</summary>
public sealed class AdminArguments
{
    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> allowed;

    private AdminArguments(IEnumerable<string> allowed) =>
        this.allowed = new HashSet<string>(allowed, StringComparer.OrdinalIgnoreCase);

    /// <exception cref="AdminUsageException">An unknown, repeated or value-less option.</exception>
    public static AdminArguments Parse(IReadOnlyList<string> args, IEnumerable<string> allowed)
    {
        var parsed = new AdminArguments(allowed);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new AdminUsageException("Unexpected argument: " + arg);
            string name, value;
            var eq = arg.IndexOf('=');
            // Splits at the first equals sign only, so "--message=a=b" gives the name "message"
            // and the value "a=b".
            if (eq > 0)
            {
                name = arg[2..eq];
                value = arg[(eq + 1)..];
            }
            else
            {
                name = arg[2..];
                if (i + 1 >= args.Count) throw new AdminUsageException("Missing value for --" + name);
                // Advancing i here keeps the loop from reading the value again as an option.
                value = args[++i];
            }
            if (!parsed.allowed.Contains(name)) throw new AdminUsageException("Unknown option: --" + name);
            // Names compare without case, so "--Game 1 --game 2" counts as a repeat.
            if (!parsed.values.TryAdd(name, value)) throw new AdminUsageException("Repeated option: --" + name);
        }
        return parsed;
    }

    public bool Has(string name) => values.ContainsKey(name);

    public string Text(string name, string current) => values.GetValueOrDefault(name, current);

    public int Int(string name, int current)
    {
        if (!values.TryGetValue(name, out var text)) return current;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new AdminUsageException($"--{name} must be a whole number, not '{text}'");
    }

    public bool Bool(string name, bool current)
    {
        if (!values.TryGetValue(name, out var text)) return current;
        return bool.TryParse(text, out var b) ? b : throw new AdminUsageException($"--{name} must be true or false, not '{text}'");
    }

    public int RequiredInt(string name) =>
        Has(name) ? Int(name, 0) : throw new AdminUsageException("Missing option: --" + name);
}
