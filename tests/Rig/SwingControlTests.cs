using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

public sealed class SwingControlTests
{
    [Fact]
    public void PressHoldsOnHandOneAndReleaseLetsItGoInTheNextFrame()
    {
        var run = Start();
        SceneManagement.toogleUITutorial1 = true;

        run.Press();
        Assert.Equal(PlayerState.Hand1, run.State);
        Assert.True(toogleHand1);
        Assert.False(SceneManagement.toogleUITutorial1);
        Assert.True(SceneManagement.toogleUITutorial2);

        run.Release();
        Assert.Equal(PlayerState.Hand1, run.State);
        Assert.True(toogleFallHand1);
        Assert.False(toogleHand1);
        Assert.False(SceneManagement.toogleUITutorial2);

        run.Frames(1);
        Assert.Equal(PlayerState.FallFromHand1, run.State);
    }

    [Fact]
    public void AFlightPlaysThePullSoundInItsFirstFrameOnlyAndAgainAfterTheNextHold()
    {
        var run = Start();
        run.IntoFirstFlight();
        run.Frames(1);
        Assert.Equal(1, run.T.Audio.Count(Pull));
        Assert.Equal(1, run.LogCount("pull plunger hand 1"));
        run.Frames(30);
        Assert.Equal(1, run.T.Audio.Count(Pull));
        Assert.Equal(31, run.LogCount("pull plunger hand 1"));

        run.WallAtHand(2);
        run.Press();
        run.Frames(1);
        Assert.Equal(PlayerState.Hand2, run.State);
        run.Release();
        run.Frames(6);
        Assert.Equal(PlayerState.FallFromHand2, run.State);
        Assert.Equal(2, run.T.Audio.Count(Pull));
        Assert.True(run.LogCount("pull plunger hand 2") >= 5);
    }

    [Fact]
    public void ThePullFreesTheHandThatLetGoAndCarriesTheOtherHooksZoneAlong()
    {
        var run = Start();
        run.IntoFirstFlight();
        run.Frames(1);

        var hand1 = Arm1[^1];
        Assert.False(Body(hand1).IsKinematic);
        Assert.Equal((RigidBodyConstraints)56, Body(hand1).Constraints);
        Assert.Equal((RigidBodyConstraints)56, Body(Arm2[^1]).Constraints);
        Assert.True(run.Rig.hand1Animator.GetBool("pullPlunger"));
        Assert.False(run.Rig.hand1Animator.GetBool("putPlunger"));
        Near(Arm2[^1].Transform.Position, run.Hook2.Transform.Position);
        Near(Vector(0, 0, 1), hand1.Transform.Forward);
        var alongArm = System.Numerics.Vector3.Normalize(hand1.Transform.Position - Arm1[^2].Transform.Position);
        Near(alongArm, hand1.Transform.Up, 1e-3f);
    }

    // Given a flight after hand 1 let go and hand 2's zone on a wall, a press sticks hand 2:
    // the stick sound, one plunge for the fever bar (none while fever mode is on), hand 2 held
    // kinematic, its cup put on, and the rig re-jointed to hang from it.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void APressInFlightWithAWallInReachSticksTheOtherHand(bool fever, int plunges)
    {
        var run = Start();
        GameManager.staticFeverModeActive = fever;
        run.IntoFirstFlight();
        run.WallAtHand(2);

        // The press asks for the stick; the rig carries it out in the next frame.
        run.Press();
        Assert.True(HandSpawn.spawnPlungerOnce);
        Assert.Equal(0, run.T.Audio.Count(Stick));
        run.Frames(1);

        Assert.Equal(1, run.T.Audio.Count(Stick));
        Assert.Equal(plunges, GameManager.staticPlungeCount);
        Assert.True(Body(Arm2[^1]).IsKinematic);
        Assert.True(run.Rig.hand2Animator.GetBool("putPlunger"));
        Assert.False(run.Rig.hand2Animator.GetBool("pullPlunger"));
        Assert.Equal(1, run.LogCount("Changed Hand 2 State"));
        Assert.Same(run.Hook2, run.Rig.currentActiveParent);
        Assert.False(HandSpawn.spawnPlungerOnce);
        Assert.Equal(PlayerState.Hand2, run.State);

        run.Frames(10);
        Assert.Equal(1, run.T.Audio.Count(Stick));
        Assert.Equal(plunges, GameManager.staticPlungeCount);
    }

