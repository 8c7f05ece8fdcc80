/*
 * Holds references to the nodes, buttons and texts of one match screen, with no behaviour of its
 * own. MatchLayoutBuilder.Build creates the instance and hands it to its helper builders to fill;
 * MatchScreenController.BindLayout then copies the clock, turn, loading and result references out.
 * Those are plain copies, so a field replaced after binding does not reach the controller.
 */
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>The screen parts of a match screen that the controller, the table and the panels are wired to.</summary>
public class MatchLayout
{
    public Node Canvas = null!;

    // Top bar and clock
    public Button ExitButton = null!;
    public Button SoundButton = null!;
    public Text SoundText = null!;
    public Button VibrateButton = null!;
    public Text VibrateText = null!;
    public Button RoomInfoButton = null!;
    public Button StatsButton = null!;
    public Button TeamsButton = null!;
    public Text TurnText = null!;
    public Text ClockText = null!;

    // Table
    public Node BoardParent = null!;
    /// <summary>
    /// Arrays start empty, so a loop over an unfilled layout does nothing, whereas the null! fields
    /// throw when used before the builder has set them.
    /// </summary>
    public Node[] HandSlots = [];
    public Node PassButton = null!;
    public Node[] TeamBars = [];
    public Node SeatStrip = null!;
    public Button JockerButton = null!;
    public Button HintButton = null!;
    public Button SequenceHintButton = null!;
    public Text JockerCount = null!;
    public Text HintCount = null!;
    public Text SequenceHintCount = null!;
    public Node RoomInfoPanel = null!;
    public Text RoomInfoText = null!;
    public Node AnimationLayer = null!;
    public Node NotificationParent = null!;
    public Node LoadingScreen = null!;

    // Side panels
    public MatchPanelsLayout Panels = null!;

    // Result screen
    public Node ResultPanel = null!;
    public Node ResultBox = null!;
    public Image ResultBackground = null!;
    public Node[] ResultBars = [];
    public Text ResultTitle = null!;
    public Text BalanceText = null!;
    public Button WatchAdButton = null!;
    public Text WatchAdText = null!;
    public Button ShowBoardButton = null!;
    public Text ShowBoardText = null!;
    public Button HomeButton = null!;
}
