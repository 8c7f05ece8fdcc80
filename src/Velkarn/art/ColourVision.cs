using System.Numerics;

namespace Velkarn.Art;

/// <summary>The three full colour-vision deficiencies that the team palettes are checked against.</summary>
public enum VisionKind
{
    Normal,
    Deuteranopia,
    Protanopia,
    Tritanopia,
}

/// <summary>
/// Colour-vision simulation (Machado, Oliveira and Fernandes 2009, severity 1.0, applied in linear sRGB) and
/// the CIELAB distance between two colours. Colours are sRGB triples in 0..1. Kept free of engine types so the
/// screenshot tool can compile it on its own.
/// </summary>
public static class ColourVision
{
    public static readonly VisionKind[] Deficiencies = [VisionKind.Deuteranopia, VisionKind.Protanopia, VisionKind.Tritanopia];

    static readonly float[] Deutan =
    [
        0.367322f, 0.860646f, -0.227968f,
        0.280085f, 0.672501f, 0.047413f,
        -0.011820f, 0.042940f, 0.968881f,
    ];

    static readonly float[] Protan =
    [
        0.152286f, 1.052583f, -0.204868f,
        0.114503f, 0.786281f, 0.099216f,
        -0.003882f, -0.048116f, 1.051998f,
    ];

    static readonly float[] Tritan =
    [
        1.255528f, -0.076749f, -0.178779f,
        -0.078411f, 0.930809f, 0.147602f,
        0.004733f, 0.691367f, 0.303900f,
    ];

    /// <summary>How the sRGB colour looks to a viewer of that kind, as sRGB.</summary>
    public static Vector3 Simulate(Vector3 srgb, VisionKind kind)
    {
        var m = kind switch
        {
            VisionKind.Deuteranopia => Deutan,
            VisionKind.Protanopia => Protan,
            VisionKind.Tritanopia => Tritan,
            _ => null,
        };
        if (m == null)
            return srgb;
        var l = new Vector3(ToLinear(srgb.X), ToLinear(srgb.Y), ToLinear(srgb.Z));
        var s = new Vector3(
            m[0] * l.X + m[1] * l.Y + m[2] * l.Z,
            m[3] * l.X + m[4] * l.Y + m[5] * l.Z,
            m[6] * l.X + m[7] * l.Y + m[8] * l.Z);
        return new Vector3(ToSrgb(s.X), ToSrgb(s.Y), ToSrgb(s.Z));
    }

    /// <summary>CIELAB (D65) of an sRGB colour.</summary>
    public static Vector3 Lab(Vector3 srgb)
    {
        float r = ToLinear(srgb.X), g = ToLinear(srgb.Y), b = ToLinear(srgb.Z);
        float x = (0.4124564f * r + 0.3575761f * g + 0.1804375f * b) / 0.95047f;
        float y = 0.2126729f * r + 0.7151522f * g + 0.0721750f * b;
        float z = (0.0193339f * r + 0.1191920f * g + 0.9503041f * b) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIE76 distance: Euclidean distance in CIELAB.</summary>
    public static float DeltaE(Vector3 srgbA, Vector3 srgbB) => Vector3.Distance(Lab(srgbA), Lab(srgbB));

    /// <summary>The smallest distance between any two of the colours, as seen by a viewer of that kind.</summary>
    public static float MinPairDistance(IReadOnlyList<Vector3> colours, VisionKind kind)
    {
        float min = float.MaxValue;
        for (int i = 0; i < colours.Count; i++)
            for (int j = i + 1; j < colours.Count; j++)
                min = MathF.Min(min, DeltaE(Simulate(colours[i], kind), Simulate(colours[j], kind)));
        return min;
    }

    static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16) / 116;

    static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    static float ToSrgb(float c)
    {
        c = Math.Clamp(c, 0, 1);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
    }
}
