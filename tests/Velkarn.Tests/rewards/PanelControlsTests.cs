using QuillonFamilyGames;
using Velkarn.Art;
using Velkarn.Platform;

namespace Velkarn.Tests.Rewards;

/// <summary>
/// What a player can tell from the looks of the profile and settings panels: a button face is pressable and
/// does something, and the statistics arrows sit clear of what they move and of the panel's frame.
/// </summary>
public class PanelControlsTests : IDisposable
{
    readonly ProfileFixture f = new();
    public void Dispose() => f.Dispose();

    static readonly HashSet<string> ButtonFaces = [ArtKeys.ButtonGreen, ArtKeys.ButtonRed, ArtKeys.ButtonGold, ArtKeys.ButtonBlue];

    /// <summary>
    /// Shown nodes that look pressable and are not: a button face on no button (its own or one it is part of,
    /// as a switch's marks are), or a live button that nothing listens to (one that is not live is drawn
    /// greyed). The frame's own title plate is a banner and the one exception.
    /// </summary>
    static List<string> DeadLookingControls(Node root)
    {
        var found = new List<string>();
        void Walk(Node n, bool inButton)
        {
            if (!n.activeSelf) return;
            bool titlePlate = n.name == "Title" && n.parent?.name == "Panel";
            var button = n.GetComponent<Button>();
            if (!titlePlate && !inButton && button == null && n.GetComponent<Image>() is { sprite: { } face } && ButtonFaces.Contains(face))
                found.Add(n.path + " has a button face but no button");
            if (button != null && button.interactable && button.onClick.listenerCount == 0)
                found.Add(n.path + " is a live button that does nothing");
            foreach (var c in n.children) Walk(c, inButton || button != null);
        }
        Walk(root, false);
        return found;
    }

    public static TheoryData<string> Views => ["first start", "avatars", "statistics", "settings", "name editor"];

    [Theory]
    [MemberData(nameof(Views))]
    public void Nothing_looks_pressable_unless_pressing_it_does_something(string view)
    {
        LocalPlayer.AvtarIndex = view == "first start" ? 0 : 3;
        LobbyPanel panel = view switch
        {
            "settings" => f.settings,
            "name editor" => f.nameChange,
            _ => f.profile,
        };
        if (view == "first start") f.profile.AutoDisplay();
        else panel.Display();
        if (view == "statistics") f.profile.LoadStatsSection();
        f.host.StepFrames(2);

        Assert.Empty(DeadLookingControls(panel.node));
    }

    [Fact]
    public void The_statistics_arrows_are_clear_of_the_card_the_rows_and_the_frame()
    {
        LocalPlayer.AvtarIndex = 3;
        f.profile.Display();
        f.profile.LoadStatsSection();
        f.host.StepFrames(2);
        var stats = f.profile.StatsSection!.GetComponent<ProfilePanel_Stats>()!;
        var section = f.profile.StatsSection!;
        var card = stats.GameStats_Parent!.GetChild(0).worldRect;
        var rows = stats.GlobalStatsBar_Parent!.worldRect;
        var previous = section.Find("Previous Button")!.worldRect;
        var next = section.Find("Next Button")!.worldRect;
        // Inside the parchment: the frame art's border is about 50 reference units wide.
        var parchment = f.profile.node.Find("Panel")!.worldRect.Inset(50);

        Assert.True(previous.Right < card.Left && card.Right < next.Left, $"arrows {previous} and {next} overlap the card {card}");
        Assert.True(rows.Right < previous.Left, $"the previous arrow {previous} overlaps the global rows {rows}");
        Assert.True(next.Right <= parchment.Right, $"the next arrow {next} crosses the frame at {parchment.Right}");
    }
}
