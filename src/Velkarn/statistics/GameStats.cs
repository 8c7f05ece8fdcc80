using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The statistics card of one game: its title and one row per counter.</summary>
public class GameStats : Behaviour
{
    /// <summary>Makes one row under the given parent.</summary>
    public Func<Node, StatsBar>? statsBarTemplate;
    public Node? GameStatsBar_Parent;
    public Text? GameTitle;

    public void LoadGameStats(GameName gameName)
    {
        if (GameTitle != null) GameTitle.text = TitleOf(gameName);
        if (GameStatsBar_Parent == null) return;
        for (int i = GameStatsBar_Parent.childCount - 1; i >= 0; i--)
            Node.Destroy(GameStatsBar_Parent.GetChild(i));
        if (statsBarTemplate == null) return;
        foreach (var (desc, val) in RewardsAndStats.GetStatsDict(gameName))
            statsBarTemplate(GameStatsBar_Parent).SetData(desc, val);
    }

    /// <summary>
    /// The display name of a game: its entry in the boot supervisor's game list. Without one (a screen opened
    /// directly, before boot) the app name that boot took from that list, then the product name, stand in.
    /// </summary>
    public static string TitleOf(GameName game)
    {
        var entry = GeneralManager.instance?.GameDataList.FirstOrDefault(g => g.gameName == game);
        if (!string.IsNullOrEmpty(entry?.gameNameStr)) return entry.gameNameStr;
        if (game != LocalVariable.selectedGameID) return game.ToString();
        return string.IsNullOrEmpty(LocalVariable.AppName) ? Application.productName : LocalVariable.AppName;
    }
}
