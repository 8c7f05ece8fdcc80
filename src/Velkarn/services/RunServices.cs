using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The services that live for the whole run (ads, inbox, reminders), made once at boot and joined to the
/// boot supervisor's hooks, so boot itself depends on none of them.
/// </summary>
public static class RunServices
{
    public static void Install()
    {
        GameAdManager.Install();
        MessageHandler.Install();
        NotificationManager.Install();
        VoiceChatManager.Install();
        GeneralManager.FetchInbox = MessageHandler.GetInboxData;
        GeneralManager.ScheduleNotifications = () => NotificationManager.Instance?.SetNotifications();
    }
}
