using System.Globalization;

namespace Swingcup.WindowPlay;

/// <summary>How this person plays: reaction times and where they like to let go.</summary>
internal sealed record Habits(double ReactMean, double ReactSd, double Aim, double AimSd, double MinHold)
{
    /// <summary>A press or release this long after what prompted it: Gaussian, kept between 80 and 450 ms.</summary>
    public double Delay(Random rng) => Math.Clamp(ReactMean + ReactSd * Gauss(rng), 0.08, 0.45);

    public static double Gauss(Random rng) =>
        Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());
}

/// <summary>
/// How late the window shows what a press did: from a press that grabs to the first picture
/// without the ring (the game takes the press on its next frame, draws, and the screen shows
/// it). A screen that keeps up shows it in about two frames; a busy machine drawing in software
/// takes several more, and those are taken off the reaction to the ring when the player plays
/// as on a screen that keeps up.
/// </summary>
internal sealed class LagMeter(bool compensate)
{
    public const double Normal = 2 / 60.0;
    private readonly List<double> samples = [];

    public void Add(double seconds)
    {
        if (seconds > 0 && seconds < 0.6) samples.Add(seconds);
    }

    /// <summary>The median lag seen so far (0.1 s before any).</summary>
    public double Median
    {
        get
        {
            if (samples.Count == 0) return 0.1;
            var sorted = samples.Order().ToList();
            return sorted[sorted.Count / 2];
        }
    }

    /// <summary>The lag beyond a screen that keeps up, when taken off the reactions; else 0.</summary>
    public double Excess => compensate ? Math.Clamp(Median - Normal, 0, 0.25) : 0;

    public int Count => samples.Count;
}

/// <summary>
/// A person at the window, deciding only from the picture. At the start they wait for the level
/// to show and hold the button. While a hand holds, they watch the rig turn around the cup on the
/// wall and let go when it swings up towards the next wall (the rig's way of moving, read from
/// where it is around the cup, reaches the angle they like, aiming a reaction time ahead as a
/// person who has watched a few turns does). In flight they press when the grab ring shows, a
/// reaction time after they see it; a press that finds no ring misses, and they let go and
/// wait for the ring again.
/// </summary>
internal sealed class Player(Habits habits, Random rng, Action<double, string> note, LagMeter lag)
{
    private enum Phase { Waiting, Holding, Flying }

    private Phase phase = Phase.Waiting;
    private Spot rig;
    private bool rigSeen;
    private Spot pivot;
    private double firstSeen = -1, holdStart, aim;
    private double? angle;          // the rig's way of moving around the cup, degrees counter-clockwise from +x (unwrapped)
    private double? pressAt, releaseAt, tapUpAt, grabPressAt;
    private Spot? lastRing;
    private bool ringWasShowing;
    private double ringOnSince = -1;

    public bool Down { get; private set; }

    // What the eye saw since the last release, to say afterwards how a lost try ended.
    private readonly List<double> ringsSinceRelease = [];
    private string lastPress = "";
    private bool releasedOnce;

    /// <summary>
    /// How the try looks to have been lost, from what was seen since the last release: a flight
    /// that met no wall, a press that came after the ring had gone, or one made while the ring
    /// still showed that did not take (the ring had already gone in the game: the window is late).
    /// </summary>
    public string LossSeen()
    {
        string rings = ringsSinceRelease.Count == 0 ? "" : string.Join("/", ringsSinceRelease.Select(Ms)) + " ms";
        if (!releasedOnce) return "never let go";
        if (ringsSinceRelease.Count == 0 && lastPress.Length == 0 && !ringWasShowing) return "the flight met no wall (no ring after the last release)";
        if (lastPress == "miss") return $"pressed after the ring had gone (ring showed {rings})";
        if (lastPress == "grab") return $"pressed while the ring showed, and the grab did not take (ring showed {rings})";
        return $"the ring showed {rings} and no press came";
    }
    public int Presses { get; private set; }
    public int Misses { get; private set; }
    public List<double> RingToPress { get; } = [];

