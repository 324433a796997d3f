using System.Globalization;
using Swingcup.Engine;

namespace Swingcup.Desktop.Scores;

/// <summary>How a won level's score stands against the best one kept for its level number.</summary>
/// <param name="Previous">The best kept before this win, or null when there was none.</param>
/// <param name="IsNewBest">This score is now the kept best (false in runs that keep nothing).</param>
public readonly record struct BestScore(int Level, int Score, int? Previous, bool IsNewBest);

/// <summary>
/// The best score of every level number, kept in the preference store beside the level under
/// keys of their own ("best.7" for level 7), never touching the level itself. Only a person
/// playing the built-in levels sets a best: a replay, the computer player or a level from a
/// file reads the kept bests but writes none (see <see cref="KeptFor"/>). A kept value that is
/// no score (below 0) is damaged: it counts as no best yet, and one log line says so.
/// </summary>
public sealed class BestScores
{
    public const string KeyPrefix = "best.";

    /// <summary>
    /// Bests kept at most. Level numbers grow without end, and a save that outgrows what the
    /// store reads would be set aside whole, progress and all; past this many the lowest level
    /// numbers, long played through, are forgotten first.
    /// </summary>
    public const int MaxKept = 1000;

    private readonly PreferenceStore prefs;
    private readonly GameLog log;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public BestScores(PreferenceStore prefs, GameLog log, bool writable)
    {
        this.prefs = prefs;
        this.log = log;
        Writable = writable;
    }

    /// <summary>Whether wins of this run are kept.</summary>
    public bool Writable { get; }

    /// <summary>
    /// Whether a run keeps best scores: a person at the built-in levels, in a run that saves its
    /// progress. A replay plays back what someone else did, a level from a file has a level
    /// number that names no built-in level, and the computer player's score is no player's.
    /// </summary>
    public static bool KeptFor(LaunchOptions o) => GameSession.SavesProgress(o) && !o.Autoplay;

    public static string KeyOf(int level) => KeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The kept best of a level number, or null when there is none (or it is damaged).</summary>
    public int? Best(int level)
    {
        var key = KeyOf(level);
        if (!prefs.HasKey(key)) return null;
        int v = prefs.GetInt(key);
        if (v >= 0) return v;
        if (reported.Add(key))
        {
            log.Write($"best scores: {prefs.FilePath ?? PreferenceStore.FileName} holds \"{key}\": {v.ToString(CultureInfo.InvariantCulture)}, which is no score; level {level.ToString(CultureInfo.InvariantCulture)} has no best yet");
        }
        return null;
    }

    /// <summary>A level won with a score: kept when it beats the best (in a run that keeps bests).</summary>
    public BestScore Record(int level, int score)
    {
        var previous = Best(level);
        bool better = score >= 0 && (previous is null || score > previous);
        if (!Writable || !better) return new BestScore(level, score, previous, false);
        prefs.SetInt(KeyOf(level), score);
        ForgetOldest();
        return new BestScore(level, score, previous, true);
    }

    private void ForgetOldest()
    {
        var keys = OldestFirst(prefs.Keys).ToList();
        foreach (var key in keys.Take(keys.Count - MaxKept)) prefs.DeleteKey(key);
    }

    /// <summary>
    /// The best-score keys among the given ones, lowest level number first: what a save lets go
    /// of first, here past <see cref="MaxKept"/> and in the store when a write would not fit.
    /// </summary>
    public static IEnumerable<string> OldestFirst(IEnumerable<string> keys)
    {
        var levels = new List<(int Level, string Key)>();
        foreach (var key in keys)
        {
            if (key.StartsWith(KeyPrefix, StringComparison.Ordinal)
                && int.TryParse(key.AsSpan(KeyPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                levels.Add((n, key));
            }
        }
        levels.Sort();
        return levels.Select(l => l.Key);
    }
}
