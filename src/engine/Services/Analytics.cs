/*
 * Reports the start and finish of a level to one of three interchangeable receivers, which drop
 * them, keep them in a list or append them to a file. The file receiver builds a dictionary per
 * report, and one shared step stamps it with the time and writes it as JSON. An I/O or access
 * failure there is logged once and goes no further, so the caller carries on.
 */
using System.Globalization;
using System.Text.Json;

namespace Swingcup.Engine;

/// <summary>The publisher's analytics hook: two reports per level; nothing comes back.</summary>
public interface IAnalytics
{
    void GameStarted(string level);

    void GameFinished(bool completed, float score, string level, object? extra);
}

public sealed class NullAnalytics : IAnalytics
{
    public void GameStarted(string level)
    {
    }

    public void GameFinished(bool completed, float score, string level, object? extra)
    {
    }
}

/// <summary>Keeps the reports in memory, in order, for tests and the headless runner.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    /// <summary>
    /// A "started" report leaves Completed and Score at their defaults, so read them only when Kind
    /// is "finished".
    /// </summary>
    public sealed record Report(string Kind, string Level, bool Completed = false, float Score = 0, object? Extra = null);

    public List<Report> Reports { get; } = [];

    public void GameStarted(string level) => Reports.Add(new Report("started", level));

    /// <summary>
    /// Extra is held by reference, so a later change to that object shows in the stored report.
    /// </summary>
    public void GameFinished(bool completed, float score, string level, object? extra) =>
        Reports.Add(new Report("finished", level, completed, score, extra));
}

/// <summary>Writes one JSON line per report to analytics.jsonl in the data folder.</summary>
public sealed class FileAnalytics(string folder, GameLog log) : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>
    /// Set at the first failure and not reset: later reports still try the file, but fail silently.
    /// </summary>
    private bool failureLogged;

    public void GameStarted(string level) =>
        Append(new Dictionary<string, object?> { ["event"] = "game_started", ["level"] = level });

    /// <summary>
    /// Extra is stored as its ToString text, so a type without an override leaves only its type
    /// name.
    /// </summary>
    public void GameFinished(bool completed, float score, string level, object? extra) =>
        Append(new Dictionary<string, object?>
        {
            ["event"] = "game_finished",
            ["completed"] = completed,
            ["score"] = score,
            ["level"] = level,
            ["extra"] = extra?.ToString(),
        });

    private void Append(Dictionary<string, object?> record)
    {
        record["utc"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // A pipe in its place would block the game at the first report.
            if (FileGuard.CheckWritable(path) is string problem) throw new IOException($"{FileName} {problem}");
            // The serializer escapes line breaks inside strings, so a level name cannot split a
            // record.
            File.AppendAllText(path, JsonSerializer.Serialize(record, AnalyticsJson.Default.DictionaryStringObject) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failureLogged) log.Write($"analytics: cannot write to {folder}: {e.Message}; the reports of this run are not kept");
            failureLogged = true;
        }
    }
}
