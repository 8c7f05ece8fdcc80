/*
 * Passes text to and from the current app instance's clipboard backend, and turns a backend
 * exception into a logged error instead of letting it reach the caller.
 */
namespace Velkarn.Platform;

public static class Clipboard
{
    sealed class State
    {
        public IClipboardBackend backend = new MemoryClipboard();
    }

    static State S => AppInstance.Current.Part<State>();

    internal static IClipboardBackend backend { get => S.backend; set => S.backend = value; }

    public static void SetText(string? text)
    {
        try
        {
            // Null becomes empty text, as the backend takes a non-null string.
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
            // The caller cannot tell a failed read from an empty clipboard.
            return "";
        }
    }
}
