using System.Globalization;
using Swingcup.Engine;

namespace Swingcup.Game.Play;

/// <summary>
/// The computer player's run of a built-in level, laid down beside the level's scene
/// (scenes/levelN.plan): every press and release by level frame (0 is the level's first frame),
/// each moved to the middle of the stretch of frames in which it still wins, as a person aiming
/// would press. The game's computer player follows it when it plays the level from its start, so
/// the run a person races and the figures the levels are measured on are that steady run, not
/// whichever end of a chance the live player's look-ahead happened to pick. The file is a replay
/// file (the same lines, header and seed), with its frames counted from the level's start:
/// <code>
/// swingcup-replay 1
/// # tools/levels center 3: ...
/// seed 11
/// level 3
/// 2 down
/// 130 up
/// </code>
/// </summary>
public sealed record LevelPlan(int Level, int Seed, IReadOnlyList<InputEvent> Events)
{
    /// <summary>The plan's file beside its level's scene: "level3.plan".</summary>
    public static string FileName(int level) => "level" + level.ToString(CultureInfo.InvariantCulture) + ".plan";

    /// <summary>The level frame of the last press or release, -1 for a plan with none.</summary>
    public long LastFrame => Events.Count == 0 ? -1 : Events[^1].Frame;

    /// <summary>The plan as file text, with a line on where it came from.</summary>
    public string Format(string? note = null)
    {
        var text = new Replay(Seed, Level, Events).Format();
        int header = text.IndexOf('\n') + 1;
        var comment = "# frames count from the level's first frame" + (note is null ? "" : "; " + note.ReplaceLineEndings(" ")) + "\n";
        return text[..header] + comment + text[header..];
    }

    /// <summary>Reads a plan; anything wrong gives one message naming the file and line.</summary>
    public static LevelPlan Parse(string text, string fileName)
    {
        var replay = Replay.Parse(text, fileName);
        if (replay.Scene is not null || replay.HostActions.Count > 0)
            throw new ReplayFormatException($"{Printable.Text(fileName)}: a level's plan holds presses and releases only (no \"scene\", retries or clicks)");
        for (int i = 0; i < replay.Events.Count; i++)
        {
            if (replay.Events[i].Down == (i % 2 == 1))
                throw new ReplayFormatException($"{Printable.Text(fileName)}: a level's plan takes turns, a press then a release, and its edge {i + 1} is a second {(replay.Events[i].Down ? "press" : "release")}");
        }
        return new LevelPlan(replay.Level, replay.Seed, replay.Events);
    }

    /// <summary>The level number of a built-in level's scene ("Level 3" is 3), or 0 for any other scene.</summary>
    public static int LevelOf(string sceneName)
    {
        for (int i = 1; i < GameContent.BuildOrder.Count; i++)
        {
            if (GameContent.BuildOrder[i] == sceneName) return i;
        }
        return 0;
    }

    private static readonly Lazy<Dictionary<int, LevelPlan>> BuiltInPlans = new(ReadBuiltIn);

    /// <summary>The plan the game ships for a built-in level's scene, or null.</summary>
    public static LevelPlan? BuiltIn(string sceneName) =>
        BuiltInPlans.Value.TryGetValue(LevelOf(sceneName), out var plan) ? plan : null;

    /// <summary>The plans kept as files in a folder (levelN.plan beside levelN.json), for a built-in level's scene, or null.</summary>
    public static Func<string, LevelPlan?> FromFolder(string folder) => sceneName =>
    {
        int level = LevelOf(sceneName);
        var path = Path.Combine(folder, FileName(level));
        if (level == 0 || !File.Exists(path)) return null;
        var plan = Parse(File.ReadAllText(path), path);
        if (plan.Level != level) throw new ReplayFormatException($"{Printable.Text(path)}: says \"level {plan.Level}\", but its file name says {level}");
        return plan;
    };

    private static Dictionary<int, LevelPlan> ReadBuiltIn()
    {
        var plans = new Dictionary<int, LevelPlan>();
        var asm = GameContent.Assembly;
        for (int level = 1; level < GameContent.BuildOrder.Count; level++)
        {
            var name = "scenes/" + FileName(level);
            using var stream = asm.GetManifestResourceStream(name);
            if (stream is null) continue;
            using var reader = new StreamReader(stream);
            var plan = Parse(reader.ReadToEnd(), name);
            if (plan.Level != level) throw new ReplayFormatException($"{name}: says \"level {plan.Level}\", but its file name says {level}");
            plans[level] = plan;
        }
        return plans;
    }
}
