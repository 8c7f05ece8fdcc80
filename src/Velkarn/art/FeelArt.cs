using System.Numerics;
using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>
/// Outlines and markers for the table's touch feedback. They are painted white so each use tints them:
/// the selected card's outline, the ring on cells a card can take and the cross on a chip a jack can take.
/// </summary>
public static class FeelArt
{
    public const string CardOutline = "feel_card_outline";
    public const string TargetRing = "feel_target_ring";
    public const string RemoveCross = "feel_remove_cross";

    public static readonly IReadOnlyDictionary<string, ArtPainter> Painters = new Dictionary<string, ArtPainter>(StringComparer.Ordinal)
    {
        [CardOutline] = Outline,
        [TargetRing] = Ring,
        [RemoveCross] = Cross,
    };

    static readonly Color White = new(1, 1, 1, 1);

    /// <summary>A bold rounded frame with a soft outer halo, for a card lying on the felt.</summary>
    static void Outline(ICanvas c, RectF a)
    {
        float m = MathF.Min(a.Width, a.Height);
        float t = MathF.Max(3f, m * 0.05f);
        c.StrokeRoundedRect(a, m * 0.12f, t * 2.2f, new Color(1, 1, 1, 0.3f));
        c.StrokeRoundedRect(CardFacePainter.Inset(a, t * 0.6f), m * 0.1f, t, White);
    }

    /// <summary>A frame just inside the cell's edge: it marks the cell and leaves the card face clear.</summary>
    static void Ring(ICanvas c, RectF a)
    {
        float m = MathF.Min(a.Width, a.Height);
        float t = MathF.Max(2f, m * 0.07f);
        c.StrokeRoundedRect(CardFacePainter.Inset(a, t * 0.5f), m * 0.14f, t, White);
        // A dark line inside keeps the ring readable on the pale card faces.
        c.StrokeRoundedRect(CardFacePainter.Inset(a, t * 1.4f), m * 0.1f, MathF.Max(1f, t * 0.3f), new Color(0, 0, 0, 0.35f));
    }

    /// <summary>A cross over a chip, with a dark rim so it reads on every team colour.</summary>
    static void Cross(ICanvas c, RectF a)
    {
        float m = MathF.Min(a.Width, a.Height);
        var centre = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2);
        float r = m * 0.32f;
        var d1 = new Vector2(r, r);
        var d2 = new Vector2(r, -r);
        c.DrawLine(centre - d1, centre + d1, m * 0.2f, new Color(0, 0, 0, 0.55f));
        c.DrawLine(centre - d2, centre + d2, m * 0.2f, new Color(0, 0, 0, 0.55f));
        c.DrawLine(centre - d1, centre + d1, m * 0.12f, White);
        c.DrawLine(centre - d2, centre + d2, m * 0.12f, White);
    }
}
