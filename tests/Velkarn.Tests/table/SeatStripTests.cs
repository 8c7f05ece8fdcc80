/*
 * Drives real offline matches and simulated online tables, then reads the seat strip back from the
 * node tree to check what a player would see. Offline tests go through OfflineMatch and online
 * ones through OnlineScreen, which deals a table, sets whose clock runs and delivers server
 * messages. Tiles and Text find the drawn parts by name, so the node names are part of what is
 * tested. AssertTurnOn ties the ring, the raised tile and the team bar to one seat. The contrast
 * test changes the shared TeamLook and has to put it back.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Art;
using Velkarn.Platform;
using Velkarn.Tests.Online;

namespace Velkarn.Tests.Offline;

/// <summary>The seat strip on the offline and online tables: order, teams, marks, "YOU", the turn ring and a seat that left.</summary>
public class SeatStripTests
{
    /// <summary>
    /// Path of the strip on the offline canvas; the online tests build their own path from
    /// OnlineScreen.C.
    /// </summary>
    const string Strip = OfflineMatch.Canvas + "/" + SeatStrip.RootName;

    /// <summary>The strip's tiles as drawn, in the order they sit on the strip.</summary>
    static List<Node> Tiles(TestHost host, string strip) =>
        host.Get(strip).children.Where(t => t.activeSelf && t.name.StartsWith("Seat")).OrderBy(t => t.GetSiblingIndex()).ToList();

    /// <summary>
    /// A missing child or Text component throws here, so a renamed part fails the test instead of
    /// reading as empty.
    /// </summary>
    static string Text(Node tile, string child) => tile.FindChild(child)!.GetComponent<Text>()!.text;

    public static TheoryData<GameType> Formats()
    {
        // Filled from TeamRules.AllFormats, so a format added there is tested without a change
        // here.
        var data = new TheoryData<GameType>();
        foreach (var f in TeamRules.AllFormats) data.Add(f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_seat_shows_in_seat_order_with_its_team_mark_and_the_turn_ringed_in_the_playing_teams_colour(GameType format)
    {
        // The turn time is short because no card is played here: the local turn has to pass by
        // itself for the second half of the test.
        using var match = new OfflineMatch(format, turnTime: 2);
        match.Host.StepFrames(1);
        int seats = TeamRules.SeatCount(format);
        var tiles = Tiles(match.Host, Strip);
        Assert.Equal(seats, tiles.Count);

        for (int i = 0; i < seats; i++)
        {
            var seat = OfflineManager.Players[i]!;
            // The room seats the local player first, so seat i plays for the format's team of seat i.
            var team = TeamRules.setPlayerTeam(format, i);
            // The index counts from 0 and picks the chip art directly, while the tag counts from
            // 1: index 0 reads "Team 1".
            int index = TeamRules.GetTeamIndex(team);
            Assert.Equal(team, seat.PlayerTeam);
            Assert.Equal("Seat" + i, tiles[i].name);
            Assert.Equal(seat.PlayerName, Text(tiles[i], "Name"));
            Assert.Equal(ArtKeys.TeamChips[index], tiles[i].FindChild("Mark")!.GetComponent<Image>()!.sprite);
            // Seat 0 is the local player, whose tag says "YOU" in place of the team number.
            Assert.Equal(i == 0 ? SeatStrip.YouText : "Team " + (index + 1), Text(tiles[i], "Tag"));
        }

        // The local player's turn: only the first tile is ringed, in its own team's colour, and raised.
        AssertTurnOn(match, tiles, 0);

        // Waits for the turn to leave the local player, then gives the strip one more frame to
        // redraw.
        match.Host.StepUntil(() => match.Manager.CurrentTurn != OfflineMatch.LocalId, 30);
        match.Host.StepFrames(1);
        // The playing seat is looked up from the turn's player id, so the test does not assume
        // which seat comes next.
        int playing = match.Manager.GetPlayerIndex(match.Manager.CurrentTurn);
        Assert.NotEqual(0, playing);
        AssertTurnOn(match, Tiles(match.Host, Strip), playing);
    }

    /// <summary>
    /// Expects the tiles in seat order, since the tile index is used as the index into
    /// OfflineManager.Players. Exactly one tile may be ringed, and it must be the given seat's.
    /// </summary>
    static void AssertTurnOn(OfflineMatch match, List<Node> tiles, int seat)
    {
        var team = TeamRules.GetTeamIndex(OfflineManager.Players[seat]!.PlayerTeam);
        for (int i = 0; i < tiles.Count; i++)
        {
            var ring = tiles[i].FindChild("Ring")!;
            Assert.Equal(i == seat, ring.activeSelf);
            if (i == seat)
                Assert.Equal(TeamLook.Colour(team), ring.GetComponent<Image>()!.color);
        }
        // Raised against its row neighbour, which is not playing.
        int neighbour = seat % 2 == 0 ? seat + 1 : seat - 1;
        // Seats pair up as 0-1 and 2-3, so seat 2 is measured against 3 and seat 3 against 2. The
        // raised tile has the smaller Y, by RaiseBy.
        Assert.Equal(tiles[neighbour].anchoredPosition.Y - SeatStrip.RaiseBy, tiles[seat].anchoredPosition.Y, 3);

        // The team bar of the playing team is lit in that team's colour, the others not at all.
        var bars = match.Table.teamBars;
        // Bars stand in team order, so the bar index is compared directly with the team index.
        for (int b = 0; b < bars.Length; b++)
        {
            // A hidden bar shows the player nothing, so its colour is not checked.
            if (!bars[b].activeSelf)
                continue;
            // The highlight is found by position, as the bar's third child; reordering the bar's
            // children breaks this lookup.
            var selection = bars[b].GetChild(2).GetComponent<Image>()!.color;
            Assert.Equal(b == team ? 0.9f : 0f, selection.a, 3);
            // Only red, green and blue are compared, because the highlight's alpha is 0.9 and
            // would not equal the team colour's own.
            if (b == team)
                Assert.Equal((TeamLook.Colour(team).r, TeamLook.Colour(team).g, TeamLook.Colour(team).b), (selection.r, selection.g, selection.b));
        }
    }

    /// <summary>Contrast ratio of two opaque colours, from their relative luminance (1 to 21).</summary>
    static float Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, which is a straight line near black and a power curve above it;
        // luminance has to be summed from linear values.
        static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        // The three weights add up to 1, so white has luminance 1 and black 0. Alpha plays no
        // part.
        static float Lum(Color c) => 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);
        float x = Lum(a), y = Lum(b);
        // The brighter colour goes on top, so the order of the arguments does not matter. White on
        // black gives 1.05 / 0.05 = 21, and two equal colours give 1.
        return (MathF.Max(x, y) + 0.05f) / (MathF.Min(x, y) + 0.05f);
    }

    [Theory]
    [InlineData(TeamPaletteKind.Standard)]
    [InlineData(TeamPaletteKind.ColourBlind)]
    public void In_high_contrast_every_seat_name_and_tag_reads_at_four_and_a_half_to_one_on_its_plate(TeamPaletteKind palette)
    {
        using var match = new OfflineMatch(GameType.Four_player);
        try
        {
            // Switched on with the strip already drawn: it repaints in the new look.
            match.Host.StepFrames(1);
            // TeamLook is static, so this reaches the match that is already running without going
            // through it.
            TeamLook.Set(palette, true);
            match.Host.StepFrames(1);
            var tiles = Tiles(match.Host, Strip);
            Assert.Equal(4, tiles.Count);
            foreach (var tile in tiles)
            {
                var plate = tile.GetComponent<Image>()!.color;
                // Contrast ignores alpha, so its ratio holds only if the plate is opaque and
                // nothing behind it mixes in.
                Assert.True(plate.a >= 0.999f, $"{tile.name}: the plate lets the panel through");
                foreach (var part in new[] { "Name", "Tag" })
                {
                    var ink = tile.FindChild(part)!.GetComponent<Text>()!.color;
                    Assert.True(Contrast(ink, plate) >= 4.5f, $"{tile.name} {part}: {Contrast(ink, plate):0.00} to 1 under {palette}");
                }
            }
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the high contrast look would carry over
            // into later tests.
            TeamLook.Reset();
        }
    }

    [Fact]
    public void Once_the_match_is_won_no_seat_keeps_the_turn_ring()
    {
        // With one sequence needed, the first completed line decides the match.
        using var match = new OfflineMatch(GameType.Two_player, sequences: 1);
        match.Host.StepFrames(1);
        // Shows that a ring was there before the win, so its absence afterwards means something.
        Assert.Single(Tiles(match.Host, Strip), t => t.FindChild("Ring")!.activeSelf);

        // The corner at (0, 0) counts for the team, so these three chips make four in the row and
        // the 9D at (0, 4) completes the five.
        match.Put(CellState.Team1, (0, 1), (0, 2), (0, 3));
        match.SetHand("9D");
        match.Play("9D", 0, 4);
        match.Host.Step(0.3f);
        Assert.True(match.Manager.isMatchDecided);
        var tiles = Tiles(match.Host, Strip);
        Assert.Equal(2, tiles.Count);
        Assert.All(tiles, t => Assert.False(t.FindChild("Ring")!.activeSelf, t.name + " is still ringed"));
        // Equal heights mean that no tile is still raised either.
        Assert.All(tiles, t => Assert.Equal(tiles[0].anchoredPosition.Y, t.anchoredPosition.Y, 3));
    }

    [Fact]
    public void Online_once_the_last_opponent_leaves_and_the_match_is_won_no_seat_keeps_the_turn_ring()
    {
        const string me = "P100";
        using var s = new OnlineScreen();
        s.Table_(OnlineScreen.Player(me, CellState.Team1, "2S"), OnlineScreen.Player("P200", CellState.Team2));
        // Gives the local player the turn, so the ring starts on the first tile.
        s.Clock(me);
        string strip = OnlineScreen.C + "/" + SeatStrip.RootName;
        s.Host.StepFrames(1);
        Assert.Equal([true, false], Tiles(s.Host, strip).Select(t => t.FindChild("Ring")!.activeSelf));

        // With two players, this leaves the local player alone, which decides the match without a
        // line on the board.
        s.Deliver(MessageTypes.player_left, new PlayerLeft { playerId = "P200" });
        s.Host.StepFrames(1);
        Assert.True(s.Manager.isMatchDecided);
        Assert.Equal([false, false], Tiles(s.Host, strip).Select(t => t.FindChild("Ring")!.activeSelf));
    }

    [Fact]
    public void Online_a_seat_that_left_shows_as_gone_and_loses_the_turn_ring()
    {
        const string me = "P100";
        using var s = new OnlineScreen(GameType.TwoVsTwo);
        // The local player is third in the server's order, so the strip has to turn that order
        // round to begin with its own seat.
        s.Table_(OnlineScreen.Player("A", CellState.Team1), OnlineScreen.Player("B", CellState.Team2),
            OnlineScreen.Player(me, CellState.Team2, "2S"), OnlineScreen.Player("D", CellState.Team1));
        s.Clock("D");
        string strip = OnlineScreen.C + "/" + SeatStrip.RootName;
        var tiles = Tiles(s.Host, strip);
        // From the local seat the order runs on and wraps: seats 2, 3, 0, 1 of the table give
        // P100, D, A, B.
        Assert.Equal(["Name" + me, "NameD", "NameA", "NameB"], tiles.Select(t => Text(t, "Name")));
        Assert.Equal([SeatStrip.YouText, "Team 1", "Team 1", "Team 2"], tiles.Select(t => Text(t, "Tag")));
        Assert.Equal([false, true, false, false], tiles.Select(t => t.FindChild("Ring")!.activeSelf));
        Assert.Equal(TeamLook.Colour(0), tiles[1].FindChild("Ring")!.GetComponent<Image>()!.color);

        // D holds the turn when it leaves, so the ring has to go out on the very tile that was
        // lit.
        s.Deliver(MessageTypes.player_left, new PlayerLeft { playerId = "D" });
        s.Host.StepFrames(1);
        tiles = Tiles(s.Host, strip);
        // The seat that left keeps its tile, so the other seats do not move.
        Assert.Equal(4, tiles.Count);
        Assert.Equal([SeatStrip.YouText, SeatStrip.GoneText, "Team 1", "Team 2"], tiles.Select(t => Text(t, "Tag")));
        Assert.False(tiles[1].FindChild("Ring")!.activeSelf);
        // The avatar of the seat that left is faded below half, while its neighbour's stays fully
        // opaque.
        Assert.True(tiles[1].FindChild("Avatar")!.GetComponent<Image>()!.color.a < 0.5f);
        Assert.Equal(1f, tiles[2].FindChild("Avatar")!.GetComponent<Image>()!.color.a);
    }
}
