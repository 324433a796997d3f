/*
 * Checks how props with the Rotate component turn in small scenes run frame by frame. Single-prop
 * tests compare the prop's axes or pose with values taken before the first frame. The others run a
 * Rotate prop beside a plain one driven by RoutinePerTurn and demand equal rotations after each
 * frame, so RoutinePerTurn is the reference for what Rotate must produce. Both props of a pair
 * need the same starting rotation and must be changed between the same two frames, or the
 * comparison stops meaning anything.
 */
using System.Collections;
using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Pieces;

public sealed class SpinningPropTests
{
    /// <summary>
    /// The text is pasted into the objects array as it stands, so one call can pass several objects
    /// separated by commas.
    /// </summary>
    private static TestGame Start(string obj) => TestGame.FromJson($$"""{ "scene": "Props", "objects": [ {{obj}} ] }""");

    [Fact]
    public void ASpinningPropTurnsAboutItsOwnZAxisAndStaysWhereItIs()
    {
        // Tilted, so that its own z is not the world's.
        var t = Start("""{ "name": "Prop", "position": [1, 2, 3], "rotation": [30, 45, 0], "components": [ { "type": "Rotate" } ] }""");
        var prop = t.Find("Prop").Transform;
        var forward = prop.Forward;
        var right = prop.Right;

        // Keeps the widest angle seen so far, since the prop may be back near its starting pose in
        // the last frame.
        float turned = 0;
        for (int i = 0; i < 120; i++)
        {
            t.RunFrames(1);
            Assert.True(Vector3.Distance(prop.Position, new Vector3(1, 2, 3)) < 1e-5f);
            Assert.True(Vector3.Distance(prop.Forward, forward) < 1e-3f, $"its own z axis moved at frame {i}");
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN; MathF.Max would carry that NaN on and fail the check after the loop.
            turned = MathF.Max(turned, MathF.Acos(Math.Clamp(Vector3.Dot(prop.Right, right), -1f, 1f)) * MathUtil.Rad2Deg);
        }
        Assert.True(turned > 20f, $"turned only {turned} degrees in two seconds");
    }

    [Fact]
    public void ARotatorEndsExactlyAtItsTargetTurn()
    {
        var t = Start("""{ "name": "Prop", "rotation": [30, 45, 0], "components": [ { "type": "SpherePosition" } ] }""");
        var prop = t.Find("Prop");
        // Taken before the turn starts, as the checks below compare against the starting axes.
        var (up, forward) = (prop.Transform.Up, prop.Transform.Forward);
        // Any behaviour can host the routine; the prop itself never starts one here.
        var host = prop.AddComponent<Rotate>();
        // Disabling the host keeps its own spin out of the result, yet the routine started on it
        // next must still run to its end.
        host.Enabled = false;
        host.StartRoutine(host.Rotator(Vector3.UnitZ, 90f, 0.5f));

        // At 60 frames a second the half-second turn needs about 30 frames, so 40 leave room for
        // it to finish.
        t.RunFrames(40);

        // A quarter turn about its own z: its right now points where its up did.
        Assert.True(Vector3.Distance(prop.Transform.Right, up) < 1e-4f, $"right points along {prop.Transform.Right}");
        Assert.True(Vector3.Distance(prop.Transform.Forward, forward) < 1e-4f);
        // The finished routine must also have left the game's list, not just stopped moving the
        // prop.
        Assert.Equal(0, t.Game.Routines.Count);
    }

    /// <summary>A prop spun the plain way: a quarter-turn routine of its own started every physics step.</summary>
    private sealed class RoutinePerTurn : Behaviour
    {
        /// <summary>
        /// A turn lasts a second and a new one starts each step, so many overlap; all write the
        /// same rotation, and the last to run in a frame decides the pose.
        /// </summary>
        protected override void OnPhysicsTick() => StartRoutine(Turn());

