/*
 * Checks both directions of the letterbox: fitting the picture into a window, and mapping window
 * positions back to its 540 × 960 virtual pixels.
 */
using System.Numerics;
using Swingcup.Desktop;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class LetterboxTests
{
    // Given a window size, expected: the picture's place in it, keeping the 9:16 shape.
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1920, 1080, 656.25f, 0, 607.5f, 1080)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(0, 600, 0, 0, 0, 0)]
    public void ThePictureFitsCentred(float w, float h, float x, float y, float pw, float ph)
    {
        // For 1920 × 1080 the height limits the scale to 1080 / 960 = 1.125, so the width is 607.5
        // and each side bar 656.25.
        var box = Letterbox.Fit(w, h);
        Assert.Equal(new Letterbox(x, y, pw, ph), box);
    }

    /// <summary>
    /// Positions on a bar are not clamped: with a 120 bar on top, y = 60 maps to -60.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 656.25f, 0, 0, 0)]
    [InlineData(1920, 1080, 960, 540, 270, 480)]
    [InlineData(1920, 1080, 1263.75f, 1080, 540, 960)]
    [InlineData(540, 1200, 270, 60, 270, -60)]
    public void TheMouseIsMappedThroughTheBars(float w, float h, float mx, float my, float vx, float vy)
    {
        var v = Letterbox.Fit(w, h).ToVirtual(new Vector2(mx, my));
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
    }
}
