using Swingcup.Bench.Frames;
using Swingcup.Bench.Physics;

namespace Swingcup.Bench;

/// <summary>
/// Runs the benchmark groups and prints a table, or with --json one JSON object of every key.
/// --group NAME runs only that group. --pose-dump FRAMES runs the scripted rig swing and prints
/// every body pose bit for bit (the determinism check compares two processes with it).
/// --profile splits a physics step into its phases. --level-poses prints a fingerprint of a
/// minute of play of each level (see LevelPoseHash), to show a speed-up changed nothing.
/// --floor-profile WHAT SIDE COUNT repeats a floor comparison, or runs one side of it alone, for a profiler.
/// </summary>
public static class Program
{
    private static readonly IBenchmarkGroup[] Groups =
    [
        new PhysicsStepBenchmarks(),
        new TriggerBenchmarks(),
        new FigureGroup("frames", LevelFrameBenchmarks.Run),
        new FigureGroup("rig", RigFrameBenchmarks.Run),
        new FigureGroup("floor", FloorBenchmarks.Run),
        new FigureGroup("gc", GcBenchmarks.Run),
        new FigureGroup("startup", StartupBenchmarks.Run),
        new FigureGroup("window", WindowBenchmarks.Run),
        new FigureGroup("release", ReleaseBenchmarks.Run),
        new FigureGroup("badinput", Robustness.BadInputBenchmarks.Run),
    ];

    public static int Main(string[] args)
    {
        int dump = Array.IndexOf(args, "--pose-dump");
        if (dump >= 0)
        {
            int frames = dump + 1 < args.Length && int.TryParse(args[dump + 1], out var f) ? f : 300;
            foreach (var line in PoseDump.Run(frames)) Console.WriteLine(line);
            return 0;
        }
        if (args.Contains("--profile"))
        {
            PhysicsProfile.Run();
            return 0;
        }
        int fp = Array.IndexOf(args, "--floor-profile");
        if (fp >= 0 && fp + 3 < args.Length && int.TryParse(args[fp + 3], out int profileFrames))
        {
            FloorBenchmarks.Profile(args[fp + 1], args[fp + 2], profileFrames);
            return 0;
        }
        if (args.Contains("--level-poses"))
        {
            foreach (var line in LevelPoseHash.Run()) Console.WriteLine(line);
            return 0;
        }
        bool json = args.Contains("--json");
        int gi = Array.IndexOf(args, "--group");
        string? only = gi >= 0 && gi + 1 < args.Length ? args[gi + 1] : null;
        var results = new BenchResults();
        foreach (var g in Groups)
        {
            if (only is not null && !string.Equals(only, g.Name, StringComparison.OrdinalIgnoreCase)) continue;
            results.CurrentGroup = g.Name;
            g.Run(results);
        }
        if (results.All.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark group named '{only}'; groups: {string.Join(", ", Groups.Select(g => g.Name))}");
            return 2;
        }
        Console.WriteLine(json ? results.ToJson() : results.ToTable());
        // With --json the table (units and targets) goes to standard error, so one run gives both.
        if (json) Console.Error.WriteLine(results.ToTable());
        return 0;
    }
}
