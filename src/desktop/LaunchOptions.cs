namespace Swingcup.Desktop;

/// <summary>What the command line asked for; every field has already been checked.</summary>
public sealed record LaunchOptions
{
    /// <summary>Start at this level number (saved as the progress), or null for the saved one.</summary>
    public int? Level { get; init; }

    public bool ResetProgress { get; init; }

    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    /// <summary>A scene file to play instead of the built-in levels.</summary>
    public string? SceneFile { get; init; }

    public bool Mute { get; init; }

    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    public bool Fullscreen { get; init; }

    public bool Autoplay { get; init; }

    public string? RecordFile { get; init; }

    public string? ReplayFile { get; init; }

    public bool Headless { get; init; }

    /// <summary>A ghost file to play headless: its result and a fingerprint of its poses.</summary>
    public string? GhostFile { get; init; }

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Save a picture of the last frame here and quit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Count the colours of a picture and fail when it looks blank (used by CI).</summary>
    public string? CheckImagePath { get; init; }

    /// <summary>Draw at most this many frames per second (the game itself always runs 60 frames a second).</summary>
    public int? Fps { get; init; }

    /// <summary>Every log line on the console, not only those a player needs.</summary>
    public bool Verbose { get; init; }

    /// <summary>Print when the first frame was drawn and, at exit, what the drawn frames cost.</summary>
    public bool Stats { get; init; }

    public bool Help { get; init; }

    /// <summary>Print the game's version and quit.</summary>
    public bool Version { get; init; }

    /// <summary>
    /// Whether the window opens on the title card: not when the command line says what to play
    /// or who plays it (--level, --scene, --replay, --autoplay) or asks for a picture.
    /// </summary>
    public bool OpensOnTitle => Level is null && SceneFile is null && ReplayFile is null && !Autoplay && ScreenshotPath is null;

    /// <summary>List the component types and fields a level file may name, and exit.</summary>
    public bool Components { get; init; }
}
