using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Tests.Rig;

public sealed class HookZoneTests
{
    public static TheoryData<int, PlayerState, TriggerPhase, string, bool, bool> Permissions => new()
    {
        // Hand 1's zone: touching a wall grants in the flight after hand 2 let go ...
        { 1, PlayerState.FallFromHand2, TriggerPhase.Enter, "Building", false, true },
        { 1, PlayerState.FallFromHand2, TriggerPhase.Stay, "Building", false, true },
        // ... and withdraws in hand 1's own flight, at the wall it has just left.
        { 1, PlayerState.FallFromHand1, TriggerPhase.Enter, "Building", true, false },
        { 1, PlayerState.FallFromHand1, TriggerPhase.Stay, "Building", true, false },
        // Leaving a wall withdraws only in the flight this hand is to end.
        { 1, PlayerState.FallFromHand2, TriggerPhase.Exit, "Building", true, false },
        { 1, PlayerState.FallFromHand1, TriggerPhase.Exit, "Building", true, true },
        { 1, PlayerState.Hand1, TriggerPhase.Exit, "Building", true, true },
        // Holds, the start and the end leave the permission to walls as it is.
        { 1, PlayerState.Hand2, TriggerPhase.Enter, "Building", false, false },
        { 1, PlayerState.Start, TriggerPhase.Stay, "Building", true, true },
        { 1, PlayerState.FallGround, TriggerPhase.Enter, "Building", false, false },
        // A no-stick area withdraws on entry in any state; staying in it is not looked at.
        { 1, PlayerState.FallFromHand2, TriggerPhase.Enter, "DontSpawn", true, false },
        { 1, PlayerState.Hand1, TriggerPhase.Enter, "DontSpawn", true, false },
        { 1, PlayerState.FallFromHand2, TriggerPhase.Stay, "DontSpawn", true, true },
        { 1, PlayerState.FallFromHand2, TriggerPhase.Exit, "DontSpawn", true, true },
        // Anything else changes nothing.
        { 1, PlayerState.FallFromHand2, TriggerPhase.Enter, "Untagged", false, false },
        { 1, PlayerState.FallFromHand2, TriggerPhase.Exit, "Untagged", true, true },

        // Hand 2's zone is the mirror image.
        { 2, PlayerState.FallFromHand1, TriggerPhase.Enter, "Building", false, true },
        { 2, PlayerState.FallFromHand1, TriggerPhase.Stay, "Building", false, true },
        { 2, PlayerState.FallFromHand2, TriggerPhase.Enter, "Building", true, false },
        { 2, PlayerState.FallFromHand2, TriggerPhase.Stay, "Building", true, false },
        { 2, PlayerState.FallFromHand1, TriggerPhase.Exit, "Building", true, false },
        { 2, PlayerState.FallFromHand2, TriggerPhase.Exit, "Building", true, true },
        { 2, PlayerState.Hand1, TriggerPhase.Enter, "Building", false, false },
        { 2, PlayerState.Hand2, TriggerPhase.Exit, "Building", true, true },
        { 2, PlayerState.Start, TriggerPhase.Enter, "DontSpawn", true, false },
        { 2, PlayerState.FallFromHand1, TriggerPhase.Stay, "DontSpawn", true, true },
        { 2, PlayerState.FallFromHand1, TriggerPhase.Enter, "Arms2", false, false },
    };

    [Theory]
    [MemberData(nameof(Permissions))]
    public void AZoneGrantsAndWithdrawsItsHandsPermission(int hand, PlayerState state, TriggerPhase phase, string tag, bool before, bool after)
    {
        var run = RigRun.Start();
        run.State = state;
        SetPermission(hand, before);

        run.T.Game.DispatchTrigger(ZoneOf(run, hand), Touching(run, tag), phase);

        Assert.Equal(after, Permission(hand));
    }

    // Neither hand may stick before its zone has touched a wall in the flight it ends: the first
    // flight of a level included.
    [Fact]
    public void PermissionsStartWithdrawnForBothHands()
    {
        var run = RigRun.Start();
        Assert.False(Hand1Hook.canSpawnHand1);
        Assert.False(Hand2Hook.canSpawnHand2);
        run.Frames(1);
        Assert.False(run.Hook1.GetComponent<Hand1Hook>()!.canSpawnHand1ins);
        Assert.False(run.Hook2.GetComponent<Hand2Hook>()!.canSpawnHand2ins);
    }

    // Given a grant the zone no longer stands behind (a wall left during a hold, a zone moved
    // without an exit), the next physics step takes it away; a zone on a wall keeps it step
    // after step, and loses it in the step after the wall has gone.
    [Fact]
    public void APermissionLastsOnlyWhileTheZoneTouchesAWall()
    {
        var run = RigRun.Start();
        run.IntoFirstFlight();
        run.Frames(1);
        Hand2Hook.canSpawnHand2 = true;
        run.AroundNextPhysicsTick(() => { }, () => { });
        Assert.False(Hand2Hook.canSpawnHand2);

        var wall = run.WallAtHand(2);
        run.Frames(6);
        Assert.True(Hand2Hook.canSpawnHand2);

        run.T.Game.Destroy(wall);
        run.RunUntilOrFail(() => !Hand2Hook.canSpawnHand2, 3, "the permission gone with the wall");
    }

    // Given hand 2's zone still touching a wall in its own flight ending, a no-stick area takes
    // the permission only until the next stay callback from the wall grants it again.
    [Fact]
    public void ANoStickAreaEnteredWhileStillOnAWallLosesThePermissionOnlyUntilTheNextStay()
    {
        var run = RigRun.Start();
        run.State = PlayerState.FallFromHand1;
        var zone = ZoneOf(run, 2);
        run.T.Game.DispatchTrigger(zone, Touching(run, "DontSpawn"), TriggerPhase.Enter);
        Assert.False(Hand2Hook.canSpawnHand2);
        run.T.Game.DispatchTrigger(zone, Touching(run, "Building"), TriggerPhase.Stay);
        Assert.True(Hand2Hook.canSpawnHand2);
    }

    private static Collider ZoneOf(RigRun run, int hand) => (hand == 1 ? run.Hook1 : run.Hook2).GetComponent<Collider>()!;

    private static Collider Touching(RigRun run, string tag)
    {
        if (tag == "Building") return run.T.Find("Wall").GetComponent<Collider>()!;
        var o = run.T.Game.CreateObject("Touching " + tag);
        o.Tag = tag;
        return o.AddComponent<BoxCollider>();
    }

    private static void SetPermission(int hand, bool value)
    {
        if (hand == 1) Hand1Hook.canSpawnHand1 = value;
        else Hand2Hook.canSpawnHand2 = value;
    }

    private static bool Permission(int hand) => hand == 1 ? Hand1Hook.canSpawnHand1 : Hand2Hook.canSpawnHand2;
}
