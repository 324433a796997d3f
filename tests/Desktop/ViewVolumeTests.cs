using System.Numerics;
using Swingcup.Desktop.Rendering;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class ViewVolumeTests
{
    // A camera 20 units in front of the origin, looking at it with a 40° view in portrait.
    private static ViewVolume View()
    {
        var v = new ViewVolume();
        v.Set(new CameraPose(new Vector3(0, 0, 20), Vector3.Zero, 40f), 9f / 16f);
        return v;
    }

    // Boxes (corners) and whether the camera may see any of them. The scenery bake draws a strip
    // only when this says so, so a box partly in view, or wider than the view with every corner
    // outside it, must count as seen.
    [Theory]
    [InlineData(-1f, -1f, -1f, 1f, 1f, 1f, true)]
    [InlineData(-1000f, -0.5f, -1f, 1000f, 0.5f, 1f, true)]
    [InlineData(-1f, -1000f, -1f, 1f, 1000f, 1f, true)]
    [InlineData(3.5f, -1f, -1f, 40f, 1f, 1f, true)]
    [InlineData(30f, -1f, -1f, 40f, 1f, 1f, false)]
    [InlineData(-40f, -1f, -1f, -30f, 1f, 1f, false)]
    [InlineData(-1f, 60f, -1f, 1f, 70f, 1f, false)]
    [InlineData(-1f, -1f, 25f, 1f, 1f, 30f, false)]
    public void ABoxIsSeenWhenAnyOfItMayBeInView(float x0, float y0, float z0, float x1, float y1, float z1, bool seen)
    {
        Assert.Equal(seen, View().SeesBox(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }
}
