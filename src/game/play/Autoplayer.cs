using System.Numerics;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Game.Play;

/// <summary>
/// A player that wins the levels by looking at them, as a person would. It holds the button to
/// swing about the hand on the wall; it lets go once the free hand sweeps onto the next wall to
/// the right (climbing it as high as the swing carries it) or is flying so that it will land on
/// that wall, or once the flight from here comes down on the finish floor; and it presses again
/// as soon as the hand that is to stick has a grip and has stopped climbing the wall. It lets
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

    private const float Gravity = 9.81f;

    /// <summary>How much lower than the holding hand a flight may grip the next wall.</summary>
    private const float MaxDrop = 1.5f;

    /// <summary>Frames of one hold after which the swing has gone round: the player takes any tile the flight offers.</summary>
    private const int CircleFrames = 150;

    /// <summary>How far ahead a flight is followed when looking for a wall to land on.</summary>
    private const int FlightLookAheadFrames = 45;

    /// <summary>How far ahead a hand flying up along a wall is followed before it grips.</summary>
    private const int ClimbLookAheadFrames = 4;

    private readonly LevelView view = new();
    private Vector2? lastFree;
    private int holdFrames;
    private bool held;
    private int sceneLoad = -1;

    /// <summary>The middle of the wall the last release let go of, and the head's height then.</summary>
    private float letGoX = float.MinValue;
    private float letGoHeight;
    private long sceneStart;
    private long grabPressedAt = long.MinValue / 2;

    /// <summary>What it did last and why, for a person watching.</summary>
    public string Reason { get; private set; } = "";

    public (bool Down, bool Up) Decide(Engine.Game game, long frame)
    {
        view.Refresh(game);
        if (game.SceneLoadCount != sceneLoad)
        {
            // A new level (the next one, or this one again): start over, with the button up.
            sceneLoad = game.SceneLoadCount;
            sceneStart = frame;
            lastFree = null;
            holdFrames = 0;
            letGoX = float.MinValue;
            if (held)
            {
                held = false;
                return (false, true);
            }
        }
        // Before the rig is built, and once it has come apart, the button does nothing.
        if (!view.Ready || instance is null || fallFromPlungerHand1 || fallFromPlungerHand2) return (false, false);
        if (LinkList.linkStaticList1.Count == 0 || LinkList2.linkStaticList2.Count == 0) return (false, false);
        bool wantDown = held;
        switch (view.State)
        {
            case PlayerState.Start:
                if (!held && frame - sceneStart >= SettleFrames) wantDown = Because(true, "first press");
                break;
            case PlayerState.Hand1:
            case PlayerState.Hand2:
                holdFrames++;
                if (held && ShouldLetGo(game, view.State == PlayerState.Hand1))
                {
                    wantDown = false;
                    var (wall, _) = view.NearestWall(view.State == PlayerState.Hand1 ? LevelView.Hand1 : LevelView.Hand2);
                    letGoX = wall >= 0 ? view.Walls[wall].Center.X : float.MinValue;
                    letGoHeight = view.Head.Y;
                }
                break;
            case PlayerState.FallFromHand1:
            case PlayerState.FallFromHand2:
                lastFree = null;
                holdFrames = 0;
                if (!held && CanGrab(game, view.State == PlayerState.FallFromHand2))
                {
                    wantDown = Because(true, "grab");
                    grabPressedAt = frame;
                }
                // The press went in last frame but the flags still describe a flight: the zone
                // left the wall in that frame and the swing refused it. Let go, to press again
                // when the hand is back on a wall.
                else if (held && frame == grabPressedAt + 1 && game.Input.PointerHeld && StateFromFlags() is PlayerState.FallFromHand1 or PlayerState.FallFromHand2)
                    wantDown = Because(false, "grab refused");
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
        float reach = view.HookRadius(game, !hand1Holds);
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
        if (wallAhead)
        {
            // Or let go where the flight from here carries the free hand onto the next wall, as
            // long as it grips no lower than a little below the hand that holds: a low grip
            // hangs the rig near the ground and the blades beside it.
            if (FlightReaches(free, v, currentX, reach * 0.5f, holding.Y - MaxDrop, FlightLookAheadFrames, anyHeight: false))
                return Because(true, "flight onto the next wall");
            // A swing that has gone round without that takes any grip a longer flight offers.
            if (holdFrames > CircleFrames && FlightReaches(free, v, currentX, reach * 0.5f, float.MinValue, 2 * FlightLookAheadFrames, anyHeight: true))
                return Because(true, "long flight onto the next wall");
            // Or, when the next wall is out of any flight's reach, onto the finish floor beyond.
            if (holdFrames > CircleFrames && Math.Max(LandsOn(view.Head, view.HeadVelocity), LandsOn(free, v)) > 0)
                return Because(true, "flight onto the finish");
            return false;
        }
        if (view.Tiles.Count > 0)
        {
            // Past the last wall: let go when the flight from here comes down on the finish
            // floor, on the best tile if the swing offers it, on any tile once it has gone round.
            // The head or an arm may land on it; the free hand reaches farthest.
            int best = int.MinValue;
            foreach (var tile in view.Tiles) best = Math.Max(best, tile.Multiplier);
            int lands = Math.Max(LandsOn(view.Head, view.HeadVelocity), LandsOn(free, v));
            if (lands == best || (lands > 0 && holdFrames > CircleFrames))
                return Because(true, "over the finish");
        }
        return false;
    }

    /// <summary>The multiplier of the tile a body flying from p with velocity v comes down on, or 0.</summary>
    private int LandsOn(Vector2 p, Vector2 v)
    {
        int found = 0;
        foreach (var tile in view.Tiles)
        {
            // Where the fall from here crosses the tile's top, on the way down.
            float dy = tile.Area.Max.Y - p.Y;
            float disc = v.Y * v.Y - 2 * Gravity * dy;
            if (disc < 0) continue;
            float t = (v.Y + MathF.Sqrt(disc)) / Gravity;
            if (t <= 0) continue;
            float x = p.X + v.X * t;
            if (x >= tile.Area.Min.X + 0.3f && x <= tile.Area.Max.X - 0.3f) found = Math.Max(found, tile.Multiplier);
        }
        return found;
    }

    /// <summary>
    /// Whether a body flying from p with velocity v passes within reach of a wall ahead of the
    /// current one in the given frames, no lower than minY nor (unless any height will do) than
    /// a little below the wall's middle.
    /// </summary>
    private bool FlightReaches(Vector2 p, Vector2 v, float currentX, float reach, float minY, int frames, bool anyHeight)
    {
        for (int step = FramesToStick; step <= frames; step++)
        {
            float t = step * FrameSeconds;
            var at = p + v * t + new Vector2(0, -Gravity / 2 * t * t);
            foreach (var wall in view.Walls)
            {
                if (at.Y >= (anyHeight ? minY : MathF.Max(minY, wall.Center.Y - 1)) && wall.Center.X > currentX + 0.5f && wall.DistanceTo(at) <= reach) return true;
            }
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

    /// <summary>In flight: press once the hand that sticks next is at a wall and has a grip.</summary>
    private bool CanGrab(Engine.Game game, bool hand1Sticks)
    {
        if (!WallInReach(view.State)) return false;
        var hand = hand1Sticks ? LevelView.Hand1 : LevelView.Hand2;
        var (wall, dist) = view.NearestWall(hand);
        float reach = view.HookRadius(game, hand1Sticks);
        if (wall < 0 || dist > reach) return false;
        // Back on the wall it has just left only when the flight has failed and the rig falls.
        var head = view.Head;
        bool falling = view.HeadVelocity.Y < 0 && head.Y < letGoHeight - 2;
        if (view.Walls[wall].Center.X <= letGoX + 0.5f && !falling) return false;
        // A hand still flying up along the wall grips higher a moment later.
        var v = LevelView.Velocity(hand1Sticks);
        float t = ClimbLookAheadFrames * FrameSeconds;
        var soon = hand + v * t + new Vector2(0, -Gravity / 2 * t * t);
        return !(v.Y > 1f && view.Walls[wall].DistanceTo(soon) <= reach);
    }
}
