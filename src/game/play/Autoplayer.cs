using System.Numerics;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Game.Play;

/// <summary>
/// A player that wins the levels by looking at them, as a person would, and that aims for the
/// middle of each chance rather than its first frame, as a person aiming does. It holds the
/// button to swing about the hand on the wall and lets go at the best moment of the swing for
/// the flight onto the next wall to the right: while the flight from here would carry the free
/// hand onto that wall, it waits as long as each frame of swing makes that stretch of flight in
/// reach of the wall longer, and lets go once it gets shorter again. Past the last wall it lets
/// go the same way over the middle of the best tile the swing offers. In flight it presses in
/// the middle of the stretch the hand is in reach of the wall (the stretch followed ahead as a
/// throw), or, on a long stretch, once it is well inside it. It lets go early when a blade comes
/// near the holding arm, since a cut there takes the rig apart and saw blades do not cut a
/// flying rig. It only presses and releases the button; every rule of the game applies to it
/// as to anyone, and it decides from what it sees alone, so the same level played the same way
/// gives the same run.
/// <para>Given the levels' plans (<see cref="LevelPlan"/>), it follows a built-in level's plan
/// when it plays that level from the start-up scene, as a launch does: the plan's presses and
/// releases at their level frames, each checked against the rig as it comes (a press while the
/// rig hangs ready or flies, a release while a hand holds, a grab that takes). The first that
/// does not fit, a plan that ends before the last wall, or a level that goes on well past the
/// plan's last release over the finish, hands over to play as
/// above, which has been following the rig all along and so goes on from where it is. A level
/// reached another way (Next, Retry, a level file) it plays as above.</para>
/// </summary>
public sealed class Autoplayer : IButtonPlayer
{
    /// <summary>Frames to let the rig settle before the first press.</summary>
    public const int SettleFrames = 20;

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

    /// <summary>
    /// Frames a grip is held at least before letting go for the next flight (1.5 s). The rig
    /// swings wildly just after a grab, with the momentum of its flight, and settles into the
    /// turn of the hook within about a second: a release after that flies the same way however
    /// early or late the grab came, so one edge's error does not carry on down the level.
    /// </summary>
    private const int MinHoldFrames = 90;

    /// <summary>Frames in reach of the wall, followed ahead, that make a flight worth letting go for.</summary>
    private const int MinReachFrames = 8;

    /// <summary>
    /// Frames before the middle of the stretch of swing that reaches the next wall at which to
    /// let go: a later flight climbs steeply and comes to the wall late, so the stretch's late end
    /// is nearer than it looks, and the release that leaves most room either way is earlier.
    /// </summary>
    private const int EarlyFrames = 4;

    /// <summary>How far ahead a throw onto the finish floor is followed.</summary>
    private const int LandingLookAheadFrames = 180;

    /// <summary>How far ahead the swing is turned on to find its best flight.</summary>
    private const int PeakLookAheadFrames = 24;

    /// <summary>Frames of flight at least before the hand comes in reach of the next wall.</summary>
    private const int MinFlightFrames = 8;

    /// <summary>Frames well inside a long stretch in reach, where a press has room on either side.</summary>
    private const int WellInsideFrames = 20;

    /// <summary>How far ahead a flight is followed for its stretch in reach of a wall.</summary>
    private const int ReachLookAheadFrames = 60;

    /// <summary>
    /// Frames after a plan's last edge (its release over the finish) before a level still going
    /// on hands over: the flight onto the finish floor, followed three seconds ahead when it was
    /// chosen, and a second more.
    /// </summary>
    public const int PlanOvertimeFrames = LandingLookAheadFrames + 60;

    /// <summary>Frames after a planned grab at which the hand must be stuck (the state follows a frame after the press).</summary>
    private const int GrabTakesFrames = 3;

    private readonly Func<string, LevelPlan?>? plans;
    private readonly LevelView view = new();
    private readonly List<Vector2> landingPoints = [];
    private string sceneName = "";
    private LevelPlan? plan;
    private int planNext;
    private long planGrabAt = -1;
    private int holdFrames;