    /// <summary>Looks at one frame taken at time now (seconds from the window's opening) and says whether the button is down after it.</summary>
    public void See(Picture pic, double now)
    {
        var ring = pic.Ring();
        if (ring is not null && !ringWasShowing) { ringOnSince = now; note(now, $"ring on at ({ring.Value.X:0},{ring.Value.Y:0})"); }
        if (ring is null && ringWasShowing) { note(now, $"ring off after {(now - ringOnSince) * 1000:0} ms"); ringsSinceRelease.Add(now - ringOnSince); }
        ringWasShowing = ring is not null;
        if (grabPressAt is double g && ring is null) { lag.Add(now - g); grabPressAt = null; }
        if (ring is not null) lastRing = ring;

        pic.MarkSolidPatches();
        // The view follows the head, so it is never far from the middle: a spot followed out
        // to the side is something else of the rig's colour, and the eye goes back to the middle.
        var middle = new Spot(pic.Width / 2f, pic.Height / 2f, 0);
        var found = rigSeen && rig.DistanceTo(middle) < 200 ? pic.Near(rig, 130, pic.RigAt, 6) : pic.Near(middle, 260, pic.RigAt, 12);
        if (found is not null) { rig = found.Value; rigSeen = true; }

        switch (phase)
        {
            case Phase.Waiting:
                if (!rigSeen) return;
                if (firstSeen < 0) { firstSeen = now; pressAt = now + 0.6 + habits.Delay(rng); }
                if (now >= pressAt)
                {
                    pressAt = null;
                    var cup = pic.TopCup(rig, 220);
                    pivot = cup ?? new Spot(rig.X, rig.Y - 100, 0);
                    Press(now, "start: hold to swing");
                    StartHold(now);
                }
                break;

            case Phase.Holding:
                if (ring is not null && now - holdStart > 0.3)
                {
                    // The ring shows only in a flight: the last press did not grab after all.
                    note(now, "ring while holding: that press did not grab; letting go to press again");
                    Release(now, "not holding");
                    phase = Phase.Flying;
                    pressAt = now + Math.Max(0.04, habits.Delay(rng) - lag.Excess);
                    return;
                }
                Track(pic, now);
                if (releaseAt is double r && now >= r) { Release(now, $"let go (aimed at {aim:0} deg)"); phase = Phase.Flying; releaseAt = null; }
                else if (now - holdStart > 14) { Release(now, "held 14 s without the swing coming round"); phase = Phase.Flying; }
                break;

            case Phase.Flying:
                if (tapUpAt is double t && now >= t) { Up(); tapUpAt = null; }
                if (ring is not null && pressAt is null && !Down) pressAt = now + Math.Max(0.04, habits.Delay(rng) - lag.Excess);
                if (pressAt is double p && now >= p)
                {
                    pressAt = null;
                    bool lit = ring is not null;
                    Press(now, lit ? $"grab ({(now - ringOnSince) * 1000:0} ms after the ring showed)" : "press without the ring");
                    lastPress = lit ? "grab" : "miss";
                    if (lit)
                    {
                        RingToPress.Add(now - ringOnSince);
                        grabPressAt = now;
                        pivot = ring!.Value;
                        StartHold(now);
                    }
                    else
                    {
                        Misses++;
                        tapUpAt = now + 0.12;
                    }
                }
                break;
        }
    }

    private void StartHold(double now)
    {
        phase = Phase.Holding;
        holdStart = now;
        angle = null;
        releaseAt = null;
        turns.Clear();
        lastSeen = now;
        aim = habits.Aim + habits.AimSd * Habits.Gauss(rng);
    }

    private double lastTime, lastSeen;
    private readonly List<(double T, double A)> turns = [];

