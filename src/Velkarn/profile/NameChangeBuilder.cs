/*
 * Builds the name editor's nodes once and wires them to a NameChange component, which then does
 * all the work: typing reruns its check, and the two buttons call its save and close methods. The
 * panel's text stays blank until Display runs.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Looks of the stand-alone name editor: the field, the live error line, save and close.</summary>
public static class NameChangeBuilder
{
    public const string RootName = "NameChangePanel";

    public static NameChange Build(Node canvas)
    {
        var (root, panel) = RewardsPanelKit.Frame(canvas, RootName, new Vector2(940, 560), "CHANGE NAME");
        var editor = root.AddComponent<NameChange>();
        editor.InputBox = RewardsPanelKit.Field("InputBox", panel, new Vector2(0, -95), new Vector2(640, 96), "Your name");
        // The handler drops its argument because ErrorMessageCheck reads the field itself. It
        // looks up ErrorText only when it runs, so the label may be created afterwards.
        editor.InputBox.onValueChanged = _ => editor.ErrorMessageCheck();
        editor.ErrorText = UiKit.Label("ErrorText", panel, "", 32, Palette.InkRed, new Vector2(0, 10), new Vector2(760, 60), bold: true, wrap: false);
        UiKit.Label("Hint", panel, "Letters and digits, at most 10", 28, Palette.TextDark, new Vector2(0, 65), new Vector2(760, 44), wrap: false);
        UiKit.PushButton("Save Button", panel, "SAVE", ArtKeys.ButtonGreen, new Vector2(-170, 165), new Vector2(280, 100))
            .onClick.AddListener(editor.onSaveClick);
        UiKit.PushButton("Close Button", panel, "CLOSE", ArtKeys.ButtonRed, new Vector2(170, 165), new Vector2(280, 100))
            .onClick.AddListener(editor.Close);
        return editor;
    }
}