    /// <summary>The best flight this swing has offered so far (frames in reach and how deep), or null.</summary>
    private float? bestFlight;

    /// <summary>Frames of this hold whose flight would have carried the free hand onto the next wall.</summary>
    private int goodFrames;

    /// <summary>Frames of this flight the sticking hand has been in reach of a wall ahead.</summary>
    private int inReach;
    private bool held;
    private int sceneLoad = -1;

    /// <summary>The middle of the wall the last release let go of, and the head's height then.</summary>
    private float letGoX = float.MinValue;
    private float letGoHeight;
    private long sceneStart;
    private long grabPressedAt = long.MinValue / 2;

    /// <summary>A player that plays every level as it sees it, with no plans.</summary>
    public Autoplayer()
    {
    }

    /// <summary>A player that follows the plan plans gives for a level's scene (null for none) when it plays that level from its start.</summary>
    public Autoplayer(Func<string, LevelPlan?> plans)
    {
        this.plans = plans;
    }

    /// <summary>The game's computer player: it follows the plans the game ships for its levels.</summary>
    public static Autoplayer WithBuiltInPlans() => new(LevelPlan.BuiltIn);

    /// <summary>What it did last and why, for a person watching.</summary>
    public string Reason { get; private set; } = "";

    /// <summary>The plan of the level going on, while it follows one.</summary>
    public LevelPlan? Following => plan;

    /// <summary>Why it stopped following the last plan it followed, before the level ended; null when it never stopped.</summary>
    public string? HandedOver { get; private set; }

    public (bool Down, bool Up) Decide(Engine.Game game, long frame)
    {
        view.Refresh(game);
        if (game.SceneLoadCount != sceneLoad)
        {
            // A new level (the next one, or this one again): start over, with the button up.
            var from = sceneName;
            sceneName = game.ActiveSceneName;
            sceneLoad = game.SceneLoadCount;
            sceneStart = frame;
            holdFrames = 0;
            bestFlight = null;
            inReach = 0;
            letGoX = float.MinValue;
            // A level's plan holds from the level's start as the start-up scene opens it: a
            // retry, Next or a level file begins with the rig elsewhere in its life.
            plan = from == GameContent.BuildOrder[0] ? plans?.Invoke(sceneName) : null;
            planNext = 0;
            planGrabAt = -1;
            if (plan is not null) HandedOver = null;
            if (held)
            {
                held = false;
                return (false, true);
            }
        }
        bool wantDown = Live(game, frame);
        if (plan is not null) wantDown = Planned(frame - sceneStart, wantDown);
        if (wantDown == held) return (false, false);
        // What a release lets go of and when a grab went in, whoever chose the edge: the live
        // play goes on from them when it takes over.
        if (!wantDown && view.State is PlayerState.Hand1 or PlayerState.Hand2)
        {
            var (wall, _) = view.NearestWall(view.State == PlayerState.Hand1 ? LevelView.Hand1 : LevelView.Hand2);
            letGoX = wall >= 0 ? view.Walls[wall].Center.X : float.MinValue;
            letGoHeight = view.Head.Y;
        }
        if (wantDown && view.State is PlayerState.FallFromHand1 or PlayerState.FallFromHand2) grabPressedAt = frame;
        held = wantDown;
        return (wantDown, !wantDown);
    }

