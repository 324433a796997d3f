/*
 * Checks the two rig calls that turn an arm part's joint into a fixed weld or a character joint.
 * Each test builds a four-ball rig, calls the conversion directly on parts of the static arm
 * lists, then reads the joints back from the part and counts log lines.
 */
using System.Numerics;
using Swingcup.Engine;
using Xunit;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

public sealed class JointConversionTests
{
    [Fact]
    public void WeldingAPartKeepsAnExistingWeldAndOnlySetsItsSwitches()
    {
        var run = Start(4);
        var part = Arm1[0];
        var weld = Fj(part)!;
        // Both switches start opposite to the values asserted below, so the test passes only if
        // the call writes them.
        weld.EnablePreprocessing = true;
        weld.EnableCollision = false;
        var connected = weld.ConnectedBody;

        // Called twice to show that repeating it on a welded part is harmless: same joint object,
        // same link, one log line per call.
        run.Rig.SaveFixedJointInfoHand(part);
        run.Rig.SaveFixedJointInfoHand(part);

        Assert.Same(weld, Fj(part));
        Assert.Same(connected, weld.ConnectedBody);
        Assert.False(weld.EnablePreprocessing);
        Assert.True(weld.EnableCollision);
        Assert.Equal(2, run.LogCount("called fixed joint"));

        var jointed = Arm1[1];
        run.Rig.SaveFixedJointInfoHand(jointed);
        // Converting must leave one kind of joint, so the character joint has to be gone once the
        // weld exists.
        Assert.Null(Cj(jointed));
        Assert.NotNull(Fj(jointed));
    }

    [Fact]
    public void GivingAPartACharacterJointKeepsItsLinkAndAnchorAndSetsTheTemplateLimits()
    {
        var run = Start(4);
        var part = Arm2[1];
        var joint = Cj(part)!;
        var connected = joint.ConnectedBody;
        var anchor = joint.Anchor;

        run.Rig.SaveCharacterJointInfo(part);
        run.Rig.SaveCharacterJointInfo(part);

        Assert.Same(joint, Cj(part));
        Assert.Same(connected, joint.ConnectedBody);
        Assert.Equal(anchor, joint.Anchor);
        Assert.False(joint.AutoConfigureConnectedAnchor);
        Assert.Equal(Vector3.Zero, joint.ConnectedAnchor);
        Assert.Equal(new SoftJointLimitSpring { Spring = 10, Damper = 1 }, joint.SwingLimitSpring);
        // The twist limit is compared with the part prefab's own joint, so retuning the prefab
        // does not break this test, while changing the spring of 10 and damper of 1 does.
        Assert.Equal(run.Rig.partPrefab.GetComponent<CharacterJoint>()!.HighTwistLimit, joint.HighTwistLimit);
        Assert.Equal(2, run.LogCount("called character joint"));

        var welded = Arm2[0];
        run.Rig.SaveCharacterJointInfo(welded);
        Assert.Null(Fj(welded));
        Assert.NotNull(Cj(welded));
    }

    [Fact]
    public void WithNoPartGivenWeldingLogsAndStopsAndTheCharacterJointStopsAtOnce()
    {
        var run = Start(4);
        run.Rig.SaveFixedJointInfoHand(null);
        run.Rig.SaveCharacterJointInfo(null);
        // The counts pin the order inside each call: welding logs before its null check, the
        // character joint checks first.
        Assert.Equal(1, run.LogCount("called fixed joint"));
        Assert.Equal(0, run.LogCount("called character joint"));
    }
}
