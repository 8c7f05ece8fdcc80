using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>What the table knows of one seat: who sits there, for which team, and whether they have left.</summary>
/// <param name="AvatarId">The avatar its player chose; 0 when unknown, and the seat number picks the picture.</param>
public sealed record SeatInfo(string Name, string Token, CellState Team, bool IsBot = false, bool HasLeft = false, int AvatarId = 0);

/// <summary>How one seat reads on the strip.</summary>
public sealed record SeatLook(int Seat, string Name, CellState Team, TeamMark Mark, Color Colour, string Avatar,
    bool IsYou, bool IsTurn, bool HasLeft);

/// <summary>
/// The seat strip: every seat in seat order with its picture, name, team colour and mark; "YOU" on the local
/// seat, the seat whose turn it is raised and ringed in its team's colour, and a seat that left greyed out.
/// </summary>
public static class SeatStrip
{
    public const string RootName = "SeatStrip";
    public const int Columns = 2;
    public const string YouText = "YOU";
    public const string GoneText = "LEFT";
    public static readonly Vector2 TileSize = new(226, 74);
    public static readonly Vector2 Pitch = new(236, 84);
    /// <summary>How far the seat whose turn it is rises above its row.</summary>
    public const float RaiseBy = 8;

    /// <summary>The looks of the taken seats, in seat order; empty seats are left out.</summary>
    public static List<SeatLook> Read(IReadOnlyList<SeatInfo?> seats, string turnToken, string localToken)
    {
        var looks = new List<SeatLook>();
        for (int i = 0; i < seats.Count; i++)
        {
            var s = seats[i];
            if (s == null || string.IsNullOrEmpty(s.Token))
                continue;
            int team = TeamRules.GetTeamIndex(s.Team);
            bool you = s.Token == localToken;
            int picture = you ? LocalPlayer.AvtarIndex : s.AvatarId > 0 ? s.AvatarId : i;
            var avatar = CSharpExtensions.GetProfilePicture(null, s.IsBot, picture) ?? "";
            looks.Add(new SeatLook(i, s.Name, s.Team, TeamLook.Mark(team), TeamLook.Colour(team), avatar,
                you, !s.HasLeft && s.Token == turnToken, s.HasLeft));
        }
        return looks;
    }

    /// <summary>The strip's frame under the match summary on the right; the tiles are made when seats are known.</summary>
    public static Node Build(Node canvas)
    {
        var root = UiKit.Box(RootName, canvas, new Vector2(1650, 740), new Vector2(480, 350), Vector2.Zero);
        UiKit.Picture(root, ArtKeys.PanelDark);
        root.SetActive(false);
        return root;
    }
}

/// <summary>Keeps the strip's tiles in step with the seats; redraws only when a seat's look changed.</summary>
public sealed class SeatStripView : Behaviour
{
    /// <summary>The seats in seat order, the token of the player whose turn it is, and the local token.</summary>
    public Func<(IReadOnlyList<SeatInfo?> seats, string turn, string local)>? Source;
    public Node? Root;

    List<SeatLook> shown = new();
    readonly List<Node> tiles = new();

    public IReadOnlyList<SeatLook> Shown => shown;

    public static SeatStripView Attach(Node host, Node root, Func<(IReadOnlyList<SeatInfo?>, string, string)> source)
    {
        var view = new Node("SeatStripView", host).AddComponent<SeatStripView>();
        view.Root = root;
        view.Source = source;
        TeamLook.Changed += view.Repaint;
        return view;
    }

    public override void OnDestroy() => TeamLook.Changed -= Repaint;

    void Repaint() => shown = new List<SeatLook>();

    public override void Update() => Refresh();

    public void Refresh()
    {
        if (Source == null || Root == null)
            return;
        var (seats, turn, local) = Source();
        var looks = SeatStrip.Read(seats, turn, local);
        if (looks.SequenceEqual(shown))
            return;
        shown = looks;
        Layout(looks.Count);
        for (int i = 0; i < looks.Count; i++)
            Paint(tiles[i], looks[i], i);
        for (int i = looks.Count; i < tiles.Count; i++)
            tiles[i].SetActive(false);
    }