        private IEnumerator Turn()
        {
            var from = Transform.Rotation;
            // Multiplying on the right applies the quarter turn in the prop's own frame, so it
            // goes about its own z even when tilted.
            var to = from * MathUtil.Euler(Vector3.UnitZ * 90f);
            float elapsed = 0f;
            while (elapsed < 1f)
            {
                // The first pass writes the starting pose itself, as elapsed is 0; after 1/60 of a
                // second the turn stands at 1.5 degrees.
                Transform.Rotation = Quaternion.Slerp(from, to, elapsed / 1f);
                elapsed += Time.DeltaTime;
                yield return Wait.NextFrame;
            }
            // The loop ends once elapsed reaches 1, so its last Slerp falls short of the target
            // and this line closes the gap.
            Transform.Rotation = to;
        }
    }

    [Fact]
    public void ASpinningPropPosesExactlyAsOneRoutinePerTurnWouldThroughHidingAndSlowMotion()
    {
        var t = Start("""{ "name": "Prop", "rotation": [30, 45, 0], "components": [ { "type": "Rotate" } ] }, { "name": "Plain", "rotation": [30, 45, 0] }""");
        var prop = t.Find("Prop");
        var plain = t.Find("Plain");
        plain.AddComponent<RoutinePerTurn>();

        void RunAndCompare(int frames, string phase)
        {
            for (int i = 0; i < frames; i++)
            {
                t.RunFrames(1);
                // Exact equality without a tolerance: Rotate has to match down to the rounding,
                // and a small drift already fails.
                Assert.True(prop.Transform.Rotation == plain.Transform.Rotation, $"{phase}, frame {i}: {prop.Transform.Rotation} against {plain.Transform.Rotation}");
            }
        }

        RunAndCompare(150, "spinning");
        // Both props are hidden, and later shown, between the same two frames, so neither gets a
        // step the other misses.
        prop.SetActive(false);
        plain.SetActive(false);
        RunAndCompare(20, "hidden");
        prop.SetActive(true);
        plain.SetActive(true);
        RunAndCompare(90, "shown again");
        t.Game.Time.TimeScale = 0.5f;
        RunAndCompare(90, "slow motion");
        t.Game.Time.TimeScale = 0f;
        RunAndCompare(10, "stopped time");
    }

    [Fact]
    public void PropsMadeFromOneTemplateEachTurnOnTheirOwn()
    {
        // Given a hidden spinning prop and two copies made from it, each copy poses exactly as a
        // prop spun the plain way from its own start would: none shares the others' turns.
        var t = Start("""{ "name": "Source", "active": false, "components": [ { "type": "Rotate" } ] }, { "name": "Plain1", "rotation": [0, 0, 10] }, { "name": "Plain2", "rotation": [30, 45, 0] }""");
        var source = t.Find("Source");
        var plains = new[] { t.Find("Plain1"), t.Find("Plain2") };
        // ToArray makes the copies once, here; left lazy, the query would instantiate new ones
        // each time it was walked. Each copy starts from its partner's rotation.
        var copies = plains.Select(p => t.Game.Instantiate(source, Vector3.Zero, p.Transform.Rotation)).ToArray();
        foreach (var (copy, plain) in copies.Zip(plains))
        {
            // The copies need switching on, as their source is inactive. Doing it alongside adding
            // the partner's component gives both the same first step.
            copy.SetActive(true);
            plain.AddComponent<RoutinePerTurn>();
        }

        for (int i = 0; i < 120; i++)
        {
            t.RunFrames(1);
            for (int k = 0; k < 2; k++)
            {
                Assert.True(copies[k].Transform.Rotation == plains[k].Transform.Rotation, $"copy {k + 1}, frame {i}: {copies[k].Transform.Rotation} against {plains[k].Transform.Rotation}");
            }
        }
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
        // A copy of the values, compared exactly afterwards, so even a tiny movement fails.
        var pose = (prop.Position, prop.Rotation, prop.LocalScale);

        t.RunFrames(60);

        Assert.Equal(pose, (prop.Position, prop.Rotation, prop.LocalScale));
        Assert.Equal(0, t.Game.Routines.Count);
    }
}
