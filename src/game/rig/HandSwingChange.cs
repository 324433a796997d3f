using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Turns presses and releases of the one button into the player state: the first press holds
/// on with hand 1, a release lets the holding hand go, and a press in flight sticks the other
/// hand when a wall is within its reach. Pickups and hazards leave one-frame requests in the
/// state; the derivation from the hand flags ends them in the same frame, after the rig has
/// served them.
/// </summary>
[RunOrder(RunOrders.SwingControl)]
public sealed class HandSwingChange : Behaviour
{
    public enum PlayerState
    {
        Start = 0,
        Hand1 = 1,
        Hand2 = 2,
        Hand1Increase = 3,
        Hand2Increase = 4,
        Hand1Decrease = 5,
        Hand2Decrease = 6,
        FallFromHand1 = 7,
        FallFromHand2 = 8,
        FallGround = 9,
    }

    public static HandSwingChange? instance;
    public static bool toogleHand1;
    public static bool toogleHand2;
    public static bool toogleFallHand1;
    public static bool toogleFallHand2;
    public static bool fallFromPlungerHand1;
    public static bool fallFromPlungerHand2;

    public PlayerState state;

    /// <summary>What filed the cut request now in the state (set with it by the hazard).</summary>
    public CutCause cutBy;

    /// <summary>What cut the rig apart in this level, once something has; the loss names it.</summary>
    public CutCause? cameApartBy;

    /// <summary>
    /// What last cut an arm since a hand last stuck. A rig that falls before its next stick fell
    /// because of that cut (a shortened arm or a lost cup no longer reached the wall), so the loss
    /// names the blade rather than the ground.
    /// </summary>
    public CutCause? cutSinceStick;

    // Copies of the class-wide flags, refreshed while input is read, to watch in the inspector.
    public bool toogleHand1ins;
    public bool toogleHand2ins;
    public bool toogleFallHand1ins;
    public bool toogleFallHand2ins;
    public bool fallFromPlungerHand1ins;
    public bool fallFromPlungerHand2ins;

    public static void ResetStatics()
    {
        instance = null;
        toogleHand1 = toogleHand2 = toogleFallHand1 = toogleFallHand2 = false;
        fallFromPlungerHand1 = fallFromPlungerHand2 = false;
    }

    /// <summary>Either fall flag: a cut has taken the rig apart and play can only end by the fall.</summary>
    public static bool RigCameApart => fallFromPlungerHand1 || fallFromPlungerHand2;

    /// <summary>
    /// The hold or flight that the hand flags describe, or null when they describe none (before
    /// the first press nothing is set yet).
    /// </summary>
    public static PlayerState? StateFromFlags()
    {
        if (toogleHand1 && !toogleHand2) return PlayerState.Hand1;
        if (!toogleHand1 && toogleHand2) return PlayerState.Hand2;
        if (!toogleHand1 && !toogleHand2 && toogleFallHand1 && !toogleFallHand2) return PlayerState.FallFromHand1;
        if (!toogleHand1 && !toogleHand2 && !toogleFallHand1 && toogleFallHand2) return PlayerState.FallFromHand2;
        return null;
    }

    protected override void OnStart()
    {
        state = PlayerState.Start;
        cameApartBy = null;
        cutSinceStick = null;
        instance = this;
        toogleHand1 = toogleHand2 = toogleFallHand1 = toogleFallHand2 = false;
        fallFromPlungerHand1 = fallFromPlungerHand2 = false;
    }

    protected override void OnFrame()
    {
        // A won level, a lost one and a rig that came apart all ignore the button until the
        // scene is loaded again.
        if (HandSpawn.turnOffTriggerWin) return;
        if (state == PlayerState.FallGround || RigCameApart) return;
        ReadInput();
    }

    private void ReadInput()
    {
        bool down = Input.PointerWentDown;
        bool up = Input.PointerWentUp;

        if (down && state == PlayerState.Start)
        {
            state = PlayerState.Hand1;
            toogleHand1 = true;
            toogleHand2 = false;
            SceneManagement.toogleUITutorial1 = false;
            SceneManagement.toogleUITutorial2 = true;
        }

        toogleHand1ins = toogleHand1;
        toogleHand2ins = toogleHand2;
        toogleFallHand1ins = toogleFallHand1;
        toogleFallHand2ins = toogleFallHand2;
        fallFromPlungerHand1ins = fallFromPlungerHand1;
        fallFromPlungerHand2ins = fallFromPlungerHand2;

        // This also ends any growth or cut request a pickup or hazard left in the state.
        state = StateFromFlags() ?? state;

        if (up)
        {
            if (state == PlayerState.Hand1) LetGo(hand1: true);
            else if (state == PlayerState.Hand2) LetGo(hand1: false);
            SceneManagement.toogleUITutorial2 = false;
        }

        int sticking = StickingHand(state);
        if (down && sticking != 0)
        {
            if (WallInReach(state))
            {
                AskToStick(hand1: sticking == 1);
            }
            else
            {
                var ball = ArmChain.HandOf(sticking);
                Game.Events.Raise(new PressRefused(sticking, ball, ball?.Transform.Position ?? Transform.Position));
            }
        }
    }

    /// <summary>The hand a press in this flight would stick: hand 1 after hand 2 let go, hand 2 after hand 1; 0 outside a flight.</summary>
    public static int StickingHand(PlayerState flight) => flight switch
    {
        PlayerState.FallFromHand2 => 1,
        PlayerState.FallFromHand1 => 2,
        _ => 0,
    };

    /// <summary>
    /// Whether a press in this flight sticks: the hand that ends it (hand 1 after hand 2 let go,
    /// hand 2 after hand 1) has its own hook zone on a wall now. The other hand's zone does not
    /// count: it may still touch the wall just left, or keep a grant from long ago.
    /// </summary>
    public static bool WallInReach(PlayerState flight) => StickingHand(flight) switch
    {
        1 => Hand1Hook.canSpawnHand1,
        2 => Hand2Hook.canSpawnHand2,
        _ => false,
    };

    private void LetGo(bool hand1)
    {
        Game.Events.Raise(new HandReleased(hand1 ? 1 : 2, ArmChain.HandOf(hand1 ? 1 : 2)?.Transform.Position ?? Transform.Position));
        toogleHand1 = false;
        toogleHand2 = false;
        toogleFallHand1 = hand1;
        toogleFallHand2 = !hand1;
    }

    private static void AskToStick(bool hand1)
    {
        toogleHand1 = hand1;
        toogleHand2 = !hand1;
        HandSpawn.spawnPlungerOnce = true;
    }
}
