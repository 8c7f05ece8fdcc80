/*
 * Registers four painters in ArtRegistry, two icons in two states each. Every painter first calls
 * Disc for the round button, which returns the centre and the shorter side of the area, and then
 * draws its symbol in fractions of that side, so the icons scale together. Offsets with positive y
 * go downwards.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The microphone and speaker button icons, on and off (off is the same icon struck through in red).</summary>
public static class VoiceArt
{
    public const string MicOn = "voice_mic_on";
    public const string MicOff = "voice_mic_off";
    public const string SpeakerOn = "voice_speaker_on";
    public const string SpeakerOff = "voice_speaker_off";

    public static void RegisterAll()
    {
        Register(MicOn, (c, a) => Mic(c, a, false));
        Register(MicOff, (c, a) => Mic(c, a, true));
        Register(SpeakerOn, (c, a) => Speaker(c, a, false));
        Register(SpeakerOff, (c, a) => Speaker(c, a, true));
    }

    /// <summary>
    /// A key that is already registered keeps its painter, so RegisterAll can be called repeatedly.
    /// </summary>
    static void Register(string key, ArtPainter painter)
    {
        if (!ArtRegistry.Has(key))
            ArtRegistry.Register(key, painter);
    }

    /// <summary>
    /// In a 100 by 60 area s is 60, giving a disc of radius 28.2 in the middle. The dark gold
    /// circle is drawn first and 3% lower, so just its lower rim shows.
    /// </summary>
    static (Vector2 o, float s) Disc(ICanvas c, RectF a, bool off)
    {
        var o = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2);
        float s = MathF.Min(a.Width, a.Height);
        c.FillCircle(o + new Vector2(0, s * 0.03f), s * 0.47f, Palette.GoldDark);
        c.FillCircle(o, s * 0.47f, off ? Palette.Darker(Palette.Felt, 0.3f) : Palette.Felt);
        c.StrokeCircle(o, s * 0.44f, MathF.Max(1f, s * 0.04f), Palette.Gold);
        return (o, s);
    }

    /// <summary>
    /// Drawn last so that it lies over the symbol. Its ends are about 0.42 s from the centre,
    /// inside the 0.47 s disc.
    /// </summary>
    static void Strike(ICanvas c, Vector2 o, float s)
    {
        float w = MathF.Max(2f, s * 0.09f);
        c.DrawLine(o + new Vector2(-s * 0.3f, -s * 0.3f), o + new Vector2(s * 0.3f, s * 0.3f), w, Palette.InkRed);
    }

    static void Mic(ICanvas c, RectF a, bool off)
    {
        var (o, s) = Disc(c, a, off);
        var ink = Palette.TextLight;
        c.FillRoundedRect(new RectF(o.X - s * 0.1f, o.Y - s * 0.28f, s * 0.2f, s * 0.36f), s * 0.1f, ink);
        float w = MathF.Max(1.5f, s * 0.045f);
        // The half circle's lowest point is at -0.02 + 0.17 = 0.15 s, exactly where the stem
        // starts; change them together.
        Shapes.Arc(c, o + new Vector2(0, -s * 0.02f), s * 0.17f, s * 0.17f, 0, MathF.PI, w, ink);
        c.DrawLine(o + new Vector2(0, s * 0.15f), o + new Vector2(0, s * 0.26f), w, ink);
        c.DrawLine(o + new Vector2(-s * 0.1f, s * 0.26f), o + new Vector2(s * 0.1f, s * 0.26f), w, ink);
        if (off)
            Strike(c, o, s);
    }

    static void Speaker(ICanvas c, RectF a, bool off)
    {
        var (o, s) = Disc(c, a, off);
        var ink = Palette.TextLight;
        var body = o + new Vector2(-s * 0.12f, 0);
        // The box ends at -0.14 s and the cone starts at -0.15 s, an overlap that leaves no gap
        // between them.
        c.FillRect(new RectF(body.X - s * 0.12f, body.Y - s * 0.08f, s * 0.1f, s * 0.16f), ink);
        c.FillPolygon([body + new Vector2(-s * 0.03f, -s * 0.08f), body + new Vector2(s * 0.1f, -s * 0.2f),
            body + new Vector2(s * 0.1f, s * 0.2f), body + new Vector2(-s * 0.03f, s * 0.08f)], ink);
        if (!off)
        {
            float w = MathF.Max(1.5f, s * 0.04f);
            Shapes.Arc(c, o + new Vector2(s * 0.02f, 0), s * 0.1f, s * 0.12f, -MathF.PI / 3, MathF.PI / 3, w, ink);
            Shapes.Arc(c, o + new Vector2(s * 0.02f, 0), s * 0.2f, s * 0.22f, -MathF.PI / 3, MathF.PI / 3, w, ink);
        }
        else
            Strike(c, o, s);
    }
}
