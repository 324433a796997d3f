using System.Reflection;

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

    /// <summary>Assemblies whose class-wide fields are reset at the start of the run.</summary>
    public List<Assembly> GameAssemblies { get; } = [];
}
