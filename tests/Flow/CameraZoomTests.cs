using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Flow;

public sealed class CameraZoomTests
{
    private const string Scene = """
    {
      "scene": "Zoom",
      "objects": [
        { "name": "Camera", "components": [ { "type": "VirtualCamera", "fieldOfView": 60 }, { "type": "cameraManagement", "vcam1": "Camera" } ] }
      ]
    }
    """;

    private const float FrameStep = 6f / 60f;

    private static (TestGame T, VirtualCamera Cam, cameraManagement Zoom) Start()
    {
        var t = TestGame.FromJson(Scene, builtIn: false);
        t.RunFrames(1);
        return (t, t.Get<VirtualCamera>("Camera"), t.Get<cameraManagement>("Camera"));
    }

    [Fact]
    public void TheViewOpensOneFrameStepAtOnceAndThenHolds()
    {
        var (t, cam, zoom) = Start();
        Assert.Equal(60f, zoom.currentFOV);
        Assert.Equal(60f + FrameStep, cam.FieldOfView, 4);
        t.RunFrames(60);
        Assert.Equal(60f + FrameStep, cam.FieldOfView, 4);
    }

    // Pickups taken between two frames → target after that frame, and the counter left.
    [Theory]
    [InlineData(3, 60f, 3)]
    [InlineData(4, 72f, 0)]
    [InlineData(5, 72f, 0)] // two pickups in one frame past the step: one step, the extra is lost
    [InlineData(9, 72f, 0)]
    public void EveryFourthPickupRaisesTheTargetByTwelveDegrees(int collected, float target, int left)
    {
        var (t, _, zoom) = Start();
        cameraManagement.collected = collected;
        t.RunFrames(1);
        Assert.Equal(target, zoom.currentFOV);
        Assert.Equal(left, cameraManagement.collected);
    }

    [Fact]
    public void AStepWidensTheViewOverAboutTwoSecondsAndNeverNarrowsIt()
    {
        var (t, cam, _) = Start();
        cameraManagement.collected = 4;
        float last = cam.FieldOfView;
        int frames = t.RunUntil(() =>
        {
            Assert.True(cam.FieldOfView >= last);
            last = cam.FieldOfView;
            return cam.FieldOfView > 72f;
        }, 200, "the view passing the new target");
        Assert.InRange(frames, 115, 125);
        t.RunFrames(60);
        Assert.InRange(cam.FieldOfView, 72f, 72f + FrameStep + 1e-3f);

        // A wider view set elsewhere is left alone.
        cam.FieldOfView = 90f;
        cameraManagement.collected = 4;
        t.RunFrames(60);
        Assert.Equal(90f, cam.FieldOfView);
    }

    [Fact]
    public void PickupsLeftOverFromALevelCountTowardTheNextOne()
    {
        var t = TestGame.FromJson(Scene, builtIn: false, start: false);
        cameraManagement.collected = 3;
        t.Host.Start("Zoom");
        t.RunFrames(1);
        cameraManagement.collected++;
        t.RunFrames(1);
        Assert.Equal(72f, t.Get<cameraManagement>("Camera").currentFOV);
    }
}
