using System.Numerics;
using Swingcup.Game;
using Swingcup.Game.Play;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Tests.Rig;

/// <summary>
/// Watches every press that a flight takes (the frame swing control asks the rig to stick) and
/// measures, from the scene alone, how far the hand that is to stick then is from the nearest
/// wall a hand may grip, beyond its hook zone's reach.
/// </summary>
internal sealed class GrabWatch
{
    /// <summary>
    /// How far past the zone's radius a taken press may still find its hand: the zone rides with
    /// the hand a frame behind it, and a frame without a physics step keeps the last step's
    /// touch, so the hand may have moved on by two frames of flight.
    /// </summary>
    private const float FrameLag = 2;

    private readonly LevelView view = new();
    private readonly Queue<Vector2> trail = new();
    private bool asked;
    private PlayerState lastState;

    /// <summary>Every press taken so far.</summary>
    public int Grabs { get; private set; }

    /// <summary>The widest distance past the reach (with the frame lag allowed) of any press taken, and where.</summary>
    public float WorstBeyondReach { get; private set; } = float.NegativeInfinity;

    public string WorstWhere { get; private set; } = "";

    /// <summary>Call once after every frame.</summary>
    public void AfterFrame(Swingcup.Engine.Game game, string context, long frame)
    {
        bool askedNow = HandSpawn.spawnPlungerOnce;
        var flight = instance?.state ?? PlayerState.Start;
        view.Refresh(game);
        bool inFlight = flight is PlayerState.FallFromHand1 or PlayerState.FallFromHand2;
        if (!view.Ready || LinkList.linkStaticList1.Count == 0 || LinkList2.linkStaticList2.Count == 0)
        {
            trail.Clear();
            asked = askedNow;
            return;
        }
        bool hand1 = flight == PlayerState.FallFromHand2;
        var hand = hand1 ? LevelView.Hand1 : LevelView.Hand2;
        if (!inFlight || flight != lastState) trail.Clear();
        trail.Enqueue(hand);
        while (trail.Count > FrameLag + 1) trail.Dequeue();
        lastState = flight;

        if (askedNow && !asked && inFlight)
        {
            Grabs++;
            float lag = 0;
            var prev = trail.Peek();
            foreach (var p in trail)
            {
                lag += Vector2.Distance(prev, p);
                prev = p;
            }
            var (wall, dist) = view.NearestWall(hand);
            float reach = view.HookRadius(game, hand1) + lag;
            float beyond = wall < 0 ? float.PositiveInfinity : dist - reach;
            if (beyond > WorstBeyondReach)
            {
                WorstBeyondReach = beyond;
                WorstWhere = $"{context} frame {frame}: hand {(hand1 ? 1 : 2)} at ({hand.X:0.00}, {hand.Y:0.00}) grabbed {dist:0.00} from the nearest wall, reach {reach:0.00} with {lag:0.00} of lag";
            }
        }
        asked = askedNow;
    }
}
