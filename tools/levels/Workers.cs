using System.Diagnostics;
using System.Globalization;

namespace Swingcup.LevelTools;

/// <summary>
/// Measuring is many whole plays of a level, and the game keeps its rig in class-wide fields, so
/// plays cannot share a process. Each level (or each variant the tuner tries) is measured by a
/// copy of this tool in its own process, several at a time, and prints its figures as one line.
/// </summary>
public static class Workers
{
    public const string Command = "trial";

    /// <summary>Figures for each (level, scene folder), measured side by side; in the order asked.</summary>
    public static List<LevelFigures> MeasureAll(IReadOnlyList<(int Level, string ScenesDir)> jobs, int jitter, int human)
    {
        var results = new LevelFigures?[jobs.Count];
        int parallel = Survey.Parallel;
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var (level, dir) = jobs[i];
            results[i] = Spawn(level, dir, jitter, human);
        });
        return [.. results.Select(r => r!)];
    }

    private static LevelFigures Spawn(int level, string scenesDir, int jitter, int human)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Run as "dotnet Tool.dll" when started that way, as the tool itself otherwise.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(Workers).Assembly.Location);
        foreach (var a in new[] { Command, level.ToString(CultureInfo.InvariantCulture), "--scenes", scenesDir, "--jitter", jitter.ToString(CultureInfo.InvariantCulture), "--human", human.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start a measuring process");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        if (process.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"measuring level {level} in {scenesDir} failed: {errors.Result.Trim()}");
        return LevelFigures.FromJson(line);
    }

    /// <summary>The worker itself: "trial LEVEL --scenes DIR --jitter N --human N" prints one line of figures.</summary>
    public static int Run(Options o)
    {
        if (o.Plain.Count != 1 || !int.TryParse(o.Plain[0], CultureInfo.InvariantCulture, out var level)) throw new UsageException("trial LEVEL --scenes DIR");
        var library = Trial.Library(o.Text("scenes", Repo.Scenes));
        Console.WriteLine(Trial.Measure(level, library, o.Number("jitter", 20), o.Number("human", 50)).ToJson());
        return 0;
    }
}
