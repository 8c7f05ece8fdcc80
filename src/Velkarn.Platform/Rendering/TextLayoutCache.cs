using RL = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace Velkarn.Platform;

/// <summary>
/// Remembers how each label was broken into lines, so static text is measured once rather than every frame.
/// Entries not used for a while are dropped.
/// </summary>
internal sealed class TextLayoutCache
{
    readonly record struct Key(string text, float width, float height, float size, bool wrap, bool autoFit, float minSize, bool bold, uint fontTexture);

    readonly Dictionary<Key, (TextLayout.Laid laid, long frame)> _entries = new();
    long _frame;

    public void NextFrame()
    {
        _frame++;
        if (_entries.Count > 4000)
        {
            foreach (var k in _entries.Where(e => e.Value.frame < _frame - 120).Select(e => e.Key).ToList()) _entries.Remove(k);
        }
    }

    public TextLayout.Laid Get(string text, RectF box, float fontSize, bool wrap, bool autoFit, float minSize, bool bold, RFont font)
    {
        var key = new Key(text, box.Width, box.Height, fontSize, wrap, autoFit, minSize, bold, font.Texture.Id);
        if (_entries.TryGetValue(key, out var hit))
        {
            _entries[key] = (hit.laid, _frame);
            return hit.laid;
        }
        var laid = TextLayout.Fit(text, box, fontSize, wrap, autoFit, minSize, (s, size) => RL.MeasureTextEx(font, s, size, 0).X);
        _entries[key] = (laid, _frame);
        return laid;
    }
}
