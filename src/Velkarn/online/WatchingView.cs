using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The match screen of a spectator: the hand strip gives way to a "WATCHING" plate, and the boosters, the pass
/// button, the ad offer and the voice buttons are gone, since a spectator holds no cards and plays nothing.
/// </summary>
public static class WatchingView
{
    public const string PlateName = "WatchingPlate";
    public const string PlateText = "WATCHING";
    public const string PlateHint = "You are watching this match. Press Esc to stop watching.";
    public const string TapText = "You are watching this match.";
    public const string LeaveQuestion = "Stop watching this match?";

    /// <summary>The spectator's screen in place of the player's; a seated player's screen is left alone.</summary>
    public static void Apply(MatchLayout layout)
    {
        if (!LocalVariable.isSpectator)
            return;
        var canvas = layout.Canvas;
        canvas.FindChild("Hand")?.SetActive(false);
        canvas.FindChild("Boosters")?.SetActive(false);
        layout.PassButton.SetActive(false);
        layout.WatchAdButton.node.SetActive(false);
        layout.ResultBox.FindChild("AdCaption")?.SetActive(false);

        var plate = UiKit.Box(PlateName, canvas, new Vector2(960, 958), new Vector2(900, 170), Vector2.Zero);
        UiKit.Picture(plate, ArtKeys.PanelDark);
        UiKit.Label("Title", plate, PlateText, 64, Palette.GoldLight, new Vector2(0, -24), new Vector2(820, 80), bold: true, wrap: false);
        UiKit.Label("Hint", plate, PlateHint, 28, Palette.TextLight, new Vector2(0, 44), new Vector2(820, 44), wrap: false);
        // Where the hand was in the drawing order: under the result panel, the dialogs and the toasts.
        plate.SetSiblingIndex(layout.ResultPanel.GetSiblingIndex());
    }

    /// <summary>The title of a finished match for someone who played in no team.</summary>
    public static string ResultTitle(bool isDraw, CellState winner) =>
        isDraw || winner == CellState.Empty ? "DRAW" : $"TEAM {TeamRules.GetTeamIndex(winner) + 1} WON";
}
