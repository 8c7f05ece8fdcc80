using Velkarn.Platform;

/// <summary>The parts of the replay screen the controller fills in.</summary>
public sealed class ReplayLayout
{
    public Text Title = null!;
    public Text TurnLabel = null!;
    public Text PlayLabel = null!;
    public Text DeckLabel = null!;
    public Text ScoreLabel = null!;
    public Text ErrorLabel = null!;
    public Image[] CellCards = new Image[100];
    public Image[] CellChips = new Image[100];
    public Node[] CellFrames = new Node[100];
    public Node[] CellMarks = new Node[100];
    public ReplaySeatView[] Seats = [];
    public Node SliderTrack = null!;
    public Image SliderFill = null!;
    public Node SliderKnob = null!;
    public Button First = null!, Back = null!, Play = null!, Forward = null!, Last = null!, Speed = null!, Exit = null!;
    public Text PlayCaption = null!, SpeedCaption = null!;
    public Node SequenceBar = null!;
    public Node Controls = null!;
}

/// <summary>One seat's panel: name, team chip, bot tag, turn marker and the hand face up.</summary>
public sealed class ReplaySeatView
{
    public Node Root = null!;
    public Image Backdrop = null!;
    public Image Chip = null!;
    public Text Name = null!;
    public Image[] Cards = [];
}
