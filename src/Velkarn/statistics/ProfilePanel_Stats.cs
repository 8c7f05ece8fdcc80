using System.Collections;
using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The statistics section of the profile panel: the global rows and a per-game card that slides in from the
/// side the player asked for while the old card slides out the other way.
/// </summary>
public class ProfilePanel_Stats : Behaviour
{
    public const float SlideSpeed = 3f;

    public Func<Node, StatsBar>? globalStatsBarTemplate;
    public Node? GlobalStatsBar_Parent;
    public Func<Node, GameStats>? gameStatsTemplate;
    public Node? GameStats_Parent;

    /// <summary>Where the card rests, and where it waits or leaves to on either side.</summary>
    public Node? PreviousPos, CurrentPos, NextPos;

    public readonly List<GameName> AllGames = [];
    public GameName CurrentGame;
    public bool isAnimating;

    public override void OnEnable() => Refresh();

    /// <summary>What showing the section does: the game list, the global rows and a card at rest.</summary>
    public void Refresh()
    {
        // Filled afresh each time: appending on every show would repeat each game in the list.
        AllGames.Clear();
        AllGames.AddRange(Enum.GetValues<GameName>());
        isAnimating = false;
        CurrentGame = LocalVariable.selectedGameID;

        if (GlobalStatsBar_Parent != null)
        {
            Clear(GlobalStatsBar_Parent);
            if (globalStatsBarTemplate != null)
                foreach (var (desc, val) in RewardsAndStats.GlobalStats.GetStats())
                    globalStatsBarTemplate(GlobalStatsBar_Parent).SetData(desc, val);
        }

        // A slide cut short by hiding the section leaves its cards wherever they were: start from one card.
        if (GameStats_Parent != null)
        {
            Clear(GameStats_Parent);
            var card = MakeCard(CurrentGame);
            if (card != null && CurrentPos != null) card.node.position = CurrentPos.position;
        }
    }

    public void OnClickNext() => Slide(+1);

    public void OnClickPrevious() => Slide(-1);

    void Slide(int direction)
    {
        GeneralFX.instance?.PlayClip("button");
        if (isAnimating || AllGames.Count == 0) return;
        int at = AllGames.IndexOf(CurrentGame);
        CurrentGame = AllGames[((at < 0 ? 0 : at) + direction + AllGames.Count) % AllGames.Count];
        StartCoroutine(LoadCard(direction > 0));
    }

    IEnumerator LoadCard(bool next)
    {
        isAnimating = true;
        var old = GameStats_Parent != null && GameStats_Parent.childCount > 0 ? GameStats_Parent.GetChild(0) : null;
        var card = MakeCard(CurrentGame);
        if (card == null || CurrentPos == null || PreviousPos == null || NextPos == null)
        {
            if (old != null) Node.Destroy(old);
            isAnimating = false;
            yield break;
        }
        var from = (next ? NextPos : PreviousPos).position;
        var leaveTo = (next ? PreviousPos : NextPos).position;
        card.node.position = from;
        var animator = CustomAnimations.instance;
        if (animator == null)
        {
            card.node.position = CurrentPos.position;
            if (old != null) Node.Destroy(old);
            isAnimating = false;
            yield break;
        }
        animator.StartCoroutine(animator.Move(card.node, from, CurrentPos.position, SlideSpeed, false));
        if (old != null)
            yield return animator.StartCoroutine(animator.Move(old, old.position, leaveTo, SlideSpeed, true));
        isAnimating = false;
    }

    GameStats? MakeCard(GameName game)
    {
        if (GameStats_Parent == null || gameStatsTemplate == null) return null;
        var card = gameStatsTemplate(GameStats_Parent);
        card.LoadGameStats(game);
        return card;
    }

    static void Clear(Node parent)
    {
        for (int i = parent.childCount - 1; i >= 0; i--)
            Node.Destroy(parent.GetChild(i));
    }
}
