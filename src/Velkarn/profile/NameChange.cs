/*
 * Lets the player rename themselves: Display loads the current name and checks it,
 * ErrorMessageCheck puts ErrorFor's verdict on the error line, and onSaveClick asks ErrorFor again
 * before it stores the name, refreshes the menu and hides the panel.
 */
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>A small stand-alone name editor whose error text follows the typing.</summary>
public class NameChange : LobbyPanel
{
    public const int MaxNameLength = 10;
    public const string NotAlphaNumericText = "Input text must be AlphaNumeric";
    public const string TooLongText = "Input text must be less than 10 characters";
    public const string EmptyText = "Input text cannot be empty";

    public Text? ErrorText;
    public InputField? InputBox;

    public override void Display()
    {
        base.Display();
        // Set without notifying, so no change callback runs here; the check below brings the error
        // line up to date instead.
        InputBox?.SetTextWithoutNotify(LocalPlayer.name);
        ErrorMessageCheck();
    }

    public void Close() => Hide();

    /// <summary>The error for a name, or the empty text when it may be saved.</summary>
    public static string ErrorFor(string name)
    {
        if (!CSharpExtensions.isAlphaNumeric(name)) return NotAlphaNumericText;
        if (name.Length > MaxNameLength) return TooLongText;
        if (name.Length == 0) return EmptyText;
        return "";
    }

    public void ErrorMessageCheck()
    {
        if (ErrorText != null) ErrorText.text = ErrorFor(InputBox?.text ?? "");
    }

    public void onSaveClick()
    {
        var name = InputBox?.text ?? "";
        // The rule behind the live error line also guards the save, so a rejected name leaves
        // LocalPlayer unchanged.
        if (ErrorFor(name).Length != 0) return;
        LocalPlayer.name = name;
        MainSceneUiHandler.instance?.UpdateSceneUI();
        Hide();
    }
}
