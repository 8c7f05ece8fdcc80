using System.Collections;
using Velkarn.Platform;

namespace QuillonFamilyGames;

// Developer switches for two copies of the game on one desktop: one hosts a room and shares its code, the
// other pastes the code from the clipboard and joins; the host fills the room with bots and starts.
public partial class PlayWithFriendsRoom
{
    /// <summary>The entry fee VELKARN_FRIENDS_FEE names (one of the offered fees), else free.</summary>
    static int DemoFeeIndex() =>
        long.TryParse(Environment.GetEnvironmentVariable("VELKARN_FRIENDS_FEE"), out long fee) ? Math.Max(0, Array.IndexOf(EntryFees, fee)) : 0;

    /// <summary>Creates a 2 vs 2 room (free unless VELKARN_FRIENDS_FEE names a fee), shares it, waits for one friend, adds two bots, seats the teams and starts.</summary>
    public IEnumerator HostDemo()
    {
        yield return WaitForServer();
        display(0);
        SelectEntryFee(DemoFeeIndex());
        SelectAudioChat(Environment.GetEnvironmentVariable("VELKARN_FRIENDS_VOICE") == "1" ? 1 : 0);
        SelectRoomTime(1);
        SelectSequenceCount(0);
        SelectMode(3);
        yield return new WaitForSeconds(0.5f);
        onClickCreateBtn();
        yield return new WaitUntil(() => isLobbyShown);
        shareRoom();
        yield return new WaitUntil(() => team_player_map.Count(s => !s.isBot) >= 2);
        yield return new WaitForSeconds(1f);
        addBot();
        yield return new WaitForSeconds(0.5f);
        addBot();
        foreach (var pick in new[] { "11", "22", "31", "42" })
        {
            yield return new WaitForSeconds(0.4f);
            selectTeam(pick);
        }
        yield return new WaitForSeconds(float.TryParse(Environment.GetEnvironmentVariable("VELKARN_FRIENDS_START_AFTER"), out float s) ? s : 4f);
        onClickStart();
    }

    /// <summary>Creates a free 2 vs 2 room and fills it with three bots of every level, seated in teams; it does not start.</summary>
    public IEnumerator BotSeatsDemo()
    {
        yield return WaitForServer();
        display(0);
        SelectEntryFee(0);
        SelectAudioChat(0);
        SelectRoomTime(1);
        SelectSequenceCount(0);
        SelectMode(3);
        yield return new WaitForSeconds(0.5f);
        onClickCreateBtn();
        yield return new WaitUntil(() => isLobbyShown);
        for (int i = 0; i < 3; i++)
            addBot();
        cycleBotLevel(1);
        cycleBotLevel(1);
        cycleBotLevel(2);
        foreach (var pick in new[] { "11", "22", "31", "42" })
            selectTeam(pick);
    }

    /// <summary>
    /// A free one-against-one room with a bot: start is pressed before the admin has a team (and is refused
    /// with the team dialog), then the dialog is answered, the admin joins team 2 and start is pressed again.
    /// </summary>
    public IEnumerator BotDemo()
    {
        yield return WaitForServer();
        display(0);
        SelectEntryFee(0);
        SelectAudioChat(0);
        SelectRoomTime(1);
        SelectSequenceCount(0);
        SelectMode(0);
        yield return new WaitForSeconds(0.3f);
        onClickCreateBtn();
        yield return new WaitUntil(() => isLobbyShown && team_player_map.Count >= 1);
        addBot();
        yield return new WaitForSeconds(0.3f);
        onClickStart();
        yield return new WaitForSeconds(float.TryParse(Environment.GetEnvironmentVariable("VELKARN_FRIENDS_START_AFTER"), out float s) ? s : 3f);
        GeneralFX.instance?.CloseDialog();
        yield return new WaitForSeconds(0.4f);
        selectTeam("12");
        yield return new WaitForSeconds(0.4f);
        onClickStart();
    }

    /// <summary>Opens the join tab, pastes the code once an invitation is on the clipboard, and joins (or watches).</summary>
    public IEnumerator GuestDemo(bool watch = false)
    {
        yield return WaitForServer();
        display(1);
        string code = "";
        while (code.Length == 0 || !(Clipboard.GetText() ?? "").Contains("Code:", StringComparison.Ordinal))
        {
            yield return new WaitForSeconds(0.5f);
            code = CodeFromText(Clipboard.GetText() ?? "");
        }
        if (CodeInput != null)
            CodeInput.text = code;
        yield return new WaitForSeconds(0.5f);
        if (watch)
            onClickWatchBtn();
        else
            onClickJoinBtn();
    }

    static IEnumerator WaitForServer()
    {
        while (!LocalVariable.IsConnectedToServer || !GeneralManager.isValidServerID())
            yield return new WaitForSeconds(0.25f);
        MultiPlayerRoom.SendServerId();
    }
}
