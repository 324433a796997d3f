using System.Globalization;
using System.Text.Json.Nodes;

namespace Swingcup.LevelTools;

/// <summary>
/// The tuner's grid. A layout lists under "tune" the values it may take: a path into the file
/// ("rotationSpeed", "finish.1" for the finish floor's height, "walls.2.0" for the x of the third
/// wall) and the numbers to try there. Every combination is one variant.
/// </summary>
public static class Tuner
{
    public sealed record Variant(JsonObject Tree, string Label);

    public static List<Variant> Variants(JsonObject tree, Dictionary<string, float[]> knobs, string file)
    {
        var variants = new List<Variant> { new(tree, "") };
        foreach (var (knob, values) in knobs)
        {
            variants = [.. variants.SelectMany(v => values.Select(value =>
            {
                var copy = (JsonObject)v.Tree.DeepClone();
                Set(copy, knob, value, file);
                return new Variant(copy, (v.Label.Length > 0 ? v.Label + " " : "") + $"{knob}={value.ToString(CultureInfo.InvariantCulture)}");
            }))];
        }
        return variants;
    }

    /// <summary>Sets the number a dotted path names ("walls.2.0": x of the third wall).</summary>
    private static void Set(JsonObject tree, string knob, float value, string file)
    {
        JsonNode node = tree;
        var steps = knob.Split('.');
        for (int i = 0; i < steps.Length; i++)
        {
            bool last = i == steps.Length - 1;
            switch (node)
            {
                case JsonObject o when o.ContainsKey(steps[i]):
                    if (last) o[steps[i]] = value;
                    else node = o[steps[i]]!;
                    break;
                case JsonArray a when int.TryParse(steps[i], CultureInfo.InvariantCulture, out var index) && index >= 0 && index < a.Count:
                    if (last) a[index] = value;
                    else node = a[index]!;
                    break;
                default:
                    throw new LayoutException($"{file}: the tune entry \"{knob}\" names nothing in the layout (at \"{steps[i]}\")");
            }
        }
    }

    /// <summary>
    /// How good a variant is: first that the computer wins it, then that it lasts as long as the
    /// level should, then how often it is won with human timing, then late starts.
    /// </summary>
    public static double Merit(LevelFigures f)
    {
        if (!f.Won) return -1;
        var (min, max) = Commands.TargetSeconds(f.Level);
        double rate(int wins, int runs) => runs == 0 ? 0 : (double)wins / runs;
        double timing = rate(f.JitterWins, f.JitterRuns) + rate(f.HumanWins, f.HumanRuns);
        return (f.Seconds >= min && f.Seconds <= max ? 10 : 0) + timing * 2 + rate(f.LateStartWins, f.LateStartRuns);
    }
}
