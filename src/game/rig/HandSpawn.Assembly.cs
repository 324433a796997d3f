using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

public sealed partial class HandSpawn
{
    /// <summary>The cup animator's parameter for a cup put on a wall.</summary>
    internal const string PutPlunger = "putPlunger";

    /// <summary>The cup animator's parameter for a cup pulled off.</summary>
    internal const string PullPlunger = "pullPlunger";

    /// <summary>
    /// Builds both arms from the templates: arm 1 runs up from the head to hand 1, which holds
    /// the rig where it was built; arm 2 hangs from the head with hand 2 free. Meant to run
    /// once per level.
    /// </summary>
    public void Spawn()
    {
        int n = ballsInEachHand;
        var p = Transform.Position;
        var arm1 = LinkList.linkStaticList1;
        var arm2 = LinkList2.linkStaticList2;

        for (int i = 0; i < n; i++)
        {
            bool isHand = i == n - 1;
            var element = Game.Instantiate(isHand ? handPrefab : partPrefab, p, Quaternion.Identity, hand1Hook.Transform);
            if (!isHand) element.Transform.Rotation = MathUtil.Euler(180, 0, 0);
            arm1.Add(element);
            element.Transform.Position = new Vector3(p.X, -spaceBetween1, p.Z);
            spaceBetween1 -= 1;
        }
        JoinArm1(arm1);

        head.Transform.Rotation = MathUtil.Euler(180, 0, -90);
        head.Transform.Position = arm1[0].Transform.Position - new Vector3(0, 1.5f, 0);
        head.GetComponent<FixedJoint>()!.ConnectedBody = Body(arm1[0]);

        for (int i = 0; i < n; i++)
        {
            bool isHand = i == n - 1;
            SceneObject element;
            if (!isHand)
            {
                var h = head.Transform.Position;
                element = Game.Instantiate(partPrefab, h - new Vector3(0, 1, 0), Quaternion.Identity, hand1Hook.Transform);
                arm2.Add(element);
                element.Transform.Position = new Vector3(h.X, spaceBetween2, h.Z);
            }
            else
            {
                element = Game.Instantiate(handPrefab, p, MathUtil.Euler(0, 0, 180), hand1Hook.Transform);
                element.Transform.FindByIndices(0, 1, 0, 1)!.SceneObject.GetComponent<Renderer>()!.Material = rubberL;
                // Hand 2 is hand 1's mirror image.
                element.Transform.LocalScale = new Vector3(-1, 1, 1);
                arm2.Add(element);
                element.Transform.Position = new Vector3(p.X, spaceBetween2, p.Z);
            }
            spaceBetween2 -= 1;
            if (i > 0) CharacterJointOf(element).Anchor = isHand ? new Vector3(0.3f, -1.8f, 0) : new Vector3(0, 1.8f, 0);
            if (i == 0)
            {
                RemoveIfPresent<CharacterJoint>(element);
                element.Transform.Position = kananKepala.Transform.Position;
                AddHeadEndFixedJoint(element);
            }
        }
        for (int i = 0; i < arm2.Count; i++)
        {
            if (i == 0)
            {
                FixedJointOf(arm2[0]).ConnectedBody = Body(head);
                continue;
            }
            var joint = CharacterJointOf(arm2[i]);
            joint.ConnectedBody = Body(arm2[i - 1]);
            // Part 0 has been moved onto the attachment point, away from the part built below
            // it, and the hand's anchor reaches past the part before it: both are joined at the
            // arm's spacing instead (see SetAnchor).
            SetAnchor(joint, joint.Anchor);
        }

        hand1Animator = CupOf(arm1[^1]).SceneObject.GetComponent<Animator>()!;
        hand2Animator = CupOf(arm2[^1]).SceneObject.GetComponent<Animator>()!;
        hand1Animator.SetBool(PutPlunger, true);
        hand2Animator.SetBool(PullPlunger, true);
    }

    /// <summary>Arm 1 as built: joined from the head outward to a kinematic hand that holds the rig.</summary>
    private static void JoinArm1(List<SceneObject> arm1)
    {
        int count = arm1.Count;
        for (int i = 0; i < count; i++)
        {
            var element = arm1[i];
            if (i == count - 1)
            {
                RemoveIfPresent<CharacterJoint>(element);
                Body(element).IsKinematic = true;
            }
            else if (i == count - 2)
            {
                var joint = CharacterJointOf(element);
                joint.Anchor = new Vector3(-0.55f, -3, 0);
                joint.ConnectedBody = Body(arm1[i + 1]);
            }
            else if (i == 0)
            {
                RemoveIfPresent<CharacterJoint>(element);
                AddHeadEndFixedJoint(element).ConnectedBody = Body(arm1[1]);
            }
            else
            {
                CharacterJointOf(element).ConnectedBody = Body(arm1[i + 1]);
            }
        }
    }

    private static FixedJoint AddHeadEndFixedJoint(SceneObject element)
    {
        var joint = element.AddComponent<FixedJoint>();
        joint.EnablePreprocessing = false;
        joint.EnableCollision = true;
        return joint;
    }
}
