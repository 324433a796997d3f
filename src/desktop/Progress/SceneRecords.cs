using System.Globalization;
using Swingcup.Engine;

namespace Swingcup.Desktop.Progress;

/// <summary>What one level scene has to show on the level select: its best score, its fastest win and its stars.</summary>
/// <param name="BestScore">The highest score a win of the scene made, or null before its first win.</param>
/// <param name="BestHundredths">The fastest win, in hundredths of a second of game time, or null.</param>
/// <param name="Stars">0 to 3: the most any win of the scene earned.</param>
public readonly record struct SceneRecord(int? BestScore, int? BestHundredths, int Stars)
{
    public static readonly SceneRecord None = new(null, null, 0);
}

/// <summary>
/// Stars, best score and best time of each of the five level scenes, in the preference store
/// beside the level and the bests of level numbers: "stars.3" (0 to 3), "sceneBest.3" (a score,
/// 0 or more) and "bestTime.3" (hundredths of a second, 1 to <see cref="MaxHundredths"/>). As
/// for every kept value, one out of its range is damaged: it counts as nothing kept and one log
/// line names it (once a run). Only a person's play of the built-in levels writes them, as for
/// the bests.
/// </summary>
public sealed class SceneRecords(PreferenceStore prefs, GameLog log, bool writable)
{
    public const string StarsPrefix = "stars.";
    public const string ScorePrefix = "sceneBest.";
    public const string TimePrefix = "bestTime.";

    public const int MaxStars = 3;

    /// <summary>Ten minutes: no win takes longer.</summary>
    public const int MaxHundredths = 60 * 10 * 100;

    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>Whether wins of this run are kept.</summary>
    public bool Writable => writable;

    public static string Key(string prefix, int scene) => prefix + scene.ToString(CultureInfo.InvariantCulture);

    public SceneRecord Of(int scene) => new(
        Read(Key(ScorePrefix, scene), 0, int.MaxValue),
        Read(Key(TimePrefix, scene), 1, MaxHundredths),
        Read(Key(StarsPrefix, scene), 0, MaxStars) ?? 0);

    /// <summary>A won level of a scene: keeps what it improves (in a run that keeps records); returns the records before and after.</summary>
    public (SceneRecord Before, SceneRecord After) RecordWin(int scene, int score, int hundredths, int stars)
    {
        var before = Of(scene);
        var after = new SceneRecord(
            before.BestScore is int s && s >= score ? s : Math.Max(0, score),
            before.BestHundredths is int t && t <= hundredths ? t : Math.Clamp(hundredths, 1, MaxHundredths),
            Math.Max(before.Stars, Math.Clamp(stars, 0, MaxStars)));
        if (!writable) return (before, before);
        if (after.BestScore != before.BestScore) prefs.SetInt(Key(ScorePrefix, scene), after.BestScore!.Value);
        if (after.BestHundredths != before.BestHundredths) prefs.SetInt(Key(TimePrefix, scene), after.BestHundredths!.Value);
        if (after.Stars != before.Stars) prefs.SetInt(Key(StarsPrefix, scene), after.Stars);
        return (before, after);
    }

    private int? Read(string key, int min, int max)
    {
        if (!prefs.HasKey(key)) return null;
        int v = prefs.GetInt(key);
        if (v >= min && v <= max) return v;
        if (reported.Add(key))
        {
            var range = max == int.MaxValue ? $"{min} or more" : $"{min} to {max}";
            log.Write($"records: {prefs.FilePath ?? PreferenceStore.FileName} holds \"{key}\": {v.ToString(CultureInfo.InvariantCulture)} (it takes {range}); counting it as nothing kept");
        }
        return null;
    }
}

/// <summary>
/// The stars of a win, 1 to 3, from where it landed: one for any win, two for a tile of
/// multiplier 3 or more, three for the level's top tile (the highest multiplier its finish floor has).
/// </summary>
public static class StarRule
{
    /// <summary>The rule in words, as the level select and the README give it.</summary>
    public const string Words = "1 star for a win, 2 for a tile of x3 or more, 3 for the top tile";

    public static int For(int multiplier, int topMultiplier)
    {
        if (topMultiplier > 0 && multiplier >= topMultiplier) return 3;
        return multiplier >= 3 ? 2 : 1;
    }
}
