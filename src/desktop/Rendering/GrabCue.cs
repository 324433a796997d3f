using Swingcup.Game;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// Which cup lights up to say "press now": in a flight, while the hand that a press would stick
/// has its own hook zone on a wall, that hand's cup. The swing takes a press in flight on
/// exactly that condition, so the ring lights exactly when a press is taken.
/// </summary>
public static class GrabCue
{
    /// <summary>The hand a press would stick now, or null when a press would be refused (or there is no flight).</summary>
    public static Swingcup.Engine.SceneObject? Lit()
    {
        if (instance is null || HandSpawn.turnOffTriggerWin || HandSpawn.turnOffTrigger || RigCameApart) return null;
        if (instance.state == PlayerState.FallGround) return null;
        return StateFromFlags() is PlayerState flight && WallInReach(flight) ? HandToStick(flight) : null;
    }

    /// <summary>The hand that ends a flight: hand 2 after hand 1 let go, hand 1 after hand 2.</summary>
    public static Swingcup.Engine.SceneObject? HandToStick(PlayerState flight)
    {
        var chain = flight switch
        {
            PlayerState.FallFromHand1 => LinkList2.linkStaticList2,
            PlayerState.FallFromHand2 => LinkList.linkStaticList1,
            _ => null,
        };
        return chain is { Count: > 0 } ? chain[^1] : null;
    }
}
