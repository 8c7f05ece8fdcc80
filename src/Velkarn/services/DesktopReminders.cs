using System.Text.Json;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Local reminders on a desktop, which has no reminder service of its own: channels and pending reminders
/// are kept in a schedule file in the user's data folder, so they outlive the run, and a due reminder is
/// shown while the app runs. One that comes due while the app is closed is dropped once it is more than
/// <see cref="LateLimit"/> late rather than shown out of its time.
/// </summary>
public sealed class DesktopReminders : IReminderService
{
    public const string FileName = "reminders.json";
    public static readonly TimeSpan LateLimit = TimeSpan.FromHours(1);

    sealed class ScheduleFile
    {
        public List<ReminderChannel> channels { get; set; } = [];
        public List<Reminder> scheduled { get; set; } = [];
        public List<Reminder> shown { get; set; } = [];
    }

    readonly string _path;
    readonly IDesktopNotifier _notifier;
    ScheduleFile _file;

    public DesktopReminders(string path, IDesktopNotifier notifier)
    {
        _path = path;
        _notifier = notifier;
        _file = Read(path);
    }

    /// <summary>The schedule file of this user, shown through the desktop's notifications where it has them.</summary>
    public static DesktopReminders ForThisUser() =>
        new(Path.Combine(Application.persistentDataPath, FileName), NotifySendNotifier.ForThisDesktop(new InAppNotifier()));

    public IReadOnlyList<Reminder> Scheduled => _file.scheduled;
    public IReadOnlyList<Reminder> Shown => _file.shown;
    public IReadOnlyList<ReminderChannel> Channels => _file.channels;

    public void RegisterChannel(ReminderChannel channel)
    {
        _file.channels.RemoveAll(c => c.id == channel.id);
        _file.channels.Add(channel);
        Write();
    }

    public void DeleteChannel(string channelId)
    {
        if (_file.channels.RemoveAll(c => c.id == channelId) > 0) Write();
    }

    /// <summary>A reminder replaces any pending one with the same id, as the device service does.</summary>
    public void Schedule(Reminder reminder)
    {
        _file.scheduled.RemoveAll(r => r.id == reminder.id);
        _file.scheduled.Add(reminder);
        Write();
    }

    public void CancelAllScheduled()
    {
        _file.scheduled.Clear();
        Write();
    }

    public void CancelAllShown()
    {
        _file.shown.Clear();
        Write();
    }

    /// <summary>Shows what has come due by <paramref name="now"/> (local time).</summary>
    public void Tick(DateTime now)
    {
        var due = _file.scheduled.Where(r => r.fireTime <= now).OrderBy(r => r.fireTime).ToList();
        if (due.Count == 0) return;
        foreach (var reminder in due)
        {
            _file.scheduled.Remove(reminder);
            if (now - reminder.fireTime > LateLimit)
            {
                Debug.Log($"Reminder {reminder.id} for {reminder.fireTime} came due while the app was closed; dropped");
                continue;
            }
            _file.shown.Add(reminder);
            try
            {
                _notifier.Show(reminder, _file.channels.FirstOrDefault(c => c.id == reminder.channelId));
            }
            catch (Exception e)
            {
                Debug.LogError("Reminder could not be shown: " + e.Message);
            }
        }
        Write();
    }

    static ScheduleFile Read(string path)
    {
        if (!File.Exists(path)) return new ScheduleFile();
        try
        {
            return JsonSerializer.Deserialize<ScheduleFile>(File.ReadAllText(path)) ?? new ScheduleFile();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError($"Reminder schedule {path} is unreadable, starting with none ({e.GetType().Name})");
            return new ScheduleFile();
        }
    }

    /// <summary>Temp file, then rename: a crash mid-write leaves the old schedule, never half of one.</summary>
    void Write()
    {
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = _path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_file));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Reminder schedule could not be written: " + e.Message);
        }
    }
}