    /// <summary>
    /// Follows the holding cup around the head (the view keeps the head near the middle and the
    /// rig turns around the cup on the wall, so the cup goes round the head on the screen) and,
    /// once held long enough, plans the release for when the head's way of moving, square to the
    /// arm from the cup, will point where this person likes to let go.
    /// </summary>
    private void Track(Picture pic, double now)
    {
        var head = pic.Near(rig, 40, pic.RigAt, 4) ?? rig;
        double omega = 85;
        if (turns.Count >= 2)
        {
            var (t0, a0) = turns[0];
            var (t1, a1) = turns[^1];
            if (t1 - t0 > 0.1) omega = (a1 - a0) / (t1 - t0);
        }
        // Where the cup should be now: turned on around the head by the turning seen so far.
        double r = Math.Sqrt((pivot.X - head.X) * (pivot.X - head.X) + (pivot.Y - head.Y) * (pivot.Y - head.Y));
        double ca = Math.Atan2(-(pivot.Y - head.Y), pivot.X - head.X) + omega * Math.PI / 180 * (now - lastSeen);
        var guess = new Spot(head.X + (float)(r * Math.Cos(ca)), head.Y - (float)(r * Math.Sin(ca)), 0);
        var cup = pic.Near(guess, 30, Picture.IsCup, 3, 1) ?? pic.Near(guess, 70, Picture.IsCup, 3, 1);
        if (cup is null) return;
        lastSeen = now;
        pivot = cup.Value;
        // The head moves square to the arm from the cup, counter-clockwise.
        double raw = Math.Atan2(-(head.Y - pivot.Y), head.X - pivot.X) * 180 / Math.PI + 90;
        double a = raw;
        double? before = angle;
        if (before is double prev)
        {
            while (a - prev > 180) a -= 360;
            while (a - prev < -180) a += 360;
        }
        angle = a;
        turns.Add((now, a));
        while (turns.Count > 2 && now - turns[0].T > 0.4) turns.RemoveAt(0);
        if (now - lastTime >= 0.1)
        {
            lastTime = now;
            note(now, $"  head ({head.X:0},{head.Y:0}) cup ({pivot.X:0},{pivot.Y:0}) moving at {Norm(a):0} deg, turning {omega:0} deg/s");
        }
        if (before is not double b0 || releaseAt is not null || now - holdStart < habits.MinHold) return;
        // Let go a reaction time early, as someone who has watched the swing come round does.
        // The picture is late by the window's lag, and the release reaches the game later still:
        // someone who has played a few tries on this screen has learnt that too.
        double goal = aim - Math.Clamp(omega, 0, 720) * (habits.ReactMean + lag.Median);
        if (Crossed(b0, a, goal)) { releaseAt = now + habits.Delay(rng); note(now, $"swing moving at {Norm(a):0} deg, turning {omega:0} deg/s: letting go"); }
    }

    private static double Norm(double a) => ((a % 360) + 360) % 360;

    private static bool Crossed(double from, double to, double goal)
    {
        if (to <= from) return false;
        double k = Math.Ceiling((from - goal) / 360);
        double g = goal + k * 360;
        return g > from && g <= to;
    }

    public Action<bool>? Button { get; set; }

    /// <summary>Called at every press with what it was (a grab, a miss, the start), to keep the picture the press was made on.</summary>
    public Action<string>? Pressed { get; set; }

    private void Press(double now, string why)
    {
        Down = true; Presses++;
        Button?.Invoke(true);
        Pressed?.Invoke(why);
        note(now, "press: " + why);
    }

    private void Release(double now, string why)
    {
        ringsSinceRelease.Clear();
        lastPress = "";
        releasedOnce = true;
        Up();
        note(now, "release: " + why);
    }

    private void Up()
    {
        if (!Down) return;
        Down = false;
        Button?.Invoke(false);
    }

    public static string Ms(double s) => (s * 1000).ToString("0", CultureInfo.InvariantCulture);
}