    // A pickup or hazard touching the rig in the frame after the press leaves its request in the
    // state in place of the flight. The stick is still carried out, before the request, so the
    // request is served on the rig hanging from hand 2: the growth is linked towards hand 2 (or
    // the cut of the free arm 1 rejoins its hand to the stump), and the next release frees hand 2
    // without another hand sticking on its own.
    [Theory]
    [InlineData(PlayerState.Hand1Increase, 2)]
    [InlineData(PlayerState.Hand2Increase, 2)]
    [InlineData(PlayerState.Hand1Decrease, 3)]
    public void ARequestInTheFrameOfAStickNeverSwallowsTheStick(PlayerState request, int part)
    {
        var run = Start(5);
        run.IntoFirstFlight();
        run.WallAtHand(2);
        run.Press();
        Assert.True(HandSpawn.spawnPlungerOnce);

        run.Request(request, part);
        run.Frames(1);

        Assert.Equal(1, run.T.Audio.Count(Stick));
        Assert.False(HandSpawn.spawnPlungerOnce);
        Assert.Equal(PlayerState.Hand2, run.State);
        Assert.True(Body(Arm2[^1]).IsKinematic);
        Assert.False(Body(Arm1[^1]).IsKinematic);
        Assert.Same(run.Hook2, run.Rig.currentActiveParent);
        // Hand 2's layout: arm 2 linked towards its hand, arm 1 hanging from the head to its hand.
        Assert.Null(Cj(Arm2[^1]));
        for (int i = 1; i < Arm2.Count - 1; i++) Assert.Same(Body(Arm2[i + 1]), Cj(Arm2[i])!.ConnectedBody);
        Assert.Same(Body(run.Head), Fj(Arm1[0])!.ConnectedBody);
        for (int i = 1; i < Arm1.Count; i++) Assert.Same(Body(Arm1[i - 1]), Cj(Arm1[i])!.ConnectedBody);

        run.Frames(5);
        run.Release();
        run.Frames(3);
        Assert.Equal(PlayerState.FallFromHand2, run.State);
        Assert.False(Body(Arm1[^1]).IsKinematic);
        Assert.False(Body(Arm2[^1]).IsKinematic);
        Assert.Equal(1, run.T.Audio.Count(Stick));
    }

    // Given the first flight with no wall near hand 2 (the permission withdrawn from the start),
    // a press changes nothing; holding the button while a wall comes into reach does nothing
    // either; a new press with hand 2's zone on the wall sticks hand 2.
    [Fact]
    public void APressInFlightWithoutAWallInTheStickingHandsReachDoesNothingUntilANewPressFindsOne()
    {
        var run = Start();
        Assert.False(Hand2Hook.canSpawnHand2);
        run.IntoFirstFlight();
        run.Frames(1);
        Assert.False(Hand2Hook.canSpawnHand2);

        run.Press();
        run.Frames(2);
        Assert.Equal(PlayerState.FallFromHand1, run.State);
        Assert.False(HandSpawn.spawnPlungerOnce);
        Assert.Equal(0, run.T.Audio.Count(Stick));

        run.WallAtHand(2);
        run.Frames(2);
        Assert.Equal(PlayerState.FallFromHand1, run.State);

        run.Release();
        run.Press();
        run.Frames(1);
        Assert.Equal(PlayerState.Hand2, run.State);
        Assert.Equal(1, run.T.Audio.Count(Stick));
    }

    // Only the hand that ends the flight counts: hand 1's permission never takes a press in the
    // flight after hand 1 let go, nor hand 2's in the flight after hand 2 let go, and nothing
    // outside a flight.
    [Theory]
    [InlineData(PlayerState.FallFromHand1, false, true, true)]
    [InlineData(PlayerState.FallFromHand1, true, false, false)]
    [InlineData(PlayerState.FallFromHand2, true, false, true)]
    [InlineData(PlayerState.FallFromHand2, false, true, false)]
    [InlineData(PlayerState.Hand1, true, true, false)]
    [InlineData(PlayerState.Start, true, true, false)]
    public void OnlyTheStickingHandsOwnPermissionTakesAPress(PlayerState flight, bool hand1, bool hand2, bool taken)
    {
        Hand1Hook.canSpawnHand1 = hand1;
        Hand2Hook.canSpawnHand2 = hand2;
        Assert.Equal(taken, WallInReach(flight));
    }

