/*
 * Checks how a canvas is fitted to the display: first the pure choice between matching width (0)
 * and height (1), then the component that applies it to a scaler when frames run.
 */
using System.Numerics;
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Ui;

public class CanvasScaleModeTests
{
    /// <summary>
    /// Width divided by height is compared with the threshold: 2560 x 1080 gives 2.37, above 1.78,
    /// so height is matched; 1024 x 768 gives 1.33, so width is. A display exactly at the threshold
    /// matches width.
    /// </summary>
    [Theory]
    // landscape reference (1920 wide): the threshold is 16:9
    [InlineData(1920, 1280, 720, 0f)]
    [InlineData(1920, 1920, 1080, 0f)]
    [InlineData(1920, 2560, 1080, 1f)]
    [InlineData(1920, 1024, 768, 0f)]
    // any other reference width is portrait: the threshold is 9:16
    [InlineData(1080, 720, 1600, 0f)]
    [InlineData(1080, 1080, 1920, 0f)]
    [InlineData(1080, 900, 1280, 1f)]
    [InlineData(1080, 1280, 720, 1f)]
    public void The_layout_matches_height_only_when_the_display_is_wider_than_the_threshold(float referenceWidth, int width, int height, float expected)
    {
        Assert.Equal(expected, CanvasScaleMode.MatchFor(referenceWidth, width, height));
    }

    [Fact]
    public void Fitting_sets_the_scaler_and_a_black_clear_colour_once_on_start()
    {
        using var ui = new UiFixture();
        var canvas = new Node("Portrait") { tag = "canvas" };
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        // 0.5 is neither of the two fitted values, so the test can tell whether the component has
        // written to the scaler. It is put back below for the same reason.
        scaler.matchWidthOrHeight = 0.5f;
        var mode = canvas.AddComponent<CanvasScaleMode>();
        Assert.False(mode.isScaleCompleted);
        ui.host.StepFrames(1);
        Assert.True(mode.isScaleCompleted);
        Assert.Equal(CanvasScaleMode.MatchFor(1080, Screen.width, Screen.height), scaler.matchWidthOrHeight);
        Assert.Equal(new Color(0, 0, 0, 1), Camera.main.backgroundColor);

        scaler.matchWidthOrHeight = 0.5f;
        ui.host.StepFrames(1);
        Assert.Equal(0.5f, scaler.matchWidthOrHeight); // not sensitive to orientation: fitted once
        mode.isSensitiveOrientation = true;
        ui.host.StepFrames(1);
        Assert.NotEqual(0.5f, scaler.matchWidthOrHeight);
    }
}