    /// <summary>
    /// Following the plan at this level frame: its edge when one is due and fits the rig, the
    /// button as it is between edges, and the live choice once the plan no longer fits.
    /// </summary>
    private bool Planned(long at, bool live)
    {
        var p = plan!;
        if (planGrabAt >= 0 && at >= planGrabAt + GrabTakesFrames)
        {
            planGrabAt = -1;
            // The planned grab did not take (a plan may let go of a press that missed itself): let
            // go, and look for the next grip afresh.
            if (held && view.State is PlayerState.FallFromHand1 or PlayerState.FallFromHand2) return HandOver($"the planned grab at level frame {at - GrabTakesFrames} did not take", false);
        }
        if (planNext < p.Events.Count)
        {
            var e = p.Events[planNext];
            if (at < e.Frame) return held;
            planNext++;
            var state = view.State;
            bool fits = e.Down
                ? !held && state is PlayerState.Start or PlayerState.FallFromHand1 or PlayerState.FallFromHand2
                : held && state is PlayerState.Hand1 or PlayerState.Hand2;
            if (!fits) return HandOver($"the planned {(e.Down ? "press" : "release")} at level frame {e.Frame} met the rig {(held ? "held" : "let go")} in {state}", live);
            if (e.Down && state is PlayerState.FallFromHand1 or PlayerState.FallFromHand2) planGrabAt = at;
            return Because(e.Down, $"as planned ({(e.Down ? "press" : "release")} {planNext} of {p.Events.Count})");
        }
        // A plan that ends before the rig has let go over the finish hands over at once; one
        // whose last release flies onto the finish waits for the landing a while.
        bool overFinish = !held && p.Events.Count > 0;
        foreach (var w in view.Walls) overFinish &= w.Center.X <= letGoX + 0.5f;
        if (!overFinish) return HandOver($"the plan ended at level frame {p.LastFrame} before the last wall", live);
        if (at > p.LastFrame + PlanOvertimeFrames) return HandOver($"the level went on past the plan's end (level frame {p.LastFrame})", live);
        return held;
    }

    private bool HandOver(string why, bool live)
    {
        HandedOver = why;
        plan = null;
        return live;
    }

    /// <summary>The button as the live player wants it in this frame, from what it sees.</summary>
    private bool Live(Engine.Game game, long frame)
    {
        // Before the rig is built, and once it has come apart, the button does nothing.
        if (!view.Ready || instance is null || fallFromPlungerHand1 || fallFromPlungerHand2) return held;
        if (LinkList.linkStaticList1.Count == 0 || LinkList2.linkStaticList2.Count == 0) return held;
        bool wantDown = held;
        switch (view.State)
        {
            case PlayerState.Start:
                if (!held && frame - sceneStart >= SettleFrames) wantDown = Because(true, "first press");
                break;
            case PlayerState.Hand1:
            case PlayerState.Hand2:
                holdFrames++;
                inReach = 0;
                if (held && ShouldLetGo(game, view.State == PlayerState.Hand1)) wantDown = false;
                break;
            case PlayerState.FallFromHand1:
            case PlayerState.FallFromHand2:
                holdFrames = 0;
                goodFrames = 0;
                bestFlight = null;
                if (!held && CanGrab(game, view.State == PlayerState.FallFromHand2)) wantDown = Because(true, "grab");
                // The press went in last frame but the flags still describe a flight: the zone
                // left the wall in that frame and the swing refused it. Let go, to press again
                // when the hand is back on a wall.
                else if (held && frame == grabPressedAt + 1 && game.Input.PointerHeld && StateFromFlags() is PlayerState.FallFromHand1 or PlayerState.FallFromHand2)
                    wantDown = Because(false, "grab refused");
                break;
        }
        return wantDown;
    }

    private bool Because(bool value, string reason)
    {
        Reason = reason;
        return value;
    }

