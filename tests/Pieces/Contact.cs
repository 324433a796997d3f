using Swingcup.Engine;

namespace Swingcup.Tests.Pieces;

/// <summary>
/// Brings a collider into or out of a piece's trigger zone. Contacts are delivered the way the
/// physics layer delivers them: through the engine's trigger dispatch, and never by a trigger
/// that is switched off or an object that is inactive.
/// </summary>
internal static class Contact
{
    /// <summary>Other passes through the zone: it enters and leaves again. Returns the game time of the entry.</summary>
    public static double Touch(TestGame t, string zone, string other)
    {
        Send(t, zone, other, TriggerPhase.Enter);
        var at = t.Game.Time.GameSeconds;
        Send(t, zone, other, TriggerPhase.Exit);
        return at;
    }

    /// <summary>Other is in the zone for the given number of frames.</summary>
    public static void Hold(TestGame t, string zone, string other, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Send(t, zone, other, TriggerPhase.Stay);
            t.RunFrames(1);
        }
    }

    /// <summary>Other, held in the zone, leaves it. Returns the game time from which the zone knows.</summary>
    public static double Leave(TestGame t, string zone, string other)
    {
        Send(t, zone, other, TriggerPhase.Exit);
        return t.Game.Time.GameSeconds;
    }

    private static void Send(TestGame t, string zone, string other, TriggerPhase phase)
    {
        var trigger = t.Find(zone).GetComponents<Collider>().Single(c => c.IsTrigger);
        var visitor = t.Find(other).GetComponent<Collider>()!;
        if (!trigger.Enabled || !visitor.Enabled || !trigger.SceneObject.ActiveInHierarchy) return;
        t.Game.DispatchTrigger(trigger, visitor, phase);
    }
}
