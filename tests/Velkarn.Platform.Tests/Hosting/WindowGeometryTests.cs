/*
 * Checks two halves of keeping a window between runs: ClampTo, which fits a kept rectangle to the
 * monitors present now, and Parse with Format, which carry it through text. The clamping rows from
 * Cases go one by one into a single theory and share the minimum size and monitor rectangles
 * declared at the top. Nothing here opens a window, so the monitors are plain rectangles.
 */
using System.Numerics;

namespace Velkarn.Platform.Tests.Hosting;

/// <summary>A kept window geometry brought back onto the desktop as it is at the next start.</summary>
public class WindowGeometryTests
{
    static readonly Vector2 Minimum = new(1024, 576);
    static readonly RectF Main = new(0, 0, 1920, 1080);
    static readonly RectF Second = new(1920, 0, 2560, 1440);

    /// <summary>
    /// The position gives way before the size does: x 1500 with width 1280 would end at 2780, so x
    /// becomes 1920 - 1280 = 640. The unplugged case lands at 1920 - 1600 = 320 by the same sum.
    /// </summary>
    public static TheoryData<string, WindowGeometry, RectF[], WindowGeometry> Cases() => new()
    {
        { "fits: unchanged", new(100, 80, 1280, 720, false), [Main], new(100, 80, 1280, 720, false) },
        { "hanging off the right: pulled in", new(1500, 300, 1280, 720, false), [Main], new(640, 300, 1280, 720, false) },
        { "above the desktop: pulled down", new(200, -400, 1280, 720, true), [Main], new(200, 0, 1280, 720, true) },
        { "larger than the monitor: shrunk to it", new(0, 0, 3000, 1600, false), [Main], new(0, 0, 1920, 1080, false) },
        { "below the minimum: grown to it", new(10, 10, 300, 200, false), [Main], new(10, 10, 1024, 576, false) },
        { "on the second monitor: stays there", new(2200, 100, 1600, 900, false), [Main, Second], new(2200, 100, 1600, 900, false) },
        { "second monitor unplugged: moved onto the first", new(2200, 100, 1600, 900, true), [Main], new(320, 100, 1600, 900, true) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_geometry_is_clamped_onto_a_monitor(string why, WindowGeometry kept, RectF[] monitors, WindowGeometry expected)
    {
        Assert.True(expected == kept.ClampTo(monitors, Minimum), why);
    }

    [Theory]
    [InlineData("12,34,1280,720,0", true)]
    [InlineData("-1900,0,1600,900,1", true)]
    [InlineData("", false)]
    [InlineData("1,2,3", false)]
    [InlineData("a,b,c,d,e", false)]
    [InlineData("0,0,0,720,0", false)]
    [InlineData("0,0,1280,720,7", false)]
    public void The_kept_text_reads_back_or_is_no_geometry(string text, bool valid)
    {
        var g = WindowGeometry.Parse(text);
        Assert.Equal(valid, g != null);
        // Refused text gives null and has nothing to format; accepted text must come back
        // character for character.
        if (g is { } read) Assert.Equal(text, read.Format());
    }
}
