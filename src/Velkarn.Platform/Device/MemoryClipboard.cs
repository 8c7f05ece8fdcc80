/*
 * Keeps the copied text in a field, within this process only.
 */
namespace Velkarn.Platform;

public sealed class MemoryClipboard : IClipboardBackend
{
    string _text = "";

    public void SetText(string text) => _text = text;

    public string GetText() => _text;
}
