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

    /// <summary>The button was pressed in flight with no wall in reach; Target is the hand that would have stuck.</summary>
    MissedPress,
}

/// <summary>One moment of play, where it happened and what it concerns.</summary>
public sealed record PlayEvent(
    PlayEventKind Kind,
    Vector3 Position,
    int Count = 0,
    Color4 Colour = default,
    SceneObject? Target = null,
    IReadOnlyList<SceneObject>? Objects = null);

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
    private bool won;
    private bool lost;

    // Refilled on every call, so that a frame in which nothing happens allocates nothing.
    private readonly List<PlayEvent> events = [];

    /// <summary>
    /// What happened in the game frame just run; pressed says whether the button went down in it.
    /// The list is this watcher's own and is refilled by the next call.
    /// </summary>
    public List<PlayEvent> Observe(EngineGame game, bool pressed)
    {
        var events = this.events;
        events.Clear();
        bool baseline = game.SceneLoadCount != sceneLoads;
        sceneLoads = game.SceneLoadCount;
        if (!baseline)
        {
            Cuts(events);
            Pickups(game, events);
            Sticks(events);
            Results(game, events);
            if (pressed) Miss(events);
        }
        Remember(game);
        return events;
    }

    private void Cuts(List<PlayEvent> events)
    {
        // Nearly every frame nothing was cut: that is found without making anything.
        if (!Changed(arm1, LinkList.linkStaticList1) && !Changed(arm2, LinkList2.linkStaticList2)) return;
        var cuts = new List<(int Arm, PlayEvent Cut)>(2);
        foreach (var (arm, before, now) in new[] { (1, arm1, LinkList.linkStaticList1), (2, arm2, LinkList2.linkStaticList2) })
        {
            var lost = before.Where(p => !now.Contains(p)).ToList();
            var hand = before.Count > 0 ? before[^1] : null;
            bool handHit = lost.Count == 0 && hand is not null && now.Contains(hand) && CupSize(hand) < cupSizes.GetValueOrDefault(hand, 0) * 0.6f;
            if (lost.Count == 0 && !handHit) continue;
            // The cut part is the first one to go, nearest the head; a hit on the hand sheds nothing.
            var at = lost.Count > 0 ? lost[0] : hand!;
            var shed = lost.Where(p => p.IsLive && !p.IsDestroyed).ToList();
            cuts.Add((arm, new PlayEvent(PlayEventKind.Cut, PositionOf(at), Count: lost.Count, Objects: shed)));
        }
        if (cuts.Count < 2)
        {
            events.AddRange(cuts.Select(c => c.Cut));
            return;
        }
        // Both arms lost everything at once: the rig came apart at one cut, on the arm the hazard hit.
        int hit = instance?.state == PlayerState.Hand2Decrease ? 2 : 1;
        var at2 = cuts.First(c => c.Arm == hit).Cut.Position;
        events.Add(new PlayEvent(PlayEventKind.Cut, at2, Count: cuts.Sum(c => c.Cut.Count), Objects: [.. cuts.SelectMany(c => c.Cut.Objects!)]));
    }

    /// <summary>A part of the arm as it was is gone, or its hand's cup shrank (a hit on the hand).</summary>
    private bool Changed(List<SceneObject> before, List<SceneObject> now)
    {
        for (int i = 0; i < before.Count; i++)
        {
            if (!now.Contains(before[i])) return true;
        }
        var hand = before.Count > 0 ? before[^1] : null;
        return hand is not null && CupSize(hand) < cupSizes.GetValueOrDefault(hand, 0) * 0.6f;
    }

    private void Pickups(EngineGame game, List<PlayEvent> events)
    {
        foreach (var pickup in waitingPickups)
        {
            if (pickup.SceneObject.IsDestroyed || pickup.SceneObject.ActiveInHierarchy) continue;
            events.Add(new PlayEvent(PlayEventKind.Pickup, pickup.Transform.Position, Count: 1, Colour: pickup.selectedColor, Target: pickup.SceneObject));
        }
    }

    private void Sticks(List<PlayEvent> events)
    {
        for (int arm = 1; arm <= 2; arm++)
        {
            if (HandOf(arm) is not { } hand || !cupsOn.TryGetValue(hand, out bool wasOn)) continue;
            if (!wasOn && CupOn(hand)) events.Add(new PlayEvent(PlayEventKind.Stick, CupPosition(hand), Target: hand));
        }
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

    private static void Miss(List<PlayEvent> events)
    {
        if (instance is null || HandSpawn.turnOffTriggerWin || HandSpawn.turnOffTrigger || RigCameApart) return;
        if (instance.state == PlayerState.FallGround) return;
        // A press the swing took has already turned the flight into a hold.
        var flight = StateFromFlags();
        if (flight is not (PlayerState.FallFromHand1 or PlayerState.FallFromHand2)) return;
        var hand = GrabCue.HandToStick(flight.Value);
        if (hand is null) return;
        events.Add(new PlayEvent(PlayEventKind.MissedPress, CupPosition(hand), Target: hand));
    }

    private void Remember(EngineGame game)
    {
        lastPositions.Clear();
        Copy(LinkList.linkStaticList1, arm1);
        Copy(LinkList2.linkStaticList2, arm2);
        waitingPickups.Clear();
        foreach (var c in game.FindAll<Collectibles>())
        {
            if (c.SceneObject.ActiveInHierarchy) waitingPickups.Add(c);
        }
        cupsOn.Clear();
        cupSizes.Clear();
        for (int arm = 1; arm <= 2; arm++)
        {
            if (HandOf(arm) is not { } hand) continue;
            cupsOn[hand] = CupOn(hand);
            cupSizes[hand] = CupSize(hand);
        }
        won = SceneManagement.toogleVictoryCanvas && !SceneManagement.toogleGameOverCanvas;
        lost = SceneManagement.toogleGameOverCanvas && !SceneManagement.toogleVictoryCanvas;
    }

    private Vector3 PositionOf(SceneObject part) =>
        part.IsLive && !part.IsDestroyed ? part.Transform.Position : lastPositions.GetValueOrDefault(part);

    private void Copy(List<SceneObject> chain, List<SceneObject> into)
    {
        into.Clear();
        foreach (var p in chain)
        {
            if (p is null) continue;
            into.Add(p);
            lastPositions[p] = p.Transform.Position;
        }
    }

    /// <summary>The hand at the end of an arm's chain, if there is one.</summary>
    private static SceneObject? HandOf(int arm)
    {
        var chain = arm == 1 ? LinkList.linkStaticList1 : LinkList2.linkStaticList2;
        return chain.Count > 0 ? chain[^1] : null;
    }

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
