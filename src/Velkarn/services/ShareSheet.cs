using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The desktop's share sheet: the text goes to the clipboard and a toast says where it went.</summary>
public static class ShareSheet
{
    public const string CopiedText = "Copied to the clipboard.\nPaste it to share.";

    public static void Share(string subject, string text)
    {
        Debug.Log("Sharing: " + subject);
        if (Velkarn.Platform.Share.ShareText(text))
            GeneralFX.instance?.ShowToast(CopiedText, 2f, null);
    }
}
