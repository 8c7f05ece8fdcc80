/*
 * Runs the game's painters against a canvas that records instead of displaying, then inspects the
 * recorded calls, points, colours and texts. Paint is the common path: it looks a painter up by
 * its key, runs it on a fresh canvas and hands that canvas back. PictureKeys turns the keys of the
 * painter table into theory cases, so a newly added picture is tested without a change here. The
 * sound clips are checked through their raw samples.
 */
using Velkarn.Art;
using Velkarn.Platform;

namespace Velkarn.Tests.Ui;

public class ArtTests
{
    static RecordingCanvas Paint(string key, RectF area)
    {
        var canvas = new RecordingCanvas();
        GameArt.Painters[key](canvas, area);
        return canvas;
    }

    public static TheoryData<string> PictureKeys()
    {
        var data = new TheoryData<string>();
        // Sorted, because the table's own order is no guarantee and the cases should be listed the
        // same way in each run.
        foreach (var key in GameArt.Painters.Keys.Order()) data.Add(key);
        return data;
    }

    [Fact]
    public void Every_card_the_board_and_hands_name_has_a_picture()
    {
        var names = ArtKeys.AllCardNames().Concat(["CORNER", "JJ", "PASS"]).ToList();
        // 52 card faces plus the three extra names; repeated names are not counted twice.
        Assert.Equal(55, names.Distinct().Count());
        Assert.All(names, n => Assert.True(GameArt.Painters.ContainsKey(n), n));
        Assert.All(QuillonFamilyGames.Sequence.SequenceCards.StandardBoard, n => Assert.True(GameArt.Painters.ContainsKey(n), n));
        Assert.True(ArtKeys.AvatarCount >= 9);
        Assert.All(ArtKeys.TeamChips.Concat(ArtKeys.BoosterIcons), k => Assert.True(GameArt.Painters.ContainsKey(k), k));
    }

    [Theory]
    [MemberData(nameof(PictureKeys))]
    public void Every_picture_paints_inside_its_area_at_small_and_large_sizes(string key)
    {
        // The second area starts at (10, 20), which catches a painter that draws from the origin
        // instead of from its area.
        foreach (var area in new[] { new RectF(0, 0, 40, 40), new RectF(10, 20, 132, 184), new RectF(0, 0, 1920, 1080) })
        {
            var canvas = Paint(key, area);
            Assert.True(canvas.calls >= 2, $"{key} drew {canvas.calls} shapes");
            // Two percent of the longer side plus one: 1.8 for the 40 x 40 area, 39.4 for 1920 x
            // 1080.
            float slack = MathF.Max(area.Width, area.Height) * 0.02f + 1;
            Assert.All(canvas.points, p =>
            {
                Assert.InRange(p.X, area.X - slack, area.Right + slack);
                Assert.InRange(p.Y, area.Y - slack, area.Bottom + slack);
            });
        }
    }

    [Theory]
    [InlineData("7H", true)]
    [InlineData("QD", true)]
    [InlineData("AS", false)]
    [InlineData("KC", false)]
    public void Hearts_and_diamonds_are_red_clubs_and_spades_black(string card, bool red)
    {
        var rank = Paint(card, new RectF(0, 0, 90, 90)).colours;
        Assert.Equal(red, rank.Contains(Palette.InkRed));
        Assert.Equal(!red, rank.Contains(Palette.InkBlack));
    }

    [Fact]
    public void Ten_reads_as_10_and_one_eyed_jacks_differ_from_two_eyed_ones()
    {
        Assert.Contains("10", Paint("TD", new RectF(0, 0, 90, 90)).texts);
        int White(string card) => Paint(card, new RectF(0, 0, 90, 90)).colours.Count(c => c == Color.FromHex("#FFFFFF"));
        Assert.Equal(2, White("JC"));
        Assert.Equal(2, White("JS"));
        Assert.Equal(1, White("JD"));
        Assert.Equal(1, White("JH"));
    }

    [Fact]
    public void Team_chips_and_avatars_are_all_different_pictures()
    {
        // The colours in drawing order stand for the whole picture, so two pictures that differ
        // only in shape would count as equal and fail.
        var chipColours = ArtKeys.TeamChips.Select(k => string.Join(",", Paint(k, new RectF(0, 0, 64, 64)).colours)).ToList();
        Assert.Equal(4, chipColours.Distinct().Count());
        var avatars = Enumerable.Range(0, ArtKeys.AvatarCount)
            .Select(i => string.Join(",", Paint(ArtKeys.Avatar(i), new RectF(0, 0, 96, 96)).colours)).ToList();
        Assert.Equal(avatars.Count, avatars.Distinct().Count());
    }

    [Fact]
    public void The_seven_clips_are_short_audible_distinct_and_never_clip()
    {
        var clips = GameSounds.CreateClips();
        Assert.Equal(GameSounds.ClipNames, clips.Select(c => c.name));
        foreach (var clip in clips)
        {
            var samples = clip.GetData();
            Assert.InRange(clip.length, 0.03f, 2f);
            Assert.InRange(samples.Max(MathF.Abs), 0.05f, 1f);
            // Sound that breaks off away from zero is heard as a click, so the last sample has to
            // be almost silent.
            Assert.True(MathF.Abs(samples[^1]) < 0.02f, $"{clip.name} ends with a click");
        }
        // Clips are told apart by length alone: two different sounds with the same number of
        // samples fail here.
        Assert.Equal(clips.Count, clips.Select(c => c.sampleCount).Distinct().Count());
    }
}
