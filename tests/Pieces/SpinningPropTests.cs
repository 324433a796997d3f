using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Pieces;

public sealed class SpinningPropTests
{
    private static TestGame Start(string obj) => TestGame.FromJson($$"""{ "scene": "Props", "objects": [ {{obj}} ] }""");

    [Fact]
    public void ASpinningPropTurnsAboutItsOwnZAxisAndStaysWhereItIs()
    {
        // Tilted, so that its own z is not the world's.
        var t = Start("""{ "name": "Prop", "position": [1, 2, 3], "rotation": [30, 45, 0], "components": [ { "type": "Rotate" } ] }""");
        var prop = t.Find("Prop").Transform;
        var forward = prop.Forward;
        var right = prop.Right;

        float turned = 0;
        for (int i = 0; i < 120; i++)
        {
            t.RunFrames(1);
            Assert.True(Vector3.Distance(prop.Position, new Vector3(1, 2, 3)) < 1e-5f);
            Assert.True(Vector3.Distance(prop.Forward, forward) < 1e-3f, $"its own z axis moved at frame {i}");
            turned = MathF.Max(turned, MathF.Acos(Math.Clamp(Vector3.Dot(prop.Right, right), -1f, 1f)) * MathUtil.Rad2Deg);
        }
        Assert.True(turned > 20f, $"turned only {turned} degrees in two seconds");
    }

    [Fact]
    public void ARotatorEndsExactlyAtItsTargetTurn()
    {
        var t = Start("""{ "name": "Prop", "rotation": [30, 45, 0], "components": [ { "type": "SpherePosition" } ] }""");
        var prop = t.Find("Prop");
        var (up, forward) = (prop.Transform.Up, prop.Transform.Forward);
        // Any behaviour can host the routine; the prop itself never starts one here.
        var host = prop.AddComponent<Rotate>();
        host.Enabled = false;
        host.StartRoutine(host.Rotator(Vector3.UnitZ, 90f, 0.5f));

        t.RunFrames(40);

        // A quarter turn about its own z: its right now points where its up did.
        Assert.True(Vector3.Distance(prop.Transform.Right, up) < 1e-4f, $"right points along {prop.Transform.Right}");
        Assert.True(Vector3.Distance(prop.Transform.Forward, forward) < 1e-4f);
        Assert.Equal(0, t.Game.Routines.Count);
    }

    [Theory]
    // An inactive spinning prop starts no turns.
    [InlineData("""{ "name": "Prop", "active": false, "rotation": [0, 0, 15], "components": [ { "type": "Rotate" } ] }""")]
    // A sphere marker has no behaviour of its own.
    [InlineData("""{ "name": "Prop", "rotation": [0, 0, 15], "components": [ { "type": "SpherePosition" } ] }""")]
    public void PropsWithoutASpinStayAsPlaced(string obj)
    {
        var t = Start(obj);
        var prop = t.Find("Prop").Transform;
        var pose = (prop.Position, prop.Rotation, prop.LocalScale);

        t.RunFrames(60);

        Assert.Equal(pose, (prop.Position, prop.Rotation, prop.LocalScale));
        Assert.Equal(0, t.Game.Routines.Count);
    }
}
