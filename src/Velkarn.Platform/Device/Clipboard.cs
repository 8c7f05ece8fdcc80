/*
 * Passes text to and from a replaceable backend, in memory until another is set, and turns a
 * backend's exception into an error log line.
 */
namespace Velkarn.Platform;

public static class Clipboard
{
    internal static IClipboardBackend backend { get; set; } = new MemoryClipboard();

    public static void SetText(string? text)
    {
        try
        {
            // Null is stored as empty text, so the backend gets a non-null string.
            backend.SetText(text ?? "");
        }
        catch (Exception e)
        {
            Debug.LogError($"Clipboard: could not copy text ({e.Message})");
        }
    }

    public static string GetText()
    {
        try
        {
            return backend.GetText();
        }
        catch (Exception e)
        {
            Debug.LogError($"Clipboard: could not read text ({e.Message})");
            return "";
        }
    }

    internal static void ResetForTests() => backend = new MemoryClipboard();
}
