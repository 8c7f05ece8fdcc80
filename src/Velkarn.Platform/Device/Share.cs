namespace Velkarn.Platform;

/// <summary>A desktop has no share sheet: the text goes to the clipboard and the caller shows its toast.</summary>
public static class Share
{
    public static bool ShareText(string text)
    {
        Clipboard.SetText(text);
        return true;
    }
}
