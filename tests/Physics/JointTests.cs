using System.Numerics;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Physics;

public sealed class JointTests
{
    public enum Setup
    {
        Fixed,
        CharacterAutoAnchor,
        CharacterAnchorOnConnectedCentre,
    }

    // Given a dynamic ball hanging by a joint from a kinematic ball, after 2 s under gravity
    // the joint's two points still coincide.
    [Theory]
    [InlineData(Setup.Fixed)]
    [InlineData(Setup.CharacterAutoAnchor)]
    [InlineData(Setup.CharacterAnchorOnConnectedCentre)]
    public void AJointKeepsItsTwoAnchorPointsTogetherUnderGravity(Setup setup)
    {
        var r = new PhysicsRig();
        var top = r.Ball("Top", new Vector3(0, 5, 0), kinematic: true);
        var hanging = r.Ball("Hanging", new Vector3(0.3f, 4, 0));
        Joint j = setup == Setup.Fixed ? hanging.SceneObject.AddComponent<FixedJoint>() : hanging.SceneObject.AddComponent<CharacterJoint>();
        j.Anchor = new Vector3(0, 1, 0);
        if (setup == Setup.CharacterAnchorOnConnectedCentre)
        {
            j.AutoConfigureConnectedAnchor = false;
            j.ConnectedAnchor = Vector3.Zero;
        }
        j.ConnectedBody = top;

        r.Steps(100);

        Assert.True(PhysicsRig.AnchorGap(j) < 0.05f, $"gap {PhysicsRig.AnchorGap(j)} at {hanging.Transform.Position}");
        Assert.True(float.IsFinite(hanging.Transform.Position.Y));
    }
}
