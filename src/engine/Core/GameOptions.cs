namespace Swingcup.Engine;

/// <summary>What an app run is made of; the host fills it from the command line.</summary>
public sealed class GameOptions
{
    public int Seed { get; set; } = Environment.TickCount;

    public GameLog? Log { get; set; }

    public PreferenceStore? Prefs { get; set; }

    public IAnalytics? Analytics { get; set; }

    public IAudioBackend? Audio { get; set; }

    public SceneLibrary? Library { get; set; }

    /// <summary>
    /// How the game's class-wide fields go back to their initial values, one entry per class that
    /// has them; the run calls each as it starts, so every run is a fresh app start.
    /// </summary>
    public List<Action> ClassWideResets { get; } = [];
}
