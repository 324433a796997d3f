using System.Globalization;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;

namespace Swingcup.LevelTools;

/// <summary>
/// Holding a grip for more turns of the swing: a level made longer with no new press or release.
/// While a hand holds, the rig turns about it at the level's rotationSpeed, so a release one full
/// turn later leaves in about the same direction; every edge from that release on moves by the
/// same frames, and the rest of the run plays as before, give or take what the pushes and the
/// speed limits add in the extra turn. Whether it still wins, and whether the game's computer
/// player follows it as a plan, is played out before it is kept.
/// </summary>
public static class Hold
{
    /// <summary>Hold grip <paramref name="Grip"/> (1: the wall the rig hangs from at the start, 2: the first wall grabbed, ...) <paramref name="Turns"/> more turns (fewer when negative).</summary>
    public sealed record Request(int Grip, int Turns)
    {
        public override string ToString() => $"grip {Grip} held {(Turns >= 0 ? Turns : -Turns)} {(Math.Abs(Turns) == 1 ? "turn" : "turns")} {(Turns >= 0 ? "longer" : "shorter")}";
    }

    /// <summary>"2:1" or "2:1,4:-1": grips and turns; anything else is refused in one line.</summary>
    public static List<Request> Parse(string text)
    {
        var holds = new List<Request>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var pieces = part.Split(':');
            if (pieces.Length != 2
                || !int.TryParse(pieces[0], NumberStyles.None, CultureInfo.InvariantCulture, out int grip) || grip < 1
                || !int.TryParse(pieces[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int turns) || turns == 0)
                throw new UsageException($"--hold \"{text}\": each hold is GRIP:TURNS, a grip from 1 and a whole number of turns other than 0 (e.g. --hold 2:1 or --hold 2:1,4:1)");
            if (holds.Any(h => h.Grip == grip)) throw new UsageException($"--hold \"{text}\": grip {grip} is named twice");
            holds.Add(new Request(grip, turns));
        }
        return holds;
    }

    /// <summary>Frames of one full turn of the swing at <paramref name="rotationSpeed"/> degrees a second, 60 frames a second.</summary>
    public static int FramesPerTurn(float rotationSpeed) => (int)Math.Round(360.0 / rotationSpeed * 60, MidpointRounding.AwayFromZero);

    /// <summary>
    /// The plan with each named grip held longer: every edge from that grip's release (edge 2 x GRIP,
    /// counted from 1) on moved by TURNS x <paramref name="framesPerTurn"/>. A grip the plan does not
    /// release, or a hold made so much shorter that its release comes before its press, is refused.
    /// </summary>
    public static LevelPlan Apply(LevelPlan plan, IEnumerable<Request> holds, int framesPerTurn)
    {
        var frames = plan.Events.Select(e => e.Frame).ToArray();
        int grips = plan.Events.Count / 2;
        foreach (var h in holds)
        {
            if (h.Grip > grips) throw new UsageException($"--hold {h.Grip}:{h.Turns}: level {plan.Level}'s run releases {grips} grips, not {h.Grip}");
            int release = 2 * h.Grip - 1;
            for (int i = release; i < frames.Length; i++) frames[i] += (long)h.Turns * framesPerTurn;
        }
        for (int g = 1; g <= grips; g++)
        {
            if (frames[2 * g - 1] <= frames[2 * g - 2])
                throw new UsageException($"--hold: grip {g} of level {plan.Level} is held {plan.Events[2 * g - 1].Frame - plan.Events[2 * g - 2].Frame} frames, too short to take a turn off");
        }
        return plan with { Events = [.. plan.Events.Select((e, i) => e with { Frame = frames[i] })] };
    }

    /// <summary>
    /// The held plan played by the game's computer player from the level's start: null when it
    /// follows every edge to a win, otherwise why not, in a few words.
    /// </summary>
    public static string? Refusal(LevelPlan held, SceneLibrary library)
    {
        var player = new Autoplayer(scene => LevelPlan.LevelOf(scene) == held.Level ? held : null);
        var run = Trial.Play(held.Level, player, Trial.ComputerSeed, library, Math.Max(Trial.MaxFrames, (int)held.LastFrame + 60 * 30));
        if (player.HandedOver is { } why) return "the computer player does not follow it: " + why;
        if (!run.Won) return "it does not win";
        if (run.Inputs.Count != held.Events.Count) return "it wins only with edges the plan does not have";
        return null;
    }
}
