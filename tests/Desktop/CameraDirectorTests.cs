/*
 * Checks how CameraDirector turns a scene's virtual cameras into one view pose. Each test builds a
 * small JSON scene, then steps a fresh director by hand at 1/60 s and reads Pose. The first Update
 * puts the view in place without lag, so whether an object moves before or after it decides if the
 * test sees a settled start or a chase.
 */
using System.Numerics;
using Swingcup.Desktop.Rendering;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class CameraDirectorTests
{
    /// <summary>
    /// Play is live at first, with priority 10 against 1. Result follows nothing, so it looks at
    /// its own position (10, 5, 0) from 20 units along Z.
    /// </summary>
    private const string Scene = """
        { "scene": "Cameras", "objects": [
          { "name": "Target", "position": [0, 0, 0] },
          { "name": "Play", "components": [ { "type": "VirtualCamera", "priority": 10, "fieldOfView": 50, "follow": "Target", "offset": [0, 0, 20], "damping": 0.3 } ] },
          { "name": "Result", "position": [10, 5, 0], "components": [ { "type": "VirtualCamera", "priority": 1, "fieldOfView": 70, "offset": [0, 0, 20] } ] }
        ] }
        """;

    [Fact]
    public void TheViewTrailsItsTargetAndCatchesUp()
    {
        var t = TestGame.FromJson(Scene, builtIn: false);
        var director = new CameraDirector();
        director.Update(t.Game, 1 / 60f);
        Assert.Equal(new Vector3(0, 0, 20), director.Pose.Position);
        Assert.Equal(50, director.Pose.FieldOfView);

        t.Find("Target").Transform.Position = new Vector3(6, 0, 0);
        director.Update(t.Game, 1 / 60f);
        // One step must move the view, but cover at most 1 of the 6 units: damping is at work.
        Assert.InRange(director.Pose.Target.X, 0.05f, 1f);
        // Three seconds is ten times the 0.3 damping, enough to close the gap to within the
        // tolerances below.
        for (int i = 0; i < 180; i++) director.Update(t.Game, 1 / 60f);
        Assert.Equal(6, director.Pose.Target.X, 2);
        Assert.Equal(new Vector3(6, 0, 20), director.Pose.Position, new Vector3Comparer(0.01f));
    }

    // A new live camera is reached by a glide, not a jump: half-way in time the view is between the two.
    [Fact]
    public void ALiveCameraChangeBlends()
    {
        var t = TestGame.FromJson(Scene, builtIn: false);
        var director = new CameraDirector();
        director.Update(t.Game, 1 / 60f);
        t.Get<VirtualCamera>("Result").Priority = 11;
        // Steps are 1/60 s, so BlendSeconds * 30 of them last half the blend.
        int half = (int)(CameraDirector.BlendSeconds * 30);
        for (int i = 0; i < half; i++) director.Update(t.Game, 1 / 60f);
        Assert.True(director.Blending);
        Assert.InRange(director.Pose.Target.X, 2f, 8f);
        Assert.InRange(director.Pose.FieldOfView, 52f, 68f);
        // The cast to int can drop part of a step in each half; the two extra steps make up for
        // it.
        for (int i = 0; i < half + 2; i++) director.Update(t.Game, 1 / 60f);
        Assert.False(director.Blending);
        Assert.Equal(new Vector3(10, 5, 20), director.Pose.Position, new Vector3Comparer(0.01f));
        Assert.Equal(70, director.Pose.FieldOfView);
    }

    // Retrying a level shows its start at once rather than gliding there from where the last try ended.
    [Fact]
    public void ANewSceneCuts()
    {
        var t = TestGame.FromJson(Scene, builtIn: false);
        var director = new CameraDirector();
        // Moved before the first Update, so the view starts at 30 and the reload, which puts
        // Target back at 0, is a real jump.
        t.Find("Target").Transform.Position = new Vector3(30, 0, 0);
        director.Update(t.Game, 1 / 60f);
        t.Game.LoadScene("Cameras");
        director.Update(t.Game, 1 / 60f);
        Assert.False(director.Blending);
        // Blending alone would not catch a damped chase from 30, so the position is checked too.
        Assert.Equal(Vector3.Zero, director.Pose.Target);
    }

    // A head that falls through the ground zone leaves the picture; the view stays above the grass.
    [Fact]
    public void TheViewStaysAboveTheGround()
    {
        const string withGround = """
            { "scene": "Fall", "objects": [
              { "name": "Target", "position": [0, 5, 0] },
              { "name": "Play", "components": [ { "type": "VirtualCamera", "fieldOfView": 60, "follow": "Target", "offset": [0, 0, 20], "damping": 0.1 } ] },
              { "name": "Ground", "position": [0, -3, 0], "components": [ { "type": "Renderer", "shape": "Ground", "size": [40, 2, 6] } ] }
            ] }
            """;
        var t = TestGame.FromJson(withGround, builtIn: false);
        var director = new CameraDirector();
        director.Update(t.Game, 1 / 60f);
        Assert.Equal(5, director.Pose.Target.Y, 3);
        t.Find("Target").Transform.Position = new Vector3(2, -50, 0);
        for (int i = 0; i < 120; i++) director.Update(t.Game, 1 / 60f);
        // Half the picture's height at distance 20: half of 60 degrees is pi / 6, giving about
        // 11.55.
        float halfHeight = 20 * MathF.Tan(MathF.PI / 6);
        // The ground's top is -3 + 2 / 2 = -2, and the view's centre stops half of halfHeight
        // above it, at about 3.77. Only Y is held; X still follows to 2.
        Assert.Equal(-2 + 0.5f * halfHeight, director.Pose.Target.Y, 2);
        Assert.Equal(2, director.Pose.Target.X, 2);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
