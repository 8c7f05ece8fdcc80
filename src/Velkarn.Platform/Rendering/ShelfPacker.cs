namespace Velkarn.Platform;

/// <summary>Places rectangles on a square page shelf by shelf, with a small gap so filtering never bleeds between them.</summary>
internal sealed class ShelfPacker
{
    const int Padding = 2;

    readonly List<(int y, int height, int used)> _shelves = new();
    readonly int _size;
    int _nextShelfY;

    public ShelfPacker(int size = AtlasPage.Size) => _size = size;

    /// <summary>Finds room for a w x h piece; false when the page is full.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        int pw = w + Padding, ph = h + Padding;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // Only shelves not much taller than the piece, so short pieces do not waste tall shelves.
            if (s.height >= ph && s.height <= ph * 1.4f + 8 && s.used + pw <= _size)
            {
                x = s.used;
                y = s.y;
                _shelves[i] = (s.y, s.height, s.used + pw);
                return true;
            }
        }
        if (_nextShelfY + ph <= _size && pw <= _size)
        {
            _shelves.Add((_nextShelfY, ph, pw));
            x = 0;
            y = _nextShelfY;
            _nextShelfY += ph;
            return true;
        }
        x = y = 0;
        return false;
    }

    public void Reset()
    {
        _shelves.Clear();
        _nextShelfY = 0;
    }
}
