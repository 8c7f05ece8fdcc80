using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Opens a web page or a mail link with the desktop's opener. Where nothing can open it, the player is told and
/// gets the address on the clipboard, so the button is never silent.
/// </summary>
public static class LinkOpener
{
    public const string CopiedText = "Nothing on this computer could open the link.\nIt was copied to the clipboard.";

    public static void Open(string url)
    {
        if (Application.OpenURL(url))
            return;
        Clipboard.SetText(AddressOf(url));
        GeneralFX.instance?.ShowToast(CopiedText, 3f, null);
    }

    /// <summary>A mail link's address alone (what a player pastes into a mail app); any other link whole.</summary>
    public static string AddressOf(string url)
    {
        if (!url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
            return url;
        var address = url["mailto:".Length..];
        var query = address.IndexOf('?');
        return query < 0 ? address : address[..query];
    }
}
