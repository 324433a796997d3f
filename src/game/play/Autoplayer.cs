using System.Numerics;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Game.Play;

/// <summary>
/// A player that wins the levels by looking at them, as a person would. It holds the button to
/// swing about the hand on the wall; it lets go once the free hand sweeps onto the next wall to
/// the right (climbing it as high as the swing carries it), or once the rig hangs over the
/// finish floor; and it presses again as soon as the hand that is to stick has a grip. It lets
/// go early when a blade comes near the holding arm, since a cut there takes the rig apart and
/// saw blades do not cut a flying rig. It only presses and releases the button; every rule of
/// the game applies to it as to anyone.
/// </summary>
public sealed class Autoplayer : IButtonPlayer
{
    /// <summary>Frames to let the rig settle before the first press.</summary>
    public const int SettleFrames = 20;

    /// <summary>How much higher than the holding hand the free hand may climb a wall before letting go.</summary>
    public const float ClimbAbove = 1.0f;

    /// <summary>How close a blade may come to the holding arm before the player lets go, at rest.</summary>
    public const float BladeDanger = 2.0f;

    /// <summary>Frames of motion to allow for on top: a release takes two frames to stop the saws.</summary>
    private const int BladeLeadFrames = 4;

    /// <summary>Frames between letting go and the other hand sticking: the release, the flight state, the grip, the press.</summary>
    private const int FramesToStick = 5;

    private const float FrameSeconds = 1f / 60f;

    private readonly LevelView view = new();
    private Vector2? lastFree;
    private Vector2? lastHead;
    private bool held;

    /// <summary>What it did last and why, for a person watching.</summary>
    public string Reason { get; private set; } = "";

    public (bool Down, bool Up) Decide(Engine.Game game, long frame)
    {
        view.Refresh(game);
        // Before the rig is built, and once it has come apart, the button does nothing.
        if (!view.Ready || instance is null || fallFromPlungerHand1 || fallFromPlungerHand2) return (false, false);
        if (LinkList.linkStaticList1.Count == 0 || LinkList2.linkStaticList2.Count == 0) return (false, false);
        bool wantDown = held;
        switch (view.State)
        {
            case PlayerState.Start:
                if (!held && frame >= SettleFrames) wantDown = Because(true, "first press");
                break;
            case PlayerState.Hand1:
            case PlayerState.Hand2:
                if (held && ShouldLetGo(game, view.State == PlayerState.Hand1)) wantDown = false;
                break;
            case PlayerState.FallFromHand1:
            case PlayerState.FallFromHand2:
                lastFree = lastHead = null;
                if (!held && CanGrab(game, view.State == PlayerState.FallFromHand2)) wantDown = Because(true, "grab");
                break;
        }
        if (wantDown == held) return (false, false);
        held = wantDown;
        return (wantDown, !wantDown);
    }

    private bool Because(bool value, string reason)
    {
        Reason = reason;
        return value;
    }

    /// <summary>While swinging: let go when the free hand can take the next wall, or over the finish.</summary>
    private bool ShouldLetGo(Engine.Game game, bool hand1Holds)
    {
        var holding = hand1Holds ? LevelView.Hand1 : LevelView.Hand2;
        var free = hand1Holds ? LevelView.Hand2 : LevelView.Hand1;
        var sweep = lastFree is { } p ? free - p : Vector2.Zero;
        lastFree = free;

        // Parts move with their own speed and with the turn of the hook.
        float turn = view.TurnDegreesPerSecond * MathF.PI / 180f;
        if (ArmInDanger(hand1Holds, holding, turn) || InDanger(view.HeadMotion, holding, turn))
            return Because(true, "blade near the holding arm");

        var (current, _) = view.NearestWall(holding);
        if (current < 0) return false;
        float currentX = view.Walls[current].Center.X;
        float reach = view.HookRadiusNow(game, !hand1Holds);
        // Where the free hand will be when it sticks if we let go now: it flies on with its own
        // speed and falls a little.
        float t = FramesToStick * FrameSeconds;
        var v = LevelView.Velocity(!hand1Holds);
        var landing = free + v * t + new Vector2(0, -4.9f * t * t);
        for (int i = 0; i < view.Walls.Count; i++)
        {
            var wall = view.Walls[i];
            if (i == current || wall.Center.X <= currentX + 0.5f) continue;
            if (wall.DistanceTo(free) > reach * 0.5f || wall.DistanceTo(landing) > reach * 0.6f) continue;
            // The swing carries the free hand up the wall: grip as high as it goes, but before
            // the swing takes it off the wall.
            var next = free + sweep * 3;
            if (wall.DistanceTo(next) > reach * 0.5f || free.Y >= holding.Y + ClimbAbove)
                return Because(true, $"free hand on wall {i}");
        }

        bool wallAhead = false;
        foreach (var w in view.Walls) wallAhead |= w.Center.X > currentX + 0.5f;
        if (!wallAhead && view.Tiles.Count > 0)
        {
            // Past the last wall: drop onto the finish floor from the far end of the swing. The
            // head or an arm may land on it; the free hand reaches farthest.
            var head = view.Head;
            bool pastFarPoint = lastHead is { } h && head.X < h.X - 0.01f;
            lastHead = head;
            int best = int.MinValue;
            foreach (var tile in view.Tiles) best = Math.Max(best, tile.Multiplier);
            if (OverFinish(head, pastFarPoint, best) || OverFinish(free, sweep.X < 0, best))
                return Because(true, "over the finish");
        }
        return false;
    }

    /// <summary>Whether a blade comes near a part of the holding arm, the head end first.</summary>
    private bool ArmInDanger(bool hand1Holds, Vector2 holding, float turn)
    {
        foreach (var part in hand1Holds ? LinkList.linkStaticList1 : LinkList2.linkStaticList2)
        {
            if (InDanger((LevelView.Flat(part.Transform.Position), LevelView.SpeedOf(part)), holding, turn)) return true;
        }
        return false;
    }

    /// <summary>Whether a blade is within reach of a moving point in the next few frames.</summary>
    private bool InDanger((Vector2 Position, float Speed) q, Vector2 holding, float turn) =>
        view.NearBlade(q.Position, BladeDanger + (q.Speed + turn * Vector2.Distance(q.Position, holding)) * BladeLeadFrames * FrameSeconds);

    /// <summary>Whether a point is over a finish tile, and either at the far end of its swing or over a best tile.</summary>
    private bool OverFinish(Vector2 point, bool far, int best)
    {
        bool below = false;
        int bestBelow = int.MinValue;
        foreach (var tile in view.Tiles)
        {
            if (!(point.X >= tile.Area.Min.X && point.X <= tile.Area.Max.X && point.Y > tile.Area.Max.Y + 1)) continue;
            below = true;
            bestBelow = Math.Max(bestBelow, tile.Multiplier);
        }
        return below && (far || bestBelow == best);
    }

    /// <summary>In flight: press once the hand that sticks next is at a wall and has a grip.</summary>
    private bool CanGrab(Engine.Game game, bool hand1Sticks)
    {
        if (!Hand1Hook.canSpawnHand1 && !Hand2Hook.canSpawnHand2) return false;
        var hand = hand1Sticks ? LevelView.Hand1 : LevelView.Hand2;
        var (wall, dist) = view.NearestWall(hand);
        return wall >= 0 && dist <= view.HookRadiusNow(game, hand1Sticks);
    }
}
