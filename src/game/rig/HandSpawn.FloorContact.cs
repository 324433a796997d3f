using System.Collections;
using System.Numerics;
using Swingcup.Engine;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Game;

public sealed partial class HandSpawn
{
    /// <summary>
    /// The rig's answer to the end of a level, every frame while a result flag is up: after a
    /// loss it falls apart, every joint gone; after a win it goes limp but stays joined, its
    /// inner parts no longer colliding. Both can apply in one frame, the loss first.
    /// </summary>
    private void CollideWithFloor()
    {
        if (turnOffTrigger) FloorRelease();
        if (turnOffTriggerWin) WinRelease();
    }

    private void FloorRelease()
    {
        State = PlayerState.FallGround;
        var arm1 = LinkList.linkStaticList1;
        if (arm1.Count > 0) Body(arm1[^1]).Constraints = RigidBodyConstraints.None;

        RemoveIfPresent<FixedJoint>(head);
        var headBody = Body(head);
        headBody.CenterOfMass = Vector3.Zero;
        headBody.InertiaTensor = Vector3.One;
        head.Tag = Untagged;
        headBody.UseGravity = true;
        headBody.IsKinematic = false;
        head.GetComponent<SphereCollider>()!.IsTrigger = false;

        foreach (var part in LinkList.linkStaticList1) FallApart(part);
        foreach (var part in LinkList2.linkStaticList2) FallApart(part);
        StartRoutine(SetTimeScaleToZero());
    }

    private static void FallApart(SceneObject part)
    {
        RemoveIfPresent<CharacterJoint>(part);
        RemoveIfPresent<FixedJoint>(part);
        part.Transform.SetParent(null, true);
        part.Tag = Untagged;
        var body = Body(part);
        body.UseGravity = true;
        body.IsKinematic = false;
        part.GetComponent<SphereCollider>()!.IsTrigger = false;
    }

    private static readonly Vector3 LimpInertia = new(10, 10, 10);

    private void WinRelease()
    {
        State = PlayerState.FallGround;
        var headBody = Body(head);
        headBody.InertiaTensor = LimpInertia;
        head.Tag = Untagged;
        headBody.UseGravity = true;
        headBody.IsKinematic = false;
        head.GetComponent<SphereCollider>()!.IsTrigger = false;

        GoLimp(LinkList.linkStaticList1);
        GoLimp(LinkList2.linkStaticList2);
        StartRoutine(SetTimeScaleToZero());
    }

    /// <summary>A jointed arm that flops onto the finish: only its hand still collides.</summary>
    private static void GoLimp(List<SceneObject> chain)
    {
        for (int i = 0; i < chain.Count; i++)
        {
            var part = chain[i];
            part.GetComponent<SphereCollider>()!.IsTrigger = i != chain.Count - 1;
            part.Transform.SetParent(null, true);
            part.Tag = Untagged;
            var body = Body(part);
            body.UseGravity = true;
            body.IsKinematic = false;
            body.InertiaTensor = LimpInertia;
        }
    }

    /// <summary>The release timer: it waits a second and leaves the time scale as it is.</summary>
    private static IEnumerator SetTimeScaleToZero()
    {
        yield return Wait.Seconds(1f);
    }
}
