using System.Numerics;
using QuillonFamilyGames.Sequence;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The single-player table's choice of how strongly the bots play: one button a level, the chosen one lit.
/// The choice is the profile's, saved as it changes.
/// </summary>
public sealed class BotLevelChoice
{
    readonly Dictionary<BotLevel, Image> buttons = new();

    /// <summary>Lays the caption and the buttons along the panel's bottom, right of quick play.</summary>
    public static BotLevelChoice Build(Node panel)
    {
        var choice = new BotLevelChoice();
        var row = UiKit.Box("BotLevel", panel, new Vector2(0, 388), new Vector2(1520, 84));
        UiKit.Label("Caption", row, "BOTS", 30, Palette.TextDark, new Vector2(270, 0), new Vector2(90, 50), bold: true, wrap: false);
        float x = 395;
        foreach (var level in BotLevels.All)
        {
            var button = UiKit.PushButton(level + "Level", row, BotLevels.DisplayName(level), ArtKeys.ButtonBlue, new Vector2(x, 0), new Vector2(136, 72), 26);
            button.onClick.AddListener(() => choice.Choose(level));
            choice.buttons[level] = button.node.GetComponent<Image>()!;
            x += 144;
        }
        choice.Show();
        return choice;
    }

    public void Choose(BotLevel level)
    {
        GeneralFX.instance?.PlayClip("button");
        LocalPlayer.BotLevel = level;
        if (LocalPlayer.isLoaded)
            LocalPlayer.SaveLocalPlayer();
        Show();
    }

    /// <summary>Lights the profile's level.</summary>
    public void Show()
    {
        foreach (var (level, image) in buttons)
        {
            bool chosen = level == LocalPlayer.BotLevel;
            image.sprite = chosen ? ArtKeys.ButtonGreen : ArtKeys.ButtonBlue;
            image.color = chosen ? new Color(1, 1, 1, 1) : new Color(0.78f, 0.78f, 0.78f, 1);
        }
    }
}
