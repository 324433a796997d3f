using System.Numerics;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Game.Play;

/// <summary>
/// A player that wins the levels by looking at them, as a person would: it holds the button to
/// swing, lets go once the free hand reaches the next wall to the right (or once the rig hangs
/// over the finish floor), and presses again while that hand's hook zone has a grip. It only
/// presses and releases; every rule of the game applies to it as to anyone.
/// </summary>
public sealed class Autoplayer : IButtonPlayer
{
    /// <summary>Frames to let the rig settle before the first press.</summary>
    public const int SettleFrames = 20;

    private readonly LevelView view = new();
    private bool held;
    private long lastEdge;

    /// <summary>What it did last and why, for a person watching.</summary>
    public string Reason { get; private set; } = "";

    public (bool Down, bool Up) Decide(Engine.Game game, long frame)
    {
        view.Refresh(game);
        if (!view.Ready || instance is null) return (false, false);
        var state = view.State;
        bool wantDown = held;
        switch (state)
        {
            case PlayerState.Start:
                if (!held && frame >= SettleFrames) wantDown = Why(true, "first press");
                break;
            case PlayerState.Hand1:
            case PlayerState.Hand2:
                if (held && ShouldLetGo(game, state == PlayerState.Hand1)) wantDown = false;
                break;
            case PlayerState.FallFromHand1:
            case PlayerState.FallFromHand2:
                if (!held && CanGrab(game, state == PlayerState.FallFromHand2)) wantDown = Why(true, "grab");
                break;
        }
        if (wantDown == held) return (false, false);
        held = wantDown;
        lastEdge = frame;
        return (wantDown, !wantDown);
    }

    private bool Why(bool value, string reason)
    {
        Reason = reason;
        return value;
    }

    /// <summary>While swinging: let go when the free hand can take the next wall, or over the finish.</summary>
    private bool ShouldLetGo(Engine.Game game, bool hand1Holds)
    {
        var holding = hand1Holds ? LevelView.Hand1 : LevelView.Hand2;
        var free = hand1Holds ? LevelView.Hand2 : LevelView.Hand1;
        float reach = LevelView.HookRadius(game, !hand1Holds) * 0.9f;
        var (current, _) = view.NearestWall(holding);
        if (current < 0) return false;
        float currentX = view.Walls[current].Center.X;
        for (int i = 0; i < view.Walls.Count; i++)
        {
            if (i == current || view.Walls[i].Center.X <= currentX + 0.5f) continue;
            if (view.Walls[i].DistanceTo(free) <= reach && !view.InNoGrip(free, reach))
            {
                Reason = $"free hand at wall {i}";
                return true;
            }
        }
        bool wallAhead = view.Walls.Any(w => w.Center.X > currentX + 0.5f);
        if (!wallAhead && view.Tiles.Count > 0)
        {
            var best = view.Tiles.MaxBy(t => t.Multiplier);
            var head = view.Head;
            if (head.X >= best.Area.Min.X && head.X <= best.Area.Max.X && head.Y > best.Area.Max.Y)
            {
                Reason = "over the finish";
                return true;
            }
        }
        return false;
    }

    /// <summary>In flight: press once the hand that sticks next is at a wall and has a grip.</summary>
    private bool CanGrab(Engine.Game game, bool hand1Sticks)
    {
        if (!Hand1Hook.canSpawnHand1 && !Hand2Hook.canSpawnHand2) return false;
        var hand = hand1Sticks ? LevelView.Hand1 : LevelView.Hand2;
        float reach = LevelView.HookRadius(game, hand1Sticks);
        var (wall, dist) = view.NearestWall(hand);
        return wall >= 0 && dist <= reach && !view.InNoGrip(hand, reach);
    }

    /// <summary>Frame of the last press or release.</summary>
    public long LastEdge => lastEdge;

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
