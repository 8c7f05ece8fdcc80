/*
 * Runs the booted app through two moments of a session: a selected game that fails to load, and a
 * shutdown while an online match is on. Both tests bring the run to the menu first and then set
 * the static LocalVariable and LocalPlayer state that the code under test reads, so that order
 * matters. Results are checked in the scene, the log lines and the stored preferences.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;

namespace Velkarn.Tests.Boot;

public sealed class SessionTests
{
    [Fact]
    public void A_game_that_cannot_be_loaded_says_so_and_OK_returns_to_the_menu_with_the_previous_game()
    {
        using var run = new BootRun(BootRun.FreePort(), BootRun.FreePort(), embedded: false);
        run.BootToMenu();
        var menu = run.host.Get(BootRun.MenuStandIn);
        LocalVariable.previousSelectedGameID = GameName.Sequence;
        LocalVariable.selectedGameID = (GameName)7;

        var reload = run.boot.StartCoroutine(run.boot.FetchSelectedGameCredentials());
        run.host.StepUntil(() => reload.isDone, 5f, realTime: true);

        var dialog = Assert.Single(GeneralFX.instance!.dialogList).dialog;
        var panel = dialog.GetChild(0);
        Assert.Equal(GeneralManager.LoadGameFailedText, panel.Find("Text")!.GetComponent<Text>()!.text);
        Assert.False(panel.Find("NO Button")!.activeInHierarchy);
        // Nothing was dropped while the player reads the message.
        Assert.NotNull(run.boot.ServerCountCheckRoutine);

        run.host.Step(0.5f); // the dialog grows in before it takes clicks
        run.host.Click(panel.Find("OK Button")!.path);
        run.host.StepFrames(2);

        Assert.Equal(GameName.Sequence, LocalVariable.selectedGameID);
        // The menu object fetched before the reload must be gone, which tells a menu that was
        // opened again from one that merely stayed.
        Assert.True(menu.isDestroyed, "the menu was not opened again");
        Assert.True(run.InMenu);
    }

    [Fact]
    public void Quitting_during_an_online_match_saves_tells_the_server_the_player_left_and_ends_the_session()
    {
        using var run = new BootRun(BootRun.FreePort(), BootRun.FreePort(), embedded: false);
        run.BootToMenu();
        LocalVariable.isMultiPlayer = true;
        LocalVariable.RoomID = "R5";
        LocalPlayer.balance = 777;
        int voiceLeft = 0;
        GeneralManager.LeaveVoiceChat = () => voiceLeft++;
        // Checked before the shutdown so that SystemSetting at the end proves a change.
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);

        run.host.host.Shutdown();

        var lines = run.host.logs.Select(l => l.message).ToList();
        // The room id follows the type with no separator, so room R5 gives "player_leftR5".
        Assert.Contains(lines, m => m.StartsWith("Json sent :: ", StringComparison.Ordinal)
            && m.Contains("\"type\":\"player_leftR5\"") && m.Contains("\"playerId\":\"" + LocalPlayer.serverID + "\""));
        Assert.Contains(lines, m => m.StartsWith("API :: Sent Data - UpdateSession ", StringComparison.Ordinal) && m.Contains("\"endSession\":true"));
        Assert.Contains(lines, m => m.StartsWith("API :: Sent Data - UpdateUserData ", StringComparison.Ordinal));
        // Balance was set only in memory, so finding 777 in the store shows that quitting saved
        // the profile.
        Assert.Equal("777", run.StoredValue("_balance"));
        Assert.Equal(1, voiceLeft);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
    }
}
