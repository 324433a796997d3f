using System.Globalization;
using Swingcup.Engine;

namespace Swingcup.Desktop.Settings;

/// <summary>
/// The player's own choices for the window: sound on or off, the music volume, reduce motion
/// and fullscreen. They live in the preference store beside the level, each under a key of
/// its own, and are written only when the player changes one (on the settings card, or with M
/// and F11); the options of one launch (--mute, --fullscreen, --windowed) change what this run
/// does, not what is kept. A stored value outside its range is damaged: its default applies
/// and one log line names it, as for a damaged save.
/// </summary>
public sealed class DesktopSettings
{
    /// <summary>1 while the sound is off. The key is older than the settings card, so old saves keep their choice.</summary>
    public const string SoundOffKey = "muted";

    /// <summary>The music's loudness in percent, 0 to 100.</summary>
    public const string MusicVolumeKey = "musicVolume";

    public const string ReduceMotionKey = "reduceMotion";

    public const string FullscreenKey = "fullscreen";

    /// <summary>0 when the ghost of the best run is not shown.</summary>
    public const string GhostKey = "ghost";

    public const int MusicVolumeStep = 10;

    public const int MaxMusicVolume = 100;

    private readonly PreferenceStore prefs;
    private bool soundOn = true;
    private int musicVolume = MaxMusicVolume;
    private bool reduceMotion;
    private bool fullscreen;
    private bool ghost = true;

    private DesktopSettings(PreferenceStore prefs) => this.prefs = prefs;

    /// <summary>Raised after any value changes, so the window can apply it at once.</summary>
    public event Action? Changed;

    public bool SoundOn
    {
        get => soundOn;
        set => Change(ref soundOn, value, SoundOffKey, value ? 0 : 1);
    }

    /// <summary>Percent, 0 to 100; a value outside is brought inside.</summary>
    public int MusicVolume
    {
        get => musicVolume;
        set
        {
            int v = Math.Clamp(value, 0, MaxMusicVolume);
            Change(ref musicVolume, v, MusicVolumeKey, v);
        }
    }

    /// <summary>No screen shake and no beating labels, for players whom motion on screen troubles.</summary>
    public bool ReduceMotion
    {
        get => reduceMotion;
        set => Change(ref reduceMotion, value, ReduceMotionKey, value ? 1 : 0);
    }

    /// <summary>Borderless fullscreen rather than a window.</summary>
    public bool Fullscreen
    {
        get => fullscreen;
        set => Change(ref fullscreen, value, FullscreenKey, value ? 1 : 0);
    }

    /// <summary>The ghost of the scene's best run, drawn beside the rig.</summary>
    public bool Ghost
    {
        get => ghost;
        set => Change(ref ghost, value, GhostKey, value ? 1 : 0);
    }

    /// <summary>
    /// Reads the kept settings; a damaged one takes its default, and one log line lists every
    /// damaged value. Nothing is written here.
    /// </summary>
    public static DesktopSettings Load(PreferenceStore prefs, GameLog log)
    {
        var s = new DesktopSettings(prefs);
        var damaged = new List<string>();
        s.soundOn = ReadFlag(prefs, SoundOffKey, false, damaged) is false;
        s.musicVolume = Read(prefs, MusicVolumeKey, 0, MaxMusicVolume, MaxMusicVolume, damaged);
        s.reduceMotion = ReadFlag(prefs, ReduceMotionKey, false, damaged);
        s.fullscreen = ReadFlag(prefs, FullscreenKey, false, damaged);
        s.ghost = ReadFlag(prefs, GhostKey, true, damaged);
        if (damaged.Count > 0)
        {
            log.Write($"settings: {prefs.FilePath ?? PreferenceStore.FileName} holds {string.Join(", ", damaged)}; using the default for {(damaged.Count == 1 ? "it" : "them")}");
        }
        return s;
    }

    /// <summary>
    /// What this launch was asked for on the command line: it holds for this run and is not
    /// kept. A window of a given size is a window, whatever was kept.
    /// </summary>
    public void ApplyLaunchOptions(LaunchOptions o)
    {
        if (o.Mute) soundOn = false;
        if (o.WindowWidth is not null) fullscreen = false;
        if (o.Fullscreen) fullscreen = true;
    }

    private void Change<T>(ref T field, T value, string key, int stored)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        prefs.SetInt(key, stored);
        Changed?.Invoke();
    }

    private static bool ReadFlag(PreferenceStore prefs, string key, bool defaultValue, List<string> damaged) =>
        Read(prefs, key, 0, 1, defaultValue ? 1 : 0, damaged) == 1;

    private static int Read(PreferenceStore prefs, string key, int min, int max, int defaultValue, List<string> damaged)
    {
        if (!prefs.HasKey(key)) return defaultValue;
        int v = prefs.GetInt(key, defaultValue);
        if (v >= min && v <= max) return v;
        var range = max - min == 1 ? $"{min} or {max}" : $"{min} to {max}";
        damaged.Add($"\"{key}\": {v.ToString(CultureInfo.InvariantCulture)} (it takes {range})");
        return defaultValue;
    }
}
