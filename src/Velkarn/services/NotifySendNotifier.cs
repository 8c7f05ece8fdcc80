using System.Diagnostics;
using Velkarn.Platform;
using Debug = Velkarn.Platform.Debug;

namespace QuillonFamilyGames;

/// <summary>
/// The desktop's own notification bubble through notify-send, started with its arguments as a list (never
/// through a shell, so a reminder text cannot become a command). Where notify-send is missing or fails, the
/// fallback notifier takes over.
/// </summary>
public sealed class NotifySendNotifier(string program, IDesktopNotifier fallback) : IDesktopNotifier
{
    /// <summary>notify-send where the PATH has it, else the fallback alone.</summary>
    public static IDesktopNotifier ForThisDesktop(IDesktopNotifier fallback)
    {
        var found = FindOnPath("notify-send");
        return found == null ? fallback : new NotifySendNotifier(found, fallback);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The arguments for one reminder: app name, urgency from the channel's importance, title and text.</summary>
    public static IReadOnlyList<string> Arguments(Reminder reminder, ReminderChannel? channel) =>
    [
        "--app-name=" + (channel?.name ?? reminder.title),
        "--urgency=" + ((channel?.importance ?? 3) >= 4 ? "normal" : "low"),
        "--",
        reminder.title,
        reminder.text,
    ];

    public void Show(Reminder reminder, ReminderChannel? channel)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in Arguments(reminder, channel)) psi.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(psi);
            if (process != null) return;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogWarning("notify-send failed: " + e.Message);
        }
        fallback.Show(reminder, channel);
    }
}
