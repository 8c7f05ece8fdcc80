using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The parts of the tutorial screen its controller needs.</summary>
public sealed class TutorialLayout
{
    public List<Node> Pages = [];
    public Button Next = null!;
    public Button Previous = null!;
    public Button Skip = null!;
    public Text PageText = null!;
}
