using System.Globalization;
using System.Text;

namespace Swingcup.Bench;

/// <summary>One measured number: its key, value, unit and the target it is held to (if any).</summary>
public readonly record struct BenchResult(string Group, string Key, double Value, string Unit, string Target);

/// <summary>The results of a run, printed as a table or as one JSON object of key → value.</summary>
public sealed class BenchResults
{
    private readonly List<BenchResult> results = [];

    public IReadOnlyList<BenchResult> All => results;

    public string CurrentGroup { get; set; } = "";

    public void Add(string key, double value, string unit, string target = "")
    {
        if (results.Any(r => r.Key == key)) throw new InvalidOperationException($"benchmark key '{key}' was reported twice");
        results.Add(new BenchResult(CurrentGroup, key, value, unit, target));
    }

    /// <summary>A key whose subject does not exist yet (a level still to be built): null in JSON, "n/a" in the table.</summary>
    public void AddMissing(string key, string unit, string target = "") => Add(key, double.NaN, unit, target);

    public string ToTable()
    {
        int kw = Math.Max(3, results.Count == 0 ? 3 : results.Max(r => r.Key.Length));
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"{"group",-10} {"key".PadRight(kw)} {"value",12} {"unit",-6} target");
        foreach (var r in results)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"{r.Group,-10} {r.Key.PadRight(kw)} {(double.IsNaN(r.Value) ? "n/a" : r.Value.ToString("0.###", CultureInfo.InvariantCulture)),12} {r.Unit,-6} {r.Target}");
        }
        return sb.ToString();
    }

    public string ToJson()
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < results.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append('"').Append(results[i].Key).Append("\": ").Append(double.IsNaN(results[i].Value) ? "null" : results[i].Value.ToString("0.###", CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }
}
