using System.Numerics;
using Swingcup.Engine;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Game;

public sealed partial class HandSpawn
{
    /// <summary>
    /// Everything in which arm 1 and arm 2 differ. The two arms are mirror images: arm 1's parts
    /// are built turned half round about x, so the anchors that point along an arm carry
    /// opposite signs on the two sides, and the pushes that keep the rig swinging run the
    /// other way round when the other hand holds.
    /// </summary>
    private readonly record struct Arm(
        int Number,
        Vector3 HoldingInnerAnchor,
        Vector3 HoldingBeforeHandAnchor,
        Vector3 FreeInnerAnchor,
        float PushSign,
        string? TwoPartHoldingLog,
        bool GrowthPreparesFreeJoint,
        bool SweepRemovesFixedJoint,
        float CupScaleAfterCut,
        Vector3 HandAnchorAfterCut)
    {
        public static readonly Arm One = new(
            Number: 1,
            HoldingInnerAnchor: new(0, 1.8f, 0),
            HoldingBeforeHandAnchor: new(0.55f, 3, 0),
            FreeInnerAnchor: new(0, -1.8f, 0),
            PushSign: 1,
            TwoPartHoldingLog: null,
            GrowthPreparesFreeJoint: true,
            SweepRemovesFixedJoint: false,
            CupScaleAfterCut: 0.02f,
            HandAnchorAfterCut: new(0.3f, -1.8f, 0));

        public static readonly Arm Two = new(
            Number: 2,
            HoldingInnerAnchor: new(0, -1.8f, 0),
            HoldingBeforeHandAnchor: new(-0.55f, -3, 0),
            FreeInnerAnchor: new(0, 1.8f, 0),
            PushSign: -1,
            TwoPartHoldingLog: "ball hand 2 less than 2",
            GrowthPreparesFreeJoint: false,
            SweepRemovesFixedJoint: true,
            CupScaleAfterCut: 0.2f,
            HandAnchorAfterCut: new(-0.3f, 1.8f, 0));

        public Arm Other => Number == 1 ? Two : One;

        /// <summary>The arm's chain as it is now (the holders may bind a new list at a level load).</summary>
        public List<SceneObject> Chain => ArmChain.Of(Number);

        public SceneObject HandObject => Chain[^1];

        public PlayerState GrowthRequest => Number == 1 ? PlayerState.Hand1Increase : PlayerState.Hand2Increase;

        public PlayerState CutRequest => Number == 1 ? PlayerState.Hand1Decrease : PlayerState.Hand2Decrease;

        public int ReceivedPartNumber => Number == 1 ? receivedPartNumber1 : receivedPartNumber2;

        public Color4 CollectibleColor => Number == 1 ? colorFromCollectible1 : colorFromCollectible2;

        public string SwitchLog => $"Changed Hand {Number} State";

        // Written on every frame of a pull, so it is not built afresh each time.
        public string PullLog => Number == 1 ? "pull plunger hand 1" : "pull plunger hand 2";

        public string GrowthLog => $"Hand {Number} Increased with number ";

        public string HoldingCutLog => $"arm {Number} wood hit with number ";

        public string CutLog => $"arm {Number} hit with number ";

        /// <summary>Marks the rig as come apart; either flag means the same to every reader.</summary>
        public void SetFallFlag()
        {
            if (Number == 1) fallFromPlungerHand1 = true;
            else fallFromPlungerHand2 = true;
        }
    }

    private SceneObject HookOf(Arm arm) => arm.Number == 1 ? hand1Hook : hand2Hook;

    private Animator AnimatorOf(Arm arm) => arm.Number == 1 ? hand1Animator : hand2Animator;

    /// <summary>Where part 0 of the arm sits on the head while the arm hangs free.</summary>
    private SceneObject AttachmentOf(Arm arm) => arm.Number == 1 ? kiriKepala : kananKepala;

    /// <summary>The arm whose hand holds as swing control's hand flags tell it, or null.</summary>
    private static Arm? HoldingArmFromFlags()
    {
        if (toogleHand1 && !toogleHand2) return Arm.One;
        if (!toogleHand1 && toogleHand2) return Arm.Two;
        return null;
    }

    private static PlayerState State
    {
        get => instance!.state;
        set => instance!.state = value;
    }

    /// <summary>
    /// The part's body, as GetComponent finds it, without its shared generic type test: the
    /// rig asks for every part's body two or three times a step.
    /// </summary>
    private static RigidBody Body(SceneObject o)
    {
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is RigidBody body) return body;
        }
        return null!;
    }

    private static CharacterJoint CharacterJointOf(SceneObject o) =>
        o.GetComponent<CharacterJoint>() ?? throw new InvalidOperationException($"'{o.Name}' has no character joint");

    private static FixedJoint FixedJointOf(SceneObject o) =>
        o.GetComponent<FixedJoint>() ?? throw new InvalidOperationException($"'{o.Name}' has no fixed joint");

    private static void RemoveIfPresent<T>(SceneObject o) where T : Component
    {
        var c = o.GetComponent<T>();
        if (c is not null) o.RemoveComponent(c);
    }

    private static T GetOrAdd<T>(SceneObject o) where T : Component, new() => o.GetComponent<T>() ?? o.AddComponent<T>();

    /// <summary>The plunger-cup model of an arm's hand: the hand's first child.</summary>
    private static Transform CupOf(SceneObject hand) => hand.Transform.GetChild(0);

    /// <summary>Grows a cup by two units of scale per second until it is past full size.</summary>
    private static bool GrowCupIfSmall(Transform cup, float dt)
    {
        var s = cup.LocalScale;
        if (s.Y > 1) return false;
        cup.LocalScale = new Vector3(s.X + 2 * dt, s.Y + 2 * dt, s.Z + 2 * dt);
        return true;
    }
}
