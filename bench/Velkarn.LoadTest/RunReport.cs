namespace Velkarn.LoadTest;

/// <summary>How every run of the load tool ends: the server's first warnings, then each check as PASS or FAIL.</summary>
public static class RunReport
{
    /// <summary>Prints each check as PASS or FAIL and gives the exit code: 0 only when all pass.</summary>
    public static int Verdict(IReadOnlyList<(string Name, bool Ok)> checks)
    {
        foreach ((string name, bool ok) in checks)
        {
            Console.WriteLine($"{(ok ? "PASS" : "FAIL")} {name}");
        }

        return checks.All(c => c.Ok) ? 0 : 1;
    }

    public static void PrintWarnings(ServerProcess server)
    {
        foreach (string warning in server.FirstWarnings)
        {
            Console.WriteLine("  " + warning);
        }
    }
}
