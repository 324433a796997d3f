using Swingcup.Desktop.Rendering;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class CupPressTests
{
    // Given the animator's state and the time since it changed, expected: how flat the cup is.
    [Theory]
    [InlineData(true, 0f, 0f, 0.01f)]
    [InlineData(true, 0.06f, 0.5f, 0.01f)]
    [InlineData(true, 0.5f, 1f, 0.001f)]
    [InlineData(false, 0f, 1f, 0.01f)]
    [InlineData(false, 2f, 0f, 0.01f)]
    public void ThePressFollowsTheAnimator(bool pressed, float since, float expected, float tolerance)
    {
        Assert.InRange(CupPress.Amount(pressed, since), expected - tolerance, expected + tolerance);
    }

    // Pulled off, the rubber springs past its relaxed shape before it settles: a wobble, not a stop.
    [Fact]
    public void PullingOffWobbles()
    {
        var values = Enumerable.Range(0, 60).Select(i => CupPress.Amount(false, i / 60f)).ToList();
        Assert.Contains(values, v => v < -0.04f);
        Assert.InRange(values[^1], -0.02f, 0.02f);
    }
}
