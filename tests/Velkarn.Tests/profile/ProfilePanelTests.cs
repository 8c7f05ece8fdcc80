/*
 * Exercises the profile panel through clicks, typing and the back key, then compares its widgets,
 * the open dialogs and the LocalPlayer fields. The panel has two ways in: Display for a player who
 * opens it, and AutoDisplay for the first start, when an avatar has yet to be chosen. They differ
 * in the isActive flag, the close button and what a successful save does. Player state is set
 * before the panel opens, since opening is what copies it into the widgets.
 */
using QuillonFamilyGames;
using Velkarn.Art;
using Velkarn.Platform;

namespace Velkarn.Tests.Rewards;

public class ProfilePanelTests : IDisposable
{
    readonly ProfileFixture f = new();
    public void Dispose() => f.Dispose();

    ProfilePanel Panel => f.profile;
    string At(string relative) => f.Path(Panel, "Panel/" + relative);

    /// <summary>
    /// Display has already put the stored name in the box, so it is emptied or the typed letters
    /// would follow that name.
    /// </summary>
    void TypeName(string name)
    {
        Panel.NameInput!.text = "";
        f.host.Type(At("AvatarSection/NameInput"), name);
    }

    void Save() => f.host.Click(At("AvatarSection/Save Button"));

    /// <summary>
    /// Length is judged after trimming: three blanks, ten letters and one more blank make fourteen
    /// characters, yet the name is accepted as ten. Blanks alone trim to nothing and get the
    /// empty-name dialog.
    /// </summary>
    [Theory]
    [InlineData("ten letters", "ABCDEFGHIJ", ProfilePanel.SavedText, "ABCDEFGHIJ")]
    [InlineData("eleven letters", "ABCDEFGHIJK", ProfilePanel.LongNameText, "Guest")]
    [InlineData("blanks around", "  Mira  ", ProfilePanel.SavedText, "Mira")]
    [InlineData("ten letters once trimmed", "   ABCDEFGHIJ ", ProfilePanel.SavedText, "ABCDEFGHIJ")]
    [InlineData("only blanks", "    ", ProfilePanel.EmptyNameText, "Guest")]
    public void A_typed_name_is_trimmed_then_held_to_ten_characters(string why, string typed, string dialog, string stored)
    {
        // Any index but 0 will do here; with 0 the save would stop at the missing avatar before
        // the name rules could be seen.
        LocalPlayer.AvtarIndex = 3;
        Panel.Display();
        TypeName(typed);
        Save();

        // Assert.Equal takes no message for a sequence, so the comparison is made by hand to name
        // the failing case and list the dialogs found.
        Assert.True(f.DialogTexts().SequenceEqual([dialog]), why + ": " + string.Join(" | ", f.DialogTexts()));
        Assert.Equal(stored, LocalPlayer.name);
        // Opened through Display, the panel stays up after a successful save as well as after a
        // refused one.
        Assert.True(Panel.node.activeSelf, why);
    }

    [Fact]
    public void Saving_without_an_avatar_asks_for_one_and_stores_nothing()
    {
        Panel.Display();
        TypeName("Mira");
        Save();

        Assert.Equal([ProfilePanel.NoAvatarText], f.DialogTexts());
        Assert.Equal(("Guest", 0), (LocalPlayer.name, LocalPlayer.AvtarIndex));
    }

    [Fact]
    public void The_first_start_choice_survives_the_back_key_and_a_save_with_an_avatar_closes_it_quietly()
    {
        Panel.AutoDisplay();
        // The node is shown while the flag is clear. The fixture's back key hides panels when at
        // least one flag is set, so with none set the press below does nothing.
        Assert.False(Panel.isActive);
        Assert.False(f.host.IsActive(At("Close Button")));
        Assert.Equal(ArtKeys.Avatar(0), Panel.Profile!.sprite);

        f.host.PressBack();
        f.host.Step(0.5f);
        Assert.True(Panel.node.activeSelf);

        Assert.True(f.host.IsActive(At("PlayerCard/FirstChoiceHint")));
        // The portrait shows avatar 0, which has no tile, so no tile may carry the mark before the
        // first click.
        Assert.DoesNotContain(Panel.Avatar_Parent!.children, t => t.Find("Selected")!.activeSelf);

        f.host.Click(At("AvatarSection/Avatar_Parent/Avatar 4"));
        Assert.Equal(ArtKeys.Avatar(4), Panel.Profile.sprite);
        Assert.Equal(["Avatar 4"], Panel.Avatar_Parent.children.Where(t => t.Find("Selected")!.activeSelf).Select(t => t.name));
        TypeName("Mira");
        Save();

        // Quiet means no SavedText dialog: a save after AutoDisplay closes the panel instead of
        // reporting.
        Assert.Empty(f.DialogTexts());
        Assert.False(Panel.node.activeSelf);
        Assert.False(Panel.isAutoDisplay);
        Assert.Equal(("Mira", 4), (LocalPlayer.name, LocalPlayer.AvtarIndex));
    }

