/*
 * Checks the pose GuillotineRotation gives its object: a blend between m_from and m_to that
 * follows a sine of real time, with speed setting the pace. Swing and Start build the scene as
 * JSON, and RunToNextPhysicsStep brings the run to a frame whose physics step has set the pose.
 * AngleBetween and SignedZ then turn quaternions into degrees that can be compared.
 */
using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Pieces;

public sealed class GuillotineSwingTests
{
    /// <summary>
    /// Speed is written in the invariant culture, since a decimal comma such as 1,3 would break the
    /// JSON.
    /// </summary>
    private static string Swing(string name, string from, string to, float speed, string rotation = "[0, 0, 0]") => $$"""
    { "name": "{{name}}", "rotation": {{rotation}}, "components": [
        { "type": "GuillotineRotation", "m_from": {{from}}, "m_to": {{to}}, "speed": {{speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } ] }
    """;

    private static TestGame Start(params string[] objects) =>
        TestGame.FromJson($$"""{ "scene": "Swing", "objects": [ {{string.Join(",\n", objects)}} ] }""");

    /// <summary>Runs frames until one with at least one physics step has run.</summary>
    private static void RunToNextPhysicsStep(TestGame t)
    {
        // A frame can pass without a physics step, so the physics clock is watched instead of
        // counting frames.
        var before = t.Game.Time.PhysicsSeconds;
        t.RunUntil(() => t.Game.Time.PhysicsSeconds > before, 10, "a physics step");
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them: 0 and
    /// 90 degrees about z give 0.707, so 45, doubled to 90. Abs treats q and -q as the same turn,
    /// and Clamp keeps rounding above 1 from making Acos return NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathUtil.Rad2Deg;

    [Theory]
    // The defaults: both ends at rest.
    [InlineData("[0, 0, 0]")]
    // Any pose held at both ends stays put, even one the scene placed differently.
    [InlineData("[10, 20, 30]")]
    public void AGuillotineWithBothEndsEqualDoesNotMove(string end)
    {
        // The scene's own 70 degrees matches neither end, so the first assert shows that the
        // component has taken over the pose.
        var t = Start(Swing("G", end, end, 1.3f, rotation: "[0, 0, 70]"));
        var g = t.Find("G").Transform;
        var fixedEnd = t.Get<GuillotineRotation>("G").m_from;
        RunToNextPhysicsStep(t);
        var held = g.LocalRotation;
        Assert.True(AngleBetween(held, MathUtil.Euler(fixedEnd)) < 0.01f);

        for (int i = 0; i < 120; i++)
        {
            t.RunFrames(1);
            Assert.True(AngleBetween(g.LocalRotation, held) < 0.01f, $"moved by {AngleBetween(g.LocalRotation, held)} degrees at frame {i}");
        }
    }

    [Fact]
    public void GuillotinesWithTheSameSpeedSwingInStepEvenWhenOneAppearsLater()
    {
        var t = Start(Swing("A", "[0, 0, -45]", "[0, 0, 45]", 0.8f), Swing("B", "[0, 0, -45]", "[0, 0, 45]", 0.8f), Swing("Fast", "[0, 0, -45]", "[0, 0, 45]", 1.6f));
        t.RunFrames(37);
        // The copy starts 37 frames late; a phase counted from each object's own start would leave
        // it out of step with A.
        var late = t.Game.Instantiate(t.Find("A"), new Vector3(5, 0, 0), Quaternion.Identity);
        t.RunFrames(1);

        var a = t.Find("A").Transform;
        var b = t.Find("B").Transform;
        var fast = t.Find("Fast").Transform;
        bool fastDiffered = false;
        for (int i = 0; i < 150; i++)
        {
            RunToNextPhysicsStep(t);
            Assert.True(AngleBetween(a.LocalRotation, b.LocalRotation) < 1e-3f);
            Assert.True(AngleBetween(a.LocalRotation, late.Transform.LocalRotation) < 1e-3f);
            // The two speeds can cross in the same pose, so one clear difference during the run is
            // enough.
            fastDiffered |= AngleBetween(a.LocalRotation, fast.LocalRotation) > 5f;
        }
        Assert.True(fastDiffered, "a guillotine of twice the speed never left the others' pose");
    }

    [Fact]
    public void TheSwingFollowsRealTimeUnderSlowMotion()
    {
        const float half = 40f;
        var t = Start(Swing("G", "[0, 0, -40]", "[0, 0, 40]", 1f));
        // Half speed pulls game time and real time apart; at full speed the test could not tell
        // which one drives the swing.
        t.Game.Time.TimeScale = 0.5f;
        var g = t.Find("G").Transform;

        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            RunToNextPhysicsStep(t);
            var real = t.Game.Time.RealTimeSinceStartup;
            // Blending two turns about z gives a turn about z whose half-angle tangent
            // moves linearly with the blend factor.
            var blend = (Math.Sin(real * Math.PI) + 1) * 0.5;
            // At blend 0.75 this is 2 * atan(0.5 * tan 20°), about 20.6 degrees, where a plain
            // linear blend of angles would give 20.
            var expected = 2 * Math.Atan((2 * blend - 1) * Math.Tan(half / 2 * Math.PI / 180)) * 180 / Math.PI;
            var angle = SignedZ(g.LocalRotation);
            Assert.True(Math.Abs(angle - expected) < 0.05, $"at {real:0.000} s real time the blade stood at {angle:0.00} degrees, expected {expected:0.00}");
            lowest = MathF.Min(lowest, angle);
            highest = MathF.Max(highest, angle);
        }
        // Over 100 steps at half speed (4 s of real time) the blade swings its full range.
        Assert.InRange(lowest, -half, -half + 1);
        Assert.InRange(highest, half - 1, half);
    }

    private static float SignedZ(Quaternion q)
    {
        // Maps angles above 180 to negative ones, so 320 becomes -40.
        var z = MathUtil.ToEuler(q).Z;
        return z > 180 ? z - 360 : z;
    }
}
