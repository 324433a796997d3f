using System.Text.Json.Nodes;

namespace Swingcup.LevelTools;

/// <summary>
/// Compares two scene files as the game reads them: the same objects, fields and values, with
/// numbers equal to within a thousandth of a unit (so 15 and 15.0, or float and double
/// roundings of the same value, count as the same). Says where the first difference is.
/// </summary>
public static class SceneComparer
{
    private const double Tolerance = 1e-3;

    /// <summary>The path to the first difference, with both values; null when the two are the same.</summary>
    public static string? FirstDifference(JsonNode? a, JsonNode? b, string path = "")
    {
        switch (a, b)
        {
            case (null, null):
                return null;
            case (JsonObject x, JsonObject y):
                foreach (var (key, value) in x)
                {
                    if (!y.ContainsKey(key)) return $"{Name(path, x)}.{key}: only in the first";
                    var d = FirstDifference(value, y[key], $"{Name(path, x)}.{key}");
                    if (d is not null) return d;
                }
                foreach (var (key, _) in y)
                {
                    if (!x.ContainsKey(key)) return $"{Name(path, x)}.{key}: only in the second";
                }
                return null;
            case (JsonArray x, JsonArray y):
                if (x.Count != y.Count) return $"{path}: {x.Count} items against {y.Count}";
                for (int i = 0; i < x.Count; i++)
                {
                    var d = FirstDifference(x[i], y[i], $"{path}[{i}]");
                    if (d is not null) return d;
                }
                return null;
            case (JsonValue x, JsonValue y):
                if (x.TryGetValue(out double p) && y.TryGetValue(out double q))
                    return Math.Abs(p - q) <= Tolerance ? null : $"{path}: {p} against {q}";
                return x.ToJsonString() == y.ToJsonString() ? null : $"{path}: {x.ToJsonString()} against {y.ToJsonString()}";
            default:
                return $"{path}: {a?.ToJsonString() ?? "nothing"} against {b?.ToJsonString() ?? "nothing"}";
        }
    }

    /// <summary>Objects of a scene are named by their "name" field, which reads better than an index.</summary>
    private static string Name(string path, JsonObject o) =>
        o["name"] is JsonValue v && v.TryGetValue(out string? name) ? $"{path}({name})" : path;
}
