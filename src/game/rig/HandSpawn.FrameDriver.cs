using System.Collections;
using System.Numerics;
using Swingcup.Engine;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Game;

public sealed partial class HandSpawn
{
    private const int StickSound = 1;
    private const int PullSound = 2;

    protected override void OnFrame()
    {
        if (!audioPlayOnceAtStart) audioPlayOnceAtStart = true;
        if (Input.PointerWentDown && State != PlayerState.FallGround) StartRoutine(PlayRotateSFX());
        if (Input.PointerWentUp && State != PlayerState.FallGround) StopAllRoutines();

        if (reset)
        {
            foreach (var part in LinkList.linkStaticList1) Game.Destroy(part);
            foreach (var part in LinkList2.linkStaticList2) Game.Destroy(part);
        }
        if (spawn)
        {
            Spawn();
            spawn = false;
        }

        if (State != PlayerState.FallGround && !RigCameApart) States();
        CollideWithFloor();

        bool fever = GameManager.staticFeverModeActive;
        limitVelocityKepala = fever ? 50 : 20;
        limitVelocityBola = fever ? 51 : 21;
    }

    protected override void OnPhysicsTick()
    {
        if (slowOnGameRun) Time.TimeScale = 0.5f;
        if (!RigRunning) return;
        KeepUnderMaxSpeed();
        if (State == PlayerState.Hand1) FixedUpdateHand1State();
        else if (State == PlayerState.Hand2) FixedUpdateHand2State();
    }

    /// <summary>Neither come apart nor lost: holds, pulls and swing forces may act.</summary>
    private static bool RigRunning => !RigCameApart && !turnOffTrigger;

    private void States()
    {
        if (State == PlayerState.Hand1 && RigRunning)
        {
            audioPlay = true;
            UpdatedHand1State();
        }
        else if (State == PlayerState.Hand2 && RigRunning)
        {
            audioPlay = true;
            UpdatedHand2State();
        }

        if (State == PlayerState.FallFromHand1 && spawnPlungerOnce) Stick(Arm.Two);
        else if (State == PlayerState.FallFromHand2 && spawnPlungerOnce) Stick(Arm.One);
        else if (spawnPlungerOnce && IsRequest(State) && HoldingArmFromFlags() is { } sticking) Stick(sticking);

        if (State == PlayerState.FallFromHand1 && RigRunning) Pull(Arm.One);
        else if (State == PlayerState.FallFromHand2 && RigRunning) Pull(Arm.Two);

        IncreaseHand1Hand2Size();
        DecreaseHand1Hand2Size();
    }

    /// <summary>
    /// A pickup or hazard touched the rig in the frame after a press in flight: its request has
    /// taken the flight's place in the state, but swing control already names the hand that is
    /// to stick. The stick is carried out all the same, before the request, so the request is
    /// served on the rig as it now hangs and the state swing control derives next agrees with
    /// the hand that holds.
    /// </summary>
    private static bool IsRequest(PlayerState state) =>
        state is PlayerState.Hand1Increase or PlayerState.Hand2Increase or PlayerState.Hand1Decrease or PlayerState.Hand2Decrease;

    /// <summary>A press in flight found a wall: the sticking hand holds where it is and the rig hangs from it.</summary>
    private void Stick(Arm arm)
    {
        if (!GameManager.staticFeverModeActive) GameManager.staticPlungeCount += 1;
        PlaySound(StickSound);
        var animator = AnimatorOf(arm);
        animator.SetBool(PutPlunger, true);
        animator.SetBool(PullPlunger, false);
        Body(arm.HandObject).IsKinematic = true;
        if (arm.Number == 1) ChangeHand1State();
        else ChangeHand2State();
        currentActiveParent = HookOf(arm);
        spawnPlungerOnce = false;
        if (HandSwingChange.instance is { } swing) swing.cutSinceStick = null;
        var wall = HookOf(arm).GetComponent<HookZone>()?.touchedWall;
        var hand = arm.HandObject;
        Game.Events.Raise(new HandStuck(arm.Number, hand, hand.Transform.Position, wall));
    }

    /// <summary>
    /// Every frame of a flight: the hand that let go comes off its wall and flies with the rig,
    /// and the other hand's hook zone travels with that hand, ready for the next press.
    /// </summary>
    private void Pull(Arm letGo)
    {
        if (audioPlay)
        {
            PlaySound(PullSound);
            audioPlay = false;
        }
        var animator = AnimatorOf(letGo);
        animator.SetBool(PullPlunger, true);
        animator.SetBool(PutPlunger, false);

        var chain = letGo.Chain;
        var hand = chain[^1];
        // A hand alone (an arm of one element) has no part to line up with and keeps its turn.
        if (chain.Count > 1) hand.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitZ, hand.Transform.Position - chain[^2].Transform.Position);
        Log(letGo.PullLog);

        Body(LinkList.linkStaticList1[^1]).Constraints = PlaneConstraint;
        Body(LinkList2.linkStaticList2[^1]).Constraints = PlaneConstraint;
        Body(hand).IsKinematic = false;

        var next = letGo.Other;
        HookOf(next).Transform.Position = next.HandObject.Transform.Position;

        float dt = Time.DeltaTime;
        GrowCupIfSmall(CupOf(LinkList.linkStaticList1[^1]), dt);
        GrowCupIfSmall(CupOf(LinkList2.linkStaticList2[^1]), dt);
    }

    /// <summary>The hold timer: it ticks every half second from a press until the release; it plays nothing.</summary>
    private IEnumerator PlayRotateSFX()
    {
        yield return Wait.Seconds(0.5f);
        audioPlayOnceAtStart = false;
        StartRoutine(PlayRotateSFX());
    }
}
