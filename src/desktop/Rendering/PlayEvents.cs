using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Desktop.Rendering;

/// <summary>The moments of play that get a visual answer.</summary>
public enum PlayEventKind
{
    /// <summary>A hazard cut an arm: Count parts were lost (0 when only the hand was hit), Objects are the shed parts.</summary>
    Cut,

    /// <summary>A pickup was taken; Colour is its colour.</summary>
    Pickup,

    /// <summary>A cup was put on a wall; Target is the hand.</summary>
    Stick,

    /// <summary>The level was won on a tile; Count is its multiplier, Target its label (if it has one).</summary>
    Win,

    /// <summary>The level was lost.</summary>
    Loss,

    /// <summary>The button was pressed in flight with no wall in reach; Target is the hand that would have stuck, Away the way from the head to its cup.</summary>
    MissedPress,
}

/// <summary>One moment of play, where it happened and what it concerns.</summary>
public sealed record PlayEvent(
    PlayEventKind Kind,
    Vector3 Position,
    int Count = 0,
    Color4 Colour = default,
    SceneObject? Target = null,
    IReadOnlyList<SceneObject>? Objects = null,
    Vector3 Away = default);

/// <summary>
/// Watches the game after each game frame and tells what happened in it, by comparing what is
/// visible of the play with the frame before: parts that left an arm or a cup that shrank (a
/// cut), pickups that went away, cups put on, the result flags going up, and a press in flight
/// that the swing did not take. It only reads the game; the rules stay where they are. The first
/// frame of every scene only sets the baseline.
/// </summary>
public sealed class PlayEventWatcher
{
    private readonly List<SceneObject> arm1 = [];
    private readonly List<SceneObject> arm2 = [];
    private readonly Dictionary<SceneObject, Vector3> lastPositions = [];
    private readonly HashSet<Collectibles> waitingPickups = [];
    private readonly Dictionary<SceneObject, bool> cupsOn = [];
    private readonly Dictionary<SceneObject, float> cupSizes = [];
    private int sceneLoads = -1;
    private readonly List<Collectibles> pickups = [];
    private readonly List<PlayEvent> events = [];
    private readonly List<SceneObject> gone = [];
    private bool won;
    private bool lost;

    /// <summary>
    /// What happened in the game frame just run; pressed says whether the button went down in it.
    /// The list is the watcher's own, good until the next call.
    /// </summary>
    public IReadOnlyList<PlayEvent> Observe(EngineGame game, bool pressed)
    {
        events.Clear();
        bool baseline = game.SceneLoadCount != sceneLoads;
        sceneLoads = game.SceneLoadCount;
        if (baseline)
        {
            // Pickups are placed by the scene and never made during play.
            pickups.Clear();
            pickups.AddRange(game.FindAll<Collectibles>());
        }
        else
        {
            Cuts(events);
            Pickups(events);
            Sticks(events);
            Results(game, events);
            if (pressed) Miss(game, events);
        }
        Remember();
        return events;
    }

    private void Cuts(List<PlayEvent> events)
    {
        var cut1 = CutOf(arm1, LinkList.linkStaticList1);
        var cut2 = CutOf(arm2, LinkList2.linkStaticList2);
        if (cut1 is null || cut2 is null)
        {
            if ((cut1 ?? cut2) is { } one) events.Add(one);
            return;
        }
        // Both arms lost everything at once: the rig came apart at one cut, on the arm the hazard hit.
        var at = instance?.state == PlayerState.Hand2Decrease ? cut2.Position : cut1.Position;
        events.Add(new PlayEvent(PlayEventKind.Cut, at, Count: cut1.Count + cut2.Count, Objects: [.. cut1.Objects!, .. cut2.Objects!]));
    }

    /// <summary>The cut of one arm in the last frame, if any: parts that left it, or its cup shrunk by a hit on the hand.</summary>
    private PlayEvent? CutOf(List<SceneObject> before, List<SceneObject> now)
    {
        gone.Clear();
        foreach (var p in before)
        {
            if (!now.Contains(p)) gone.Add(p);
        }
        var hand = before.Count > 0 ? before[^1] : null;
        bool handHit = gone.Count == 0 && hand is not null && now.Contains(hand) && CupSize(hand) < cupSizes.GetValueOrDefault(hand, 0) * 0.6f;
        if (gone.Count == 0 && !handHit) return null;
        // The cut part is the first one to go, nearest the head; a hit on the hand sheds nothing.
        var at = gone.Count > 0 ? gone[0] : hand!;
        var shed = gone.Where(p => p.IsLive && !p.IsDestroyed).ToList();
        return new PlayEvent(PlayEventKind.Cut, PositionOf(at), Count: gone.Count, Objects: shed);
    }

    private void Pickups(List<PlayEvent> events)
    {
        foreach (var pickup in pickups)
        {
            if (!waitingPickups.Contains(pickup) || pickup.SceneObject.IsDestroyed || pickup.SceneObject.ActiveInHierarchy) continue;
            events.Add(new PlayEvent(PlayEventKind.Pickup, pickup.Transform.Position, Count: 1, Colour: pickup.selectedColor, Target: pickup.SceneObject));
        }
    }

