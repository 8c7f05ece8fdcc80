using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Puts a toast's pill where it covers nothing the player may want: no button that can be pressed, no coin
/// balance and no other toast. The pill is sized to its text, and of the free places inside the window the one
/// nearest to where the template puts it is taken, drawn smaller where it must be; where the window has no
/// free place even then, the template's place stays.
/// </summary>
public static class ToastPlacer
{
    const float Step = 20;
    const float Margin = 12;
    const float CharWidth = 21;
    const float LineHeight = 44;
    static readonly float[] Scales = [1f, 0.8f, 0.65f, 0.5f];

    public static void Place(Node toast, string message)
    {
        if (toast.childCount == 0) return;
        var pill = toast.GetChild(0);
        var wanted = pill.worldRect;
        var size = SizeFor(message, wanted.Width);
        var window = WindowFill.WindowInReference(CanvasFit.ForLoadedScenes(new Vector2(Screen.width, Screen.height)), new Vector2(Screen.width, Screen.height));
        var obstacles = Obstacles(toast);
        // A long notice on a crowded screen is drawn smaller before it is allowed to cover anything.
        float scale = 1;
        Vector2 centre = wanted.Center;
        foreach (var s in Scales)
            if (FreeCentre(wanted.Center, size * s, window, obstacles) is { } free)
            {
                (scale, centre) = (s, free);
                break;
            }
        (pill.anchorMin, pill.anchorMax, pill.pivot) = (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        pill.sizeDelta = size;
        pill.localScale = new Vector3(scale, scale, 1);
        pill.position = new Vector3(centre, 0);
    }

    /// <summary>Wide enough for the longest line, tall enough for every line, never wider than the template.</summary>
    public static Vector2 SizeFor(string message, float widest)
    {
        var lines = message.Split('\n');
        float width = lines.Max(l => l.Length) * CharWidth + 110;
        return new Vector2(Math.Clamp(width, 360, Math.Max(360, widest)), 52 + LineHeight * lines.Length);
    }

    /// <summary>The free centre nearest to <paramref name="wanted"/>, or null when the window has no free place.</summary>
    public static Vector2? FreeCentre(Vector2 wanted, Vector2 size, RectF window, IReadOnlyList<RectF> obstacles)
    {
        Vector2? best = null;
        float bestDistance = float.MaxValue;
        float half = Margin;
        for (float y = window.Y + size.Y / 2 + half; y <= window.Bottom - size.Y / 2 - half; y += Step)
            for (float x = window.X + size.X / 2 + half; x <= window.Right - size.X / 2 - half; x += Step)
            {
                var c = new Vector2(x, y);
                float d = Vector2.DistanceSquared(c, wanted);
                if (d >= bestDistance) continue;
                var r = new RectF(x - size.X / 2, y - size.Y / 2, size.X, size.Y);
                if (obstacles.Any(o => Overlap(o, r))) continue;
                best = c;
                bestDistance = d;
            }
        return best;
    }

    public static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>What a toast must leave clear: pressable buttons, the coin balance and the other toasts' pills.</summary>
    public static List<RectF> Obstacles(Node? except)
    {
        var list = new List<RectF>();
        foreach (var root in SceneManager.drawnRoots)
        {
            foreach (var s in root.GetComponentsInChildren<Selectable>())
                if (!Inside(s.node, except) && EventSystem.WhyNotClickable(s) == null)
                    list.Add(s.node.worldRect);
            foreach (var n in Descendants(root))
            {
                if (Inside(n, except) || !n.activeInHierarchy) continue;
                if (n.name == "Balance" || (n.name == "Pill" && n.parent?.name == "Toast")) list.Add(n.worldRect);
            }
        }
        return list;
    }

    static bool Inside(Node n, Node? ancestor)
    {
        for (var p = n; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    static IEnumerable<Node> Descendants(Node n)
    {
        foreach (var c in n.children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }
}
