namespace Swingcup.Game.Play;

/// <summary>
/// Something the app did to the game between two frames besides the button, kept in a
/// recording so that a replay does it again before the same frame: a retry of the level (R, the
/// pause card's RETRY) or a click of a screen's button (the result cards' NEXT and RETRY),
/// named by the operation the button calls), a scene opened for practice from the level select,
/// or the way back to the title card and the level the save holds.
/// </summary>
public readonly record struct HostAction(long Frame, string Name)
{
    public const string Retry = "retry";
    public const string ClickWord = "click";
    public const string PracticeWord = "practice";
    public const string Title = "title";

    /// <summary>A level scene (1 to 5) opened for practice.</summary>
    public static HostAction Practice(long frame, int scene) => new(frame, $"{PracticeWord} {scene}");

    /// <summary>The scene a practice line opens, or null when this is not one.</summary>
    public int? PracticedScene => Name.Length == PracticeWord.Length + 2 && Name.StartsWith(PracticeWord + " ", StringComparison.Ordinal) && Name[^1] is >= '1' and <= '5' ? Name[^1] - '0' : null;

    /// <summary>The click of a screen button bound to an operation.</summary>
    public static HostAction Click(long frame, string method) => new(frame, $"{ClickWord} {method}");

    /// <summary>The operation a click calls, or null when this is not a click.</summary>
    public string? ClickedMethod => Name.StartsWith(ClickWord + " ", StringComparison.Ordinal) ? Name[(ClickWord.Length + 1)..] : null;

    /// <summary>Whether a name can stand on a replay line: "retry", "title", "practice" and a scene 1 to 5, or "click" and one word of letters, digits and '_'.</summary>
    public static bool IsValidName(string name)
    {
        if (name is Retry or Title) return true;
        if (new HostAction(0, name).PracticedScene is not null) return true;
        if (!name.StartsWith(ClickWord + " ", StringComparison.Ordinal)) return false;
        var method = name.AsSpan(ClickWord.Length + 1);
        if (method.IsEmpty) return false;
        foreach (var c in method)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }
}