    [Fact]
    public void With_an_avatar_chosen_the_back_key_closes_the_panel()
    {
        LocalPlayer.AvtarIndex = 2;
        Panel.Display();
        Assert.True(Panel.isActive);
        Assert.True(f.host.IsActive(At("Close Button")));

        f.host.PressBack();
        Assert.False(Panel.node.activeSelf);
        Assert.False(Panel.isActive);
    }

    [Fact]
    public void Opening_shows_the_player_and_one_tile_per_choosable_avatar()
    {
        LocalPlayer.name = "Mira";
        LocalPlayer.serverID = "S1042";
        LocalPlayer.balance = 1234567;
        LocalPlayer.level = 4;
        // A quarter of the level's limit must come out as a bar filled to 0.25, compared to three
        // decimals.
        LocalPlayer.levelProgress = LocalPlayer.GetLevelLimit() / 4;
        LocalPlayer.AvtarIndex = 5;
        Panel.Display();

        Assert.Equal(("Mira", "Mira", "ID - S1042", "1,234,567", "Lvl. 4"),
            (Panel.Name!.text, Panel.NameInput!.text, Panel.ID!.text, Panel.Balance!.text, Panel.LevelText!.text));
        Assert.Equal(0.25f, Panel.LevelProgress!.fillAmount, 3);
        Assert.Equal(ArtKeys.Avatar(5), Panel.Profile!.sprite);
        Assert.Equal(5, Panel.selectedAvatarIndex);

        var tiles = Panel.Avatar_Parent!.children.Select(t => t.GetComponent<AvatarController>()!.Avatar!.sprite).ToList();
        // Avatar 0 stands for no choice and gets no tile, so the tiles run from 1 to AvatarCount -
        // 1, which makes AvatarCount - 1 of them.
        Assert.Equal(Enumerable.Range(1, ArtKeys.AvatarCount - 1).Select(ArtKeys.Avatar), tiles);

        Panel.Hide();
        Panel.Display(); // a second opening rebuilds rather than adds
        Assert.Equal(ArtKeys.AvatarCount - 1, Panel.Avatar_Parent.childCount);
    }

    [Fact]
    public void The_last_avatar_is_shown_as_itself_and_can_be_saved_again()
    {
        // The highest valid index guards the upper edge: an off-by-one in the range would show
        // another picture or refuse the save.
        int last = ArtKeys.AvatarCount - 1;
        LocalPlayer.AvtarIndex = last;
        Panel.Display();
        Assert.Equal(ArtKeys.Avatar(last), Panel.Profile!.sprite);

        // Nothing is typed, so the name saved is the one Display put in the box.
        Save();
        Assert.Equal([ProfilePanel.SavedText], f.DialogTexts());
        Assert.Equal(last, LocalPlayer.AvtarIndex);
    }

    [Fact]
    public void The_tabs_show_one_section_and_its_mark_at_a_time()
    {
        LocalPlayer.AvtarIndex = 1;
        Panel.Display();
        // The order is avatar section, avatar mark, stats section, stats mark; a section and its
        // mark must change together.
        bool[] Shown() => [Panel.AvatarSection!.activeSelf, Panel.AvatarSelectedObj!.activeSelf, Panel.StatsSection!.activeSelf, Panel.StatsSelectedObj!.activeSelf];
        Assert.Equal([true, true, false, false], Shown());
        f.host.Click(At("Stats Tab"));
        Assert.Equal([false, false, true, true], Shown());
        f.host.Click(At("Avatar Tab"));
        Assert.Equal([true, true, false, false], Shown());
    }
}
