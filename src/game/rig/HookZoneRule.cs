using Swingcup.Engine;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Game;

/// <summary>
/// When a hand's hook zone lets that hand stick. A hand may stick only at the end of the
/// flight that the other hand began, and only while its own zone touches a wall: touching a
/// wall in that flight grants the permission, while touching the wall just left (in the hand's
/// own flight), leaving a wall or entering a no-stick area withdraws it. The permission lasts
/// one physics step: every step begins without it and the zone's touches in that step decide
/// anew, so a grant from a wall the zone has since left (during a hold, or by a jump of the
/// zone that no exit reported) never carries a press into open sky. The two zones differ only
/// in which flight is which.
/// </summary>
internal readonly record struct HookZoneRule(PlayerState OwnFlight, PlayerState OtherFlight)
{
    public const string Building = "Building";
    public const string DontSpawn = "DontSpawn";

    /// <summary>Hand 1's zone: it sticks at the end of the flight after hand 2 let go.</summary>
    public static readonly HookZoneRule Hand1 = new(PlayerState.FallFromHand1, PlayerState.FallFromHand2);

    /// <summary>Hand 2's zone: it sticks at the end of the flight after hand 1 let go.</summary>
    public static readonly HookZoneRule Hand2 = new(PlayerState.FallFromHand2, PlayerState.FallFromHand1);

    /// <summary>A physics step begins: only what the zone touches in it may grant the permission.</summary>
    public static bool OnStep() => false;

    /// <summary>The wall a collider belongs to, or null when it is no wall.</summary>
    public static SceneObject? WallOf(Collider other) => other.Tag == Building ? other.SceneObject : null;

    public bool OnEnter(bool permission, Collider other)
    {
        permission = OnTouch(permission, other);
        return other.Tag == DontSpawn ? false : permission;
    }

    /// <summary>A wall touched: granted in the other hand's flight, withdrawn in this hand's own.</summary>
    public bool OnTouch(bool permission, Collider other)
    {
        if (other.Tag != Building) return permission;
        var state = CurrentState;
        if (state == OwnFlight) return false;
        if (state == OtherFlight) return true;
        return permission;
    }

    /// <summary>Leaving a wall during the flight this hand is to end takes the permission away.</summary>
    public bool OnLeave(bool permission, Collider other) =>
        other.Tag == Building && CurrentState == OtherFlight ? false : permission;

    private static PlayerState CurrentState => instance!.state;
}
