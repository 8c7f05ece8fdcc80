namespace Velkarn.Tests.Window;

/// <summary>
/// Finds stray one-pixel lines in a screenshot: a straight run of pixels that stands out from its two
/// neighbours across the line while the ground on both sides (two pixels deep) is one and the same, the mark of a box edge drawn where nothing
/// should be (a border or a fringe left round a button). A real edge has different sides; text strokes are short.
/// </summary>
public static class HairlineCheck
{
    public const int MinRun = 24;
    public const int Contrast = 14;
    const int SidesAlike = 5;

    public static List<string> Find(PngImage img)
    {
        var found = new List<string>();
        Scan(img, horizontal: true, found);
        Scan(img, horizontal: false, found);
        return found;
    }

    static void Scan(PngImage img, bool horizontal, List<string> found)
    {
        int lines = horizontal ? img.Height : img.Width;
        int along = horizontal ? img.Width : img.Height;
        for (int l = 2; l < lines - 2; l++)
        {
            int run = 0;
            for (int a = 0; a <= along; a++)
            {
                bool hit = a < along && IsHair(img, horizontal, l, a);
                if (hit)
                {
                    run++;
                    continue;
                }
                if (run >= MinRun)
                    found.Add(horizontal ? $"horizontal line at y={l}, x={a - run}..{a - 1}" : $"vertical line at x={l}, y={a - run}..{a - 1}");
                run = 0;
            }
        }
    }

    static bool IsHair(PngImage img, bool horizontal, int line, int at)
    {
        var (x, y) = horizontal ? (at, line) : (line, at);
        var p = img[x, y];
        var s1 = horizontal ? img[x, y - 1] : img[x - 1, y];
        var s2 = horizontal ? img[x, y + 1] : img[x + 1, y];
        var o1 = horizontal ? img[x, y - 2] : img[x - 2, y];
        var o2 = horizontal ? img[x, y + 2] : img[x + 2, y];
        // Plain ground on both sides, two pixels deep: a lone line, not the rim of a drawn piece.
        return Diff(s1, s2) <= SidesAlike && Diff(s1, o1) <= SidesAlike && Diff(s2, o2) <= SidesAlike
            && Diff(p, s1) >= Contrast && Diff(p, s2) >= Contrast;
    }

    static int Diff((byte r, byte g, byte b) a, (byte r, byte g, byte b) b) =>
        Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
}
