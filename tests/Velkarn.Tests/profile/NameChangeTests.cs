/*
 * Checks the name editor by typing into its input box on a headless host and reading back the
 * error line, the stored player name and the panel's open state. xUnit makes a new instance for
 * each case, so the fixture is fresh every time and Dispose ends its host. Display has to come
 * before any typing, because it opens the editor and fills the box with the current name.
 */
using QuillonFamilyGames;

namespace Velkarn.Tests.Rewards;

public class NameChangeTests : IDisposable
{
    readonly ProfileFixture f = new();
    public void Dispose() => f.Dispose();

    string Field => f.Path(f.nameChange, "Panel/InputBox");

    /// <summary>
    /// Typed text goes in after what the box already holds, so the name put there by Display is
    /// cleared first.
    /// </summary>
    void Retype(string text)
    {
        f.nameChange.InputBox!.text = "";
        f.host.Type(Field, text);
    }

    /// <summary>
    /// The last row has both a blank and too many characters, and the character error is the one
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("Mira", "")]
    [InlineData("ABCDEFGHIJ", "")]
    [InlineData("Mi ra", NameChange.NotAlphaNumericText)]
    [InlineData("Élan", NameChange.NotAlphaNumericText)]
    [InlineData("Mira!", NameChange.NotAlphaNumericText)]
    [InlineData("ABCDEFGHIJK", NameChange.TooLongText)]
    [InlineData("AB CDEFGHIJK", NameChange.NotAlphaNumericText)]
    public void The_error_line_follows_the_typing(string typed, string error)
    {
        f.nameChange.Display();
        Retype(typed);
        Assert.Equal(error, f.nameChange.ErrorText!.text);
    }

    [Fact]
    public void Emptying_the_field_says_it_cannot_be_empty()
    {
        LocalPlayer.name = "Mira";
        f.nameChange.Display();
        Assert.Equal("Mira", f.nameChange.InputBox!.text);
        Assert.Equal("", f.nameChange.ErrorText!.text);
        f.host.Type(Field, "\b\b\b\b");
        Assert.Equal(NameChange.EmptyText, f.nameChange.ErrorText.text);
    }

    [Theory]
    [InlineData("Mi ra", false)]
    [InlineData("ABCDEFGHIJK", false)]
    [InlineData("", false)]
    [InlineData("Mira7", true)]
    public void Only_a_valid_name_is_saved_and_closes_the_editor(string typed, bool saved)
    {
        f.nameChange.Display();
        Retype(typed);
        f.host.Click(f.Path(f.nameChange, "Panel/Save Button"));

        // A refused name leaves the starting name, Guest, in place and the editor open.
        Assert.Equal(saved ? typed : "Guest", LocalPlayer.name);
        Assert.Equal(!saved, f.nameChange.node.activeSelf);
        Assert.Equal(!saved, f.nameChange.isActive);
    }
}
