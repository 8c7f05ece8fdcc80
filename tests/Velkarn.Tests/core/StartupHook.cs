using System.Globalization;
using Velkarn.Platform;

/// <summary>
/// Runs before the test assembly's entry point when the assembly is started as its own process with
/// DOTNET_STARTUP_HOOKS pointing at it. With VELKARN_PREFS_STRESS set to a preference file, it saves the
/// profile in a tight loop until it is killed; the interrupted-save test starts and kills it. In any
/// other process it does nothing.
/// </summary>
internal static class StartupHook
{
    public const string FileVariable = "VELKARN_PREFS_STRESS";

    public static void Initialize()
    {
        var file = Environment.GetEnvironmentVariable(FileVariable);
        if (string.IsNullOrEmpty(file)) return;
        PlayerPrefs.UseFile(file);
        LocalPlayer.LoadLocalPlayer();
        // A large value makes each save long enough for the kill to land inside one.
        LocalPlayer.DailyBonus = new string('b', 512 * 1024);
        for (var n = LocalPlayer.balance + 1; ; n++)
        {
            ProfileGeneration.Stamp(n);
            LocalPlayer.SaveLocalPlayer();
            Console.Out.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}