    private void Sticks(List<PlayEvent> events)
    {
        Stick(HandOf(LinkList.linkStaticList1), events);
        Stick(HandOf(LinkList2.linkStaticList2), events);
    }

    private void Stick(SceneObject? hand, List<PlayEvent> events)
    {
        if (hand is null || !cupsOn.TryGetValue(hand, out bool wasOn)) return;
        if (!wasOn && CupOn(hand)) events.Add(new PlayEvent(PlayEventKind.Stick, CupPosition(hand), Target: hand));
    }

    private void Results(EngineGame game, List<PlayEvent> events)
    {
        bool winNow = SceneManagement.toogleVictoryCanvas && !SceneManagement.toogleGameOverCanvas;
        bool lossNow = SceneManagement.toogleGameOverCanvas && !SceneManagement.toogleVictoryCanvas;
        if (winNow && !won)
        {
            var tile = LandedTile(game);
            var label = tile?.numberText?.SceneObject;
            events.Add(new PlayEvent(PlayEventKind.Win, label?.Transform.Position ?? tile?.Transform.Position ?? Vector3.Zero, Count: SceneManagement.receivedMultiplier, Target: label));
        }
        if (lossNow && !lost) events.Add(new PlayEvent(PlayEventKind.Loss, HeadPosition(game)));
    }

    /// <summary>The tile of the multiplier the level was won with, nearest the head if several carry it.</summary>
    private static FinishFloor? LandedTile(EngineGame game)
    {
        var head = HeadPosition(game);
        return game.FindAll<FinishFloor>()
            .Where(f => f.multiplier == SceneManagement.receivedMultiplier && f.SceneObject.ActiveInHierarchy)
            .OrderBy(f => Vector3.DistanceSquared(f.Transform.Position, head))
            .FirstOrDefault();
    }

    private static void Miss(EngineGame game, List<PlayEvent> events)
    {
        if (instance is null || HandSpawn.turnOffTriggerWin || HandSpawn.turnOffTrigger || RigCameApart) return;
        if (instance.state == PlayerState.FallGround) return;
        // A press the swing took has already turned the flight into a hold.
        var flight = StateFromFlags();
        if (flight is not (PlayerState.FallFromHand1 or PlayerState.FallFromHand2)) return;
        var hand = GrabCue.HandToStick(flight.Value);
        if (hand is null) return;
        var cup = CupPosition(hand);
        var away = cup - HeadPosition(game);
        away.Z = 0;
        events.Add(new PlayEvent(PlayEventKind.MissedPress, cup, Target: hand, Away: away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY));
    }

    private void Remember()
    {
        Copy(LinkList.linkStaticList1, arm1);
        Copy(LinkList2.linkStaticList2, arm2);
        lastPositions.Clear();
        foreach (var p in arm1) lastPositions[p] = p.Transform.Position;
        foreach (var p in arm2) lastPositions[p] = p.Transform.Position;
        waitingPickups.Clear();
        foreach (var c in pickups)
        {
            if (!c.SceneObject.IsDestroyed && c.SceneObject.ActiveInHierarchy) waitingPickups.Add(c);
        }
        cupsOn.Clear();
        cupSizes.Clear();
        RememberCup(HandOf(LinkList.linkStaticList1));
        RememberCup(HandOf(LinkList2.linkStaticList2));
        won = SceneManagement.toogleVictoryCanvas && !SceneManagement.toogleGameOverCanvas;
        lost = SceneManagement.toogleGameOverCanvas && !SceneManagement.toogleVictoryCanvas;
    }

    private static void Copy(List<SceneObject> from, List<SceneObject> to)
    {
        to.Clear();
        foreach (var p in from)
        {
            if (p is not null) to.Add(p);
        }
    }

    private void RememberCup(SceneObject? hand)
    {
        if (hand is null) return;
        cupsOn[hand] = CupOn(hand);
        cupSizes[hand] = CupSize(hand);
    }

    private Vector3 PositionOf(SceneObject part) =>
        part.IsLive && !part.IsDestroyed ? part.Transform.Position : lastPositions.GetValueOrDefault(part);

    private static SceneObject? HandOf(List<SceneObject> chain) => chain.Count > 0 ? chain[^1] : null;

    /// <summary>The cup model: the first child of the hand.</summary>
    private static SceneObject? CupOf(SceneObject hand) => hand.Transform.ChildCount > 0 ? hand.Transform.GetChild(0).SceneObject : null;

    private static bool CupOn(SceneObject hand)
    {
        var animator = CupOf(hand)?.GetComponent<Animator>();
        return animator is not null && animator.GetBool("putPlunger") && !animator.GetBool("pullPlunger");
    }

    private static float CupSize(SceneObject hand) => CupOf(hand)?.Transform.LocalScale.X ?? 1;

    /// <summary>Where the cup of a hand is, a little out from the hand's ball.</summary>
    public static Vector3 CupPosition(SceneObject hand)
    {
        var cup = CupOf(hand);
        if (cup is null) return hand.Transform.Position;
        return cup.Transform.TransformPoint(new Vector3(0, 0.85f, 0));
    }

    private static Vector3 HeadPosition(EngineGame game) => game.FindFirst<HandSpawn>()?.head?.Transform.Position ?? Vector3.Zero;
}