    void Layout(int count)
    {
        Root!.SetActive(count > 0);
        int rows = (count + SeatStrip.Columns - 1) / SeatStrip.Columns;
        // The frame grows down from under the match summary, one row per two seats.
        float height = rows * SeatStrip.Pitch.Y + 14;
        Root.sizeDelta = new Vector2(Root.sizeDelta.X, height);
        Root.anchoredPosition = new Vector2(Root.anchoredPosition.X, 565 + height / 2);
        while (tiles.Count < count)
            tiles.Add(MakeTile(Root, tiles.Count));
    }

    static Node MakeTile(Node root, int index)
    {
        var tile = UiKit.Box("Seat" + index, root, Vector2.Zero, SeatStrip.TileSize);
        UiKit.Picture(tile, null).cornerRadius = 14;
        var ring = UiKit.Box("Ring", tile, Vector2.Zero, SeatStrip.TileSize + new Vector2(10, 10));
        UiKit.Picture(ring, ArtKeys.SeatRing).raycastTarget = false;
        UiKit.Picture(UiKit.Box("Avatar", tile, new Vector2(-80, 0), new Vector2(58, 58)), null);
        UiKit.Picture(UiKit.Box("Mark", tile, new Vector2(88, 0), new Vector2(38, 38)), null);
        UiKit.Label("Name", tile, "", 24, Palette.TextLight, new Vector2(14, -11), new Vector2(118, 34), TextAlign.MiddleLeft, bold: true, wrap: false);
        UiKit.Label("Tag", tile, "", 20, Palette.GoldLight, new Vector2(14, 17), new Vector2(118, 26), TextAlign.MiddleLeft, bold: true, wrap: false);
        return tile;
    }

    /// <summary>How far a team colour is darkened under the strip's texts in high contrast.</summary>
    public const float HighContrastShade = 0.55f;

    static void Paint(Node tile, SeatLook look, int order)
    {
        tile.SetActive(true);
        float x = (order % SeatStrip.Columns - (SeatStrip.Columns - 1) / 2f) * SeatStrip.Pitch.X;
        float top = -tile.parent!.sizeDelta.Y / 2 + 7 + SeatStrip.Pitch.Y / 2;
        float y = top + order / SeatStrip.Columns * SeatStrip.Pitch.Y - (look.IsTurn ? SeatStrip.RaiseBy : 0);
        tile.anchoredPosition = new Vector2(x, y);
        tile.localScale = look.IsTurn ? new Vector3(1.04f, 1.04f, 1) : Vector3.One;
        tile.name = "Seat" + look.Seat;

        var back = look.HasLeft ? new Color(0.45f, 0.45f, 0.45f, 1) : look.Colour;
        // High contrast: an opaque plate, dark enough that the light teams' names and tags still read.
        tile.GetComponent<Image>()!.color = TeamLook.HighContrast && !look.HasLeft
            ? Palette.WithAlpha(Palette.Darker(back, HighContrastShade), 1)
            : Palette.WithAlpha(Palette.Darker(back, 0.35f), look.HasLeft ? 0.47f : 0.8f);
        var ring = tile.FindChild("Ring")!;
        ring.SetActive(look.IsTurn);
        ring.GetComponent<Image>()!.color = look.Colour;
        var avatar = tile.FindChild("Avatar")!.GetComponent<Image>()!;
        avatar.sprite = look.Avatar;
        avatar.color = new Color(1, 1, 1, look.HasLeft ? 0.3f : 1);
        var mark = tile.FindChild("Mark")!.GetComponent<Image>()!;
        mark.sprite = ArtKeys.TeamChips[TeamRules.GetTeamIndex(look.Team)];
        mark.color = new Color(1, 1, 1, look.HasLeft ? 0.4f : 1);
        var name = tile.FindChild("Name")!.GetComponent<Text>()!;
        name.text = look.Name;
        name.color = look.HasLeft ? Palette.WithAlpha(Palette.TextLight, 0.45f) : Palette.TextLight;
        var tag = tile.FindChild("Tag")!.GetComponent<Text>()!;
        tag.text = look.HasLeft ? SeatStrip.GoneText : look.IsYou ? SeatStrip.YouText : "Team " + (TeamRules.GetTeamIndex(look.Team) + 1);
        tag.color = look.HasLeft ? Palette.WithAlpha(Palette.Parchment, 0.6f) : look.IsYou ? Palette.GoldLight : Palette.Parchment;
    }
}