    /// <summary>While swinging: let go at the best moment for the next wall, or over the finish.</summary>
    private bool ShouldLetGo(Engine.Game game, bool hand1Holds)
    {
        var holding = hand1Holds ? LevelView.Hand1 : LevelView.Hand2;
        var free = hand1Holds ? LevelView.Hand2 : LevelView.Hand1;

        // Parts move with their own speed and with the turn of the hook.
        float turn = view.TurnDegreesPerSecond * MathF.PI / 180f;
        if (ArmInDanger(hand1Holds, holding, turn) || InDanger(view.HeadMotion, holding, turn))
            return Because(true, "blade near the holding arm");

        if (holdFrames < MinHoldFrames) return false;
        var (current, _) = view.NearestWall(holding);
        if (current < 0) return false;
        float currentX = view.Walls[current].Center.X;
        float reach = view.HookRadius(game, !hand1Holds);
        var v = LevelView.Velocity(!hand1Holds);

        bool wallAhead = false;
        foreach (var w in view.Walls) wallAhead |= w.Center.X > currentX + 0.5f;
        if (wallAhead)
        {
            // Let go in the middle of the stretch of swing whose flights carry the free hand onto
            // the next wall, gripping no lower than a little below the hand that holds (a low grip
            // hangs the rig near the ground and the blades beside it). The stretch began some
            // frames ago; how long it goes on is foretold by turning the rig on about the holding
            // hand as it turns now, up to the flight that stays in reach of the wall longest.
            float minY = holding.Y - MaxDrop;
            var rig = view.Throw();
            float now = FlightInReach(rig, free, currentX, reach, minY, anyHeight: false);
            bool good = FlightInReach(rig, free, currentX, reach, float.MinValue, anyHeight: true, loose: true) > 0;
            goodFrames = good ? goodFrames + 1 : 0;
            if (good)
            {
                var r = free - holding;
                float spin = r.LengthSquared() > 0.01f ? (r.X * v.Y - r.Y * v.X) / r.LengthSquared() : 0;
                int ahead = 0;
                for (int j = 1; j <= PeakLookAheadFrames; j++)
                {
                    float angle = spin * j * FrameSeconds;
                    if (FlightInReach(rig.TurnedAbout(holding, angle), holding + Rotate(r, angle), currentX, reach, float.MinValue, anyHeight: true, loose: true) <= 0) break;
                    ahead++;
                }
                if (goodFrames > ahead - 2 * EarlyFrames) return Because(true, $"the middle of the swing onto the next wall ({goodFrames} frames of it gone, {ahead} to come)");
            }
            if (Aim(now, 1.5f))
                return Because(true, "best flight onto the next wall");
            if (holdFrames <= CircleFrames) return false;
            // A swing that has gone round without that takes any grip a longer flight offers.
            if (FlightReaches(free, v, currentX, reach * 0.5f, float.MinValue, 2 * FlightLookAheadFrames, anyHeight: true))
                return Because(true, "long flight onto the next wall");
            // Or, when the next wall is out of any flight's reach, onto the finish floor beyond.
            if (LandsOn(view.Throw()).Multiplier > 0)
                return Because(true, "flight onto the finish");
            return false;
        }
        if (view.Tiles.Count > 0)
        {
            // Past the last wall: let go when the flight from here comes down on the finish
            // floor, over the middle of the best tile if the swing offers it, on any tile once it
            // has gone round. The head or an arm may land on it; the free hand reaches farthest.
            int best = int.MinValue;
            foreach (var tile in view.Tiles) best = Math.Max(best, tile.Multiplier);
            var lands = LandsOn(view.Throw());
            if (lands.Multiplier == best && Aim(lands.Margin, 0.25f)) return Because(true, "over the middle of the best tile");
            if (lands.Multiplier > 0 && holdFrames > CircleFrames) return Because(true, "over the finish");
        }
        return false;
    }

    private static Vector2 Rotate(Vector2 r, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(r.X * cos - r.Y * sin, r.X * sin + r.Y * cos);
    }

    /// <summary>
    /// Follows how good letting go now would be, frame by frame through a swing: true once it is
    /// clearly past its best (by more than drop), so the release comes just after the peak of the
    /// stretch of swing that offers it, about its middle. Nothing good (0 or less) starts afresh.
    /// </summary>
    private bool Aim(float score, float drop)
    {
        if (score <= 0)
        {
            bestFlight = null;
            return false;
        }
        if (bestFlight is { } best && score < best - drop)
        {
            bestFlight = null;
            return true;
        }
        bestFlight = MathF.Max(bestFlight ?? score, score);
        return false;
    }