    [Fact]
    public void InTheSecondFlightAPressSticksHandOneAgain()
    {
        var run = Start();
        run.IntoHand2Hold();
        run.Release();
        run.Frames(2);
        Assert.Equal(PlayerState.FallFromHand2, run.State);

        run.WallAtHand(1);
        run.Press();
        run.Frames(1);
        Assert.Equal(PlayerState.Hand1, run.State);
        Assert.Equal(1, run.LogCount("Changed Hand 1 State"));
        Assert.True(Body(Arm1[^1]).IsKinematic);
        Assert.Same(run.Hook1, run.Rig.currentActiveParent);
        Assert.Equal(2, GameManager.staticPlungeCount);
    }

    [Fact]
    public void APressAndAReleaseInOneFrameFromTheStartHoldForThatFrameThenFly()
    {
        var run = Start();
        run.T.Host.Press();
        run.T.Host.Release();
        run.Frames(1);
        Assert.Equal(PlayerState.Hand1, run.State);
        Assert.True(toogleFallHand1);
        run.Frames(1);
        Assert.Equal(PlayerState.FallFromHand1, run.State);
    }

    [Fact]
    public void WithBothHandFlagsSetTheStateIsLeftAsItIs()
    {
        var run = Start();
        run.IntoFirstFlight();
        toogleHand1 = true;
        toogleHand2 = true;
        run.Frames(2);
        Assert.Equal(PlayerState.FallFromHand1, run.State);
    }

    public static TheoryData<string> FinalConditions => ["won", "fall ground", "came apart"];

    // Given a level won, a level over, or a rig that came apart, presses and releases change nothing.
    [Theory]
    [MemberData(nameof(FinalConditions))]
    public void InputIsIgnoredOnceTheLevelOrTheRigIsOver(string condition)
    {
        var run = Start();
        switch (condition)
        {
            case "won": HandSpawn.turnOffTriggerWin = true; break;
            case "fall ground": run.State = PlayerState.FallGround; break;
            default: fallFromPlungerHand2 = true; break;
        }
        var before = condition == "won" ? PlayerState.FallGround : run.State;
        run.Press();
        run.Release();
        run.Press();
        Assert.Equal(before, run.State);
        Assert.False(toogleHand1);
        Assert.False(toogleFallHand1);
    }

    [Fact]
    public void FeverModeRaisesBothSpeedLimitsInTheSameFrameAndTheyDropBackAfter()
    {
        var run = Start();
        Assert.Equal((20f, 21f), (run.Rig.limitVelocityKepala, run.Rig.limitVelocityBola));
        GameManager.staticFeverModeActive = true;
        run.Frames(1);
        Assert.Equal((50f, 51f), (run.Rig.limitVelocityKepala, run.Rig.limitVelocityBola));
        GameManager.staticFeverModeActive = false;
        run.Frames(1);
        Assert.Equal((20f, 21f), (run.Rig.limitVelocityKepala, run.Rig.limitVelocityBola));
    }

    // A cup at half size grows by two units a second in flight: past full size after a quarter
    // of a second of game time, then it stays; a cup already past full size is left alone.
    [Fact]
    public void CupsGrowBackInFlightUntilPastFullSize()
    {
        var run = Start();
        run.IntoFirstFlight();
        var cup1 = Cup(Arm1[^1]);
        var cup2 = Cup(Arm2[^1]);
        cup1.LocalScale = new System.Numerics.Vector3(0.5f);
        cup2.LocalScale = new System.Numerics.Vector3(1.5f);

        run.Frames(14);
        Assert.True(cup1.LocalScale.Y < 1f);
        run.Frames(3);
        Assert.True(cup1.LocalScale.Y > 1f);
        var grown = cup1.LocalScale;
        run.Frames(5);
        Assert.Equal(grown, cup1.LocalScale);
        Assert.Equal(new System.Numerics.Vector3(1.5f), cup2.LocalScale);
    }

    [Fact]
    public void TheSlowMotionSwitchSetsHalfTimeScaleOnEveryPhysicsStep()
    {
        var run = Start(rig: r => r["slowOnGameRun"] = true);
        run.Frames(3);
        Assert.Equal(0.5f, run.T.Game.Time.TimeScale);
    }

    private static System.Numerics.Vector3 Vector(float x, float y, float z) => new(x, y, z);
}
