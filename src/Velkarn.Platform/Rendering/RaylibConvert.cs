using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Velkarn.Platform;

/// <summary>Conversions between our types and Raylib's.</summary>
internal static class RaylibConvert
{
    public static RColor ToRaylib(this Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    public static RRect ToRaylib(this RectF r) => new(r.X, r.Y, r.Width, r.Height);

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Raylib's roundness is the radius over half the shorter side.</summary>
    public static float Roundness(RectF r, float radius)
    {
        float half = Math.Min(r.Width, r.Height) / 2;
        return half <= 0 || radius <= 0 ? 0 : Math.Clamp(radius / half, 0f, 1f);
    }

    public static int Segments(float radius) => Math.Clamp((int)(radius / 2), 6, 24);
}
