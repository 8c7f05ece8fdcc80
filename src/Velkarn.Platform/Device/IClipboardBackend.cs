namespace Velkarn.Platform;

/// <summary>Where the clipboard lives: the window system, or memory when there is no window.</summary>
public interface IClipboardBackend
{
    void SetText(string text);
    string GetText();
}
