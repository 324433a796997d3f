using System.Runtime.CompilerServices;
using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Tests.Pieces;

/// <summary>
/// Moves a body into or out of a piece's trigger zone and lets the physics steps report it, the
/// way a swinging arm part or hand meets the piece in play.
/// </summary>
internal static class Contact
{
    private const int MaxFramesPerStep = 10;

    // Where each moved object stood before a test moved it, to park it there again.
    private static readonly ConditionalWeakTable<SceneObject, StrongBox<Vector3>> Parked = [];

    /// <summary>Other passes through the zone: it enters and leaves again. Returns the game time of the entry.</summary>
    public static double Touch(TestGame t, string zone, string other)
    {
        MoveInto(t, zone, other);
        var at = RunToPhysicsStep(t);
        Park(t, other);
        RunToPhysicsStep(t);
        return at;
    }

    /// <summary>Other is in the zone for the given number of frames.</summary>
    public static void Hold(TestGame t, string zone, string other, int frames)
    {
        MoveInto(t, zone, other);
        t.RunFrames(frames);
    }

    /// <summary>
    /// Other, held in a zone, leaves it for where it stood before. Returns the game time from which the zone knows: the
    /// start of the frame whose physics step reported the exit.
    /// </summary>
    public static double Leave(TestGame t, string other)
    {
        Park(t, other);
        return RunToPhysicsStep(t) - t.Game.Time.FrameDeltaTime;
    }

    private static void MoveInto(TestGame t, string zone, string other)
    {
        var trigger = t.Find(zone).GetComponents<Collider>().Single(c => c.IsTrigger);
        var body = t.Find(other);
        Parked.GetValue(body, b => new StrongBox<Vector3>(b.Transform.Position));
        body.Transform.Position = trigger.Transform.TransformPoint(trigger.Center);
    }

    private static void Park(TestGame t, string other)
    {
        var body = t.Find(other);
        body.Transform.Position = Parked.GetValue(body, b => new StrongBox<Vector3>(b.Transform.Position)).Value;
    }

    /// <summary>Runs frames until one has stepped the physics; returns the game time of that frame.</summary>
    private static double RunToPhysicsStep(TestGame t)
    {
        var before = t.Game.Time.PhysicsSeconds;
        t.RunUntil(() => t.Game.Time.PhysicsSeconds > before, MaxFramesPerStep, "a physics step");
        return t.Game.Time.GameSeconds;
    }
}
