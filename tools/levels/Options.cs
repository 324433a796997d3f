using System.Globalization;

namespace Swingcup.LevelTools;

/// <summary>A mistake on the command line, said in one line.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The words after the command: options as "--name value" or "--flag", the rest as plain arguments.</summary>
public sealed class Options
{
    private readonly Dictionary<string, string?> named = [];

    /// <summary>The words after a command; an option the command does not know is refused, so a typo never runs it another way.</summary>
    public Options(string command, string[] args, params string[] known)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Plain.Add(args[i]);
                continue;
            }
            string name = args[i][2..];
            if (!known.Contains(name))
            {
                string takes = known.Length == 0 ? "it takes none" : "it takes --" + string.Join(", --", known);
                throw new UsageException($"{command} has no option --{name} ({takes})");
            }
            bool hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) && !Flags.Contains(name);
            // A negative number is a value, not an option.
            named[name] = hasValue ? args[++i] : null;
        }
    }

    /// <summary>Options that take no value.</summary>
    private static readonly HashSet<string> Flags = ["check", "apply", "markdown", "no-windows", "survey"];

    public List<string> Plain { get; } = [];

    public bool Flag(string name) => named.ContainsKey(name);

    public string Text(string name, string fallback) => named.TryGetValue(name, out var v) && v is not null ? v : fallback;

    public int Number(string name, int fallback)
    {
        if (!named.TryGetValue(name, out var v)) return fallback;
        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            throw new UsageException($"--{name} needs a whole number");
        return n;
    }

    public float Real(string name, float fallback)
    {
        if (!named.TryGetValue(name, out var v)) return fallback;
        if (v is null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x))
            throw new UsageException($"--{name} needs a number");
        return x;
    }

    /// <summary>The plain arguments as level numbers; none means every level there is.</summary>
    public List<int> Levels(IEnumerable<int> all)
    {
        if (Plain.Count == 0) return [.. all];
        var levels = new List<int>();
        foreach (var word in Plain)
        {
            if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || !all.Contains(n))
                throw new UsageException($"\"{word}\" is not a level with a layout (there are: {string.Join(", ", all)})");
            levels.Add(n);
        }
        return levels;
    }
}
