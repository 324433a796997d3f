using Swingcup.Engine;

namespace Swingcup.Tests.Pieces;

/// <summary>
/// Brings a collider into or out of a piece's trigger zone. Contacts are delivered the way the
/// physics layer delivers them: through the engine's trigger dispatch, and never by a trigger
/// that is switched off or an object that is inactive.
/// </summary>
internal static class Contact
{
    public static void Enter(TestGame t, string zone, string other) => Send(t, zone, other, TriggerPhase.Enter);

    public static void Exit(TestGame t, string zone, string other) => Send(t, zone, other, TriggerPhase.Exit);

    /// <summary>Keeps other inside the zone for the given number of frames.</summary>
    public static void Stay(TestGame t, string zone, string other, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Send(t, zone, other, TriggerPhase.Stay);
            t.RunFrames(1);
        }
    }

    private static void Send(TestGame t, string zone, string other, TriggerPhase phase)
    {
        var trigger = t.Find(zone).GetComponents<Collider>().Single(c => c.IsTrigger);
        var visitor = t.Find(other).GetComponent<Collider>()!;
        if (!trigger.Enabled || !visitor.Enabled || !trigger.SceneObject.ActiveInHierarchy) return;
        t.Game.DispatchTrigger(trigger, visitor, phase);
    }
}