    /// <summary>
    /// How long the flight of the rig thrown from here keeps a hand now at p in reach of a wall ahead of the
    /// current one, in frames, with a fraction for how deep it goes: the first such stretch of
    /// the flight, and 0 when it is shorter than <see cref="MinReachFrames"/>. Places in a
    /// no-grip area, lower than minY, or (unless any height will do) below a wall's middle do
    /// not count.
    /// </summary>
    private float FlightInReach(RigThrow rig, Vector2 p, float currentX, float reach, float minY, bool anyHeight, bool loose = false)
    {
        int frames = 0;
        float depth = 0;
        for (int step = 1; step <= ReachLookAheadFrames; step++)
        {
            var at = rig.At(p, step * FrameSeconds);
            float inside = -1;
            foreach (var wall in view.Walls)
            {
                if (wall.Center.X <= currentX + 0.5f || at.Y < (anyHeight ? minY : MathF.Max(minY, wall.Center.Y - 1))) continue;
                inside = MathF.Max(inside, reach * (loose ? 1 : 0.8f) - wall.DistanceTo(at));
            }
            if (inside >= 0 && !view.InNoGrip(at, 0.2f))
            {
                // A hand that is in reach of the next wall as it lets go only hovers beside it:
                // the flight has to carry it there.
                if (frames == 0 && step < MinFlightFrames) return 0;
                frames++;
                depth = MathF.Max(depth, MathF.Min(1, inside / reach));
            }
            else if (frames > 0)
            {
                break;
            }
        }
        return frames < (loose ? 2 : MinReachFrames) ? 0 : frames + depth;
    }

    /// <summary>
    /// The tile the rig thrown from here comes down on: the first of its parts to reach a tile's
    /// top, followed as a throw, decides the multiplier (0 for none); the margin is how far inside
    /// that tile's ends it lands.
    /// </summary>
    private (int Multiplier, float Margin) LandsOn(RigThrow rig)
    {
        float top = float.MinValue;
        foreach (var tile in view.Tiles) top = MathF.Max(top, tile.Area.Max.Y);
        landingPoints.Clear();
        landingPoints.Add(view.Head);
        foreach (var part in LinkList.linkStaticList1) landingPoints.Add(LevelView.Flat(part.Transform.Position));
        foreach (var part in LinkList2.linkStaticList2) landingPoints.Add(LevelView.Flat(part.Transform.Position));
        for (int step = 1; step <= LandingLookAheadFrames; step++)
        {
            float t = step * FrameSeconds;
            bool below = true;
            foreach (var p in landingPoints)
            {
                var at = rig.At(p, t);
                if (at.Y > top) below = false;
                foreach (var tile in view.Tiles)
                {
                    if (at.Y > tile.Area.Max.Y || at.X < tile.Area.Min.X || at.X > tile.Area.Max.X) continue;
                    float margin = MathF.Min(at.X - tile.Area.Min.X, tile.Area.Max.X - at.X) - 0.3f;
                    return margin >= 0 ? (tile.Multiplier, margin) : (0, 0);
                }
            }
            if (below) break;
        }
        return (0, 0);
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

    /// <summary>
    /// In flight: press in the middle of the stretch the hand that sticks next is in reach of a
    /// wall ahead (what is left of it followed as a throw), or once the hand is well inside a
    /// long stretch.
    /// </summary>
    private bool CanGrab(Engine.Game game, bool hand1Sticks)
    {
        if (!WallInReach(view.State))
        {
            inReach = 0;
            return false;
        }
        var hand = hand1Sticks ? LevelView.Hand1 : LevelView.Hand2;
        var (wall, dist) = view.NearestWall(hand);
        float reach = view.HookRadius(game, hand1Sticks);
        if (wall < 0 || dist > reach) return false;
        // Back on the wall it has just left only when the flight has failed and the rig falls.
        var head = view.Head;
        bool falling = view.HeadVelocity.Y < 0 && head.Y < letGoHeight - 2;
        if (view.Walls[wall].Center.X <= letGoX + 0.5f && !falling) return false;
        inReach++;
        var rig = view.Throw();
        var area = view.Walls[wall];
        int ahead = 0;
        for (int step = 1; step <= ReachLookAheadFrames; step++)
        {
            var at = rig.At(hand, step * FrameSeconds);
            if (area.DistanceTo(at) > reach || view.InNoGrip(at, 0.2f)) break;
            ahead++;
        }
        return inReach >= WellInsideFrames || inReach > ahead;
    }
}
