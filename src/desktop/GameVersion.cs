using System.Reflection;

namespace Swingcup.Desktop;

/// <summary>
/// The version the build stamped on the game: the project's version, and the commit it was
/// built from when the build could see the repository ("0.1.0+&lt;commit&gt;" in the assembly's
/// informational version).
/// </summary>
public static class GameVersion
{
    /// <summary>Digits of the commit shown; enough to find it in the history.</summary>
    public const int CommitDigits = 7;

    /// <summary>What --version prints, like "Swingcup 0.1.0 (commit 612548e)".</summary>
    public static string Text { get; } = Describe(
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The line for an informational version: the version, then the short commit if there is one.</summary>
    public static string Describe(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "Swingcup (version unknown)";
        var text = informational.Trim();
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return $"Swingcup {text}";
        var version = text[..plus];
        var commit = text[(plus + 1)..];
        if (version.Length == 0) version = "(version unknown)";
        if (commit.Length == 0) return $"Swingcup {version}";
        if (commit.Length > CommitDigits && commit.All(Uri.IsHexDigit)) commit = commit[..CommitDigits];
        return $"Swingcup {version} (commit {commit})";
    }
}
