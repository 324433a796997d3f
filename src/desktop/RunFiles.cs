using Swingcup.Engine;

namespace Swingcup.Desktop;

/// <summary>
/// Checks the files a run writes (--record, --screenshot) before it starts, so that nothing the
/// player has is written over: an output may not be a file the same run reads (the level file,
/// the replay), the save, the log, the analytics file or the folder's lock (of the run's data
/// folder and of the default one), also not through a link, and it must be something a file
/// can be written at.
/// </summary>
public static class RunFiles
{
    /// <summary>The one kind of picture --screenshot writes.</summary>
    public const string ScreenshotExtension = ".png";

    /// <summary>The problem with the run's files as one line, or null when they are fine.</summary>
    public static string? Check(LaunchOptions o, string dataFolder)
    {
        var guarded = new List<(string Path, string What)>();
        if (o.SceneFile is not null) guarded.Add((o.SceneFile, "the level file of this run (--scene)"));
        if (o.ReplayFile is not null) guarded.Add((o.ReplayFile, "the replay of this run (--replay)"));
        AddDataFiles(guarded, dataFolder, "");
        // A run with --data-dir elsewhere is often a test beside the player's real saves, which
        // must not be written over by a mistyped output either.
        AddDataFiles(guarded, PreferenceStore.DefaultFolder(), " of the default data folder");

        var outputs = new List<(string Flag, string Path)>();
        if (o.RecordFile is not null) outputs.Add(("--record", o.RecordFile));
        if (o.ScreenshotPath is not null) outputs.Add(("--screenshot", o.ScreenshotPath));
        foreach (var (flag, path) in outputs)
        {
            var shown = Printable.Text(path);
            if (FileGuard.CheckWritable(path) is string problem) return $"{flag}: {shown} {problem}";
            foreach (var (other, what) in guarded)
            {
                if (FileGuard.SameFile(path, other)) return $"{flag}: {shown} is {what}; writing there would destroy it";
            }
        }
        if (o.ScreenshotPath is string shot && !string.Equals(Path.GetExtension(shot), ScreenshotExtension, StringComparison.OrdinalIgnoreCase))
            return $"--screenshot: {Printable.Text(shot)} must end in {ScreenshotExtension} (the picture is saved as PNG)";
        if (o.RecordFile is string rec && o.ScreenshotPath is string pic && FileGuard.SameFile(rec, pic))
            return "--record and --screenshot name the same file";
        return null;
    }

    private static void AddDataFiles(List<(string Path, string What)> guarded, string folder, string whose)
    {
        guarded.Add((Path.Combine(folder, PreferenceStore.FileName), "the save" + whose));
        guarded.Add((Path.Combine(folder, GameSession.LogFileName), "the log" + whose));
        guarded.Add((Path.Combine(folder, FileAnalytics.FileName), "the analytics file" + whose));
        guarded.Add((Path.Combine(folder, DataFolderLock.FileName), "the data folder's lock" + whose));
    }
}
