using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>Joins a match table (offline or online) to the screen parts both match screens share.</summary>
public static class TableWiring
{
    /// <summary>The screen's card pictures: every card face, the corner, the wild card and the pass.</summary>
    internal static string[] CardPictures() =>
        [.. ArtKeys.AllCardNames(), ArtKeys.Corner, ArtKeys.WildCard, ArtKeys.Pass];

    /// <summary>Gives the table its match source, bot chooser and the layout's parts.</summary>
    public static void WireTable(MatchTable table, IMatchSource source, MatchLayout layout, BotAIOffline bot)
    {
        table.Source = source;
        table.botLogic = bot;
        table.TeamChips = [.. ArtKeys.TeamChips];
        table.CardPictures = CardPictures();
        table.LocalPlayerCards = layout.HandSlots;
        table.BoardParent = layout.BoardParent;
        table.NotificationParent = layout.NotificationParent;
        table.AnimationLayer = layout.AnimationLayer;
        table.teamBars = layout.TeamBars;
        table.TeamInfoPanel_Obj = layout.Panels.TeamPanelNode;
        table.TeamInfo_Teams = layout.Panels.TeamBlocks;
        table.RoomInfoPanel = layout.RoomInfoPanel;
        table.RoomInfoText = layout.RoomInfoText;
        table.PassButton = layout.PassButton;
        table.JockerCountText = layout.JockerCount;
        table.HintCountText = layout.HintCount;
        table.SequenceHintCountText = layout.SequenceHintCount;
        table.SoundBtnText = layout.SoundText;
        table.VibrateBtnText = layout.VibrateText;
        table.ArrangeHand = BoardBuilder.ArrangeHand;
    }

    /// <summary>The table's own buttons, the same on both match screens.</summary>
    public static void BindTableButtons(MatchLayout layout, MatchTable table, TeamInfoPanel teams)
    {
        layout.SoundButton.onClick.AddListener(table.OnSoundClick);
        layout.VibrateButton.onClick.AddListener(table.OnVibrateClick);
        layout.RoomInfoButton.onClick.AddListener(table.onRoomInfoClick);
        layout.StatsButton.onClick.AddListener(table.onStatsClick);
        layout.TeamsButton.onClick.AddListener(() =>
        {
            if (teams.isShown)
                teams.togglePanel(false);
            else
                table.onTeaminfoClick(table.GetTeamIndex(table.TableLocalTeam));
        });
        layout.PassButton.GetComponent<Button>()!.onClick.AddListener(table.OnPassBtnClick);
        layout.JockerButton.onClick.AddListener(table.onJockerSelect);
        layout.HintButton.onClick.AddListener(table.OnHintSuggest);
        layout.SequenceHintButton.onClick.AddListener(table.SequenceHintClick);
    }

    /// <summary>Keyboard play at the screen's table, until its result panel is up.</summary>
    public static MatchKeyboard AddKeyboard(Node host, Func<MatchTable?> table, Func<bool> resultShown)
    {
        var keys = new Node("Keyboard", host).AddComponent<MatchKeyboard>();
        keys.Table = table;
        keys.ResultShown = resultShown;
        return keys;
    }
}
