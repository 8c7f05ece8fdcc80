using Velkarn.Platform;

namespace Velkarn.Art;

/// <summary>The launcher icon: a card of the board on a round-cornered felt tile, a team chip placed on it.</summary>
public static class IconPainter
{
    public static void Icon(ICanvas c, RectF a)
    {
        float s = MathF.Min(a.Width, a.Height);
        var tile = new RectF(a.X + s * 0.04f, a.Y + s * 0.04f, s * 0.92f, s * 0.92f);
        c.FillRoundedRect(tile, s * 0.2f, new Color(0.05f, 0.14f, 0.09f, 1));
        c.FillRoundedRect(CardFacePainter.Inset(tile, s * 0.025f), s * 0.18f, Palette.GoldDark);
        var felt = CardFacePainter.Inset(tile, s * 0.05f);
        UiPiecePainter.Felt(c, felt);
        float cardW = s * 0.46f, cardH = s * 0.62f;
        CardFacePainter.Card(c, new RectF(a.X + s * 0.17f, a.Y + s * 0.16f, cardW, cardH), "JS");
        ChipPainter.Chip(c, new RectF(a.X + s * 0.44f, a.Y + s * 0.42f, s * 0.42f, s * 0.42f), Palette.Team[1]);
    }
}
