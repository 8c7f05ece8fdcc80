using System.Globalization;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The daily reminders. Each move to the background rebuilds them from nothing: today's 19:00 reminder
/// while it is still ahead, and one at 18:00 on each of the next seven days under that weekday's id, so at
/// most eight are pending and no two share an id.
/// </summary>
public class NotificationManager : Behaviour
{
    public const int TodayId = 111;
    public const string ChannelPrefix = "velkarn_notification";
    public const string Title = "Velkarn";

    sealed class State
    {
        public NotificationManager? Instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static NotificationManager? Instance { get => S.Instance; set => S.Instance = value; }

    public static readonly string[] NotificationMsg =
    [
        "Master your skills by playing against AI, Start Now.",
        "Don't miss out on your Daily Bonus! Have you collected it today?",
        "Time's running out! Have you completed Daily Task today? ",
        "Need more coins? Earn extra coins by completing tasks",
        "The Excitement and Strategy of Velkarn with FRIENDS awaits! Why not start new game?",
        "Compete with other players and become master of Velkarn, Play Now.",
    ];

    public IReminderService? reminders;
    /// <summary>Local time now; the game clock unless a test places "now" itself.</summary>
    public Func<DateTime> now = () => Time.Now;
    public Random random = new();

    float _sinceTick;

    /// <summary>The run-wide manager over this user's schedule file, made once.</summary>
    public static NotificationManager Install()
    {
        if (Instance != null && !Instance.node.isDestroyed) return Instance;
        var host = new Node("NotificationManager");
        Node.DontDestroyOnLoad(host);
        var manager = host.AddComponent<NotificationManager>();
        manager.reminders = DesktopReminders.ForThisUser();
        return manager;
    }

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Due reminders are looked for once a second of real time.</summary>
    public override void Update()
    {
        _sinceTick += Time.unscaledDeltaTime;
        if (_sinceTick < 1f) return;
        _sinceTick = 0;
        if (reminders is DesktopReminders desktop) desktop.Tick(now());
    }

    /// <summary>Weekday ids: Monday 112 to Saturday 117, Sunday 118.</summary>
    public static int WeekdayId(DayOfWeek day) => day == DayOfWeek.Sunday ? 118 : 111 + (int)day;

    public void SetNotifications()
    {
        CancleNotification();
        if (!LocalPlayer.isNotificationsEnabled) return;

        var time = now();
        var today = time.Date;
        var evening = today.AddHours(19);
        if (time < evening)
            SendCustomeNotificationDate(evening, NotificationMsg[random.Next(0, 1000) % NotificationMsg.Length], TodayId);

        for (int i = 1; i <= 7; i++)
        {
            var date = today.AddDays(i).AddHours(18);
            SendCustomeNotificationDate(date, NotificationMsg[i % NotificationMsg.Length], WeekdayId(date.DayOfWeek));
            Debug.Log("notification set for ::" + date.ToString(CultureInfo.CurrentCulture) + " :::: " + date.DayOfWeek);
        }
    }

    public void CancleNotification()
    {
        reminders?.CancelAllScheduled();
        reminders?.CancelAllShown();
    }

    public void RescheduleAllNotification() => SetNotifications();

    /// <summary>One reminder on its own channel, the channel made afresh so its settings are always current.</summary>
    public void SendCustomeNotificationDate(DateTime date, string text, int id)
    {
        if (reminders == null) return;
        var channel = new ReminderChannel(ChannelPrefix + id.ToString(CultureInfo.InvariantCulture), Title, "app notifications", 4);
        reminders.DeleteChannel(channel.id);
        reminders.RegisterChannel(channel);
        reminders.Schedule(new Reminder(id, channel.id, Title, text, "seq1", "seq2", date));
    }
}
