using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Keeps the level number while the app runs and across launches, opens the level scene for it,
/// and plays the background music, which fades out once a level has a result. It lives in the
/// start-up scene and its object survives every later scene load.
/// </summary>
public sealed class KeepVariables : Behaviour
{
    /// <summary>The preference key under which the next launch's level number is kept.</summary>
    public const string LevelKey = "level";

    /// <summary>Music volume at the start hook, until the first frame sets the level's own.</summary>
    public const float StartVolume = 0.3f;

    /// <summary>How fast the music fades at a result, per second of real time.</summary>
    public const float FadePerSecond = 0.4f;

    /// <summary>There are five level scenes; higher level numbers cycle through them.</summary>
    public const int LevelSceneCount = 5;

    public static KeepVariables? instance;
    public static bool justOnce = true;
    public static int level = 1;

    [ValueRange(0, 1)]
    public float audioVolume;

    private AudioSource? music;

    public static void ResetStatics()
    {
        instance = null;
        justOnce = true;
        level = 1;
    }

    /// <summary>
    /// A level from a file opens without the start-up scene, so nothing reads its number from the
    /// saved progress: the host says which level number it plays as.
    /// </summary>
    public static void PlayFileAs(int levelNumber) => level = levelNumber;

    /// <summary>Which of the five level scenes a level number plays: 1 to 5, then 6 is 1 again.</summary>
    public static int SceneSlot(int levelNumber)
    {
        int slot = levelNumber % LevelSceneCount;
        return slot == 0 ? LevelSceneCount : slot;
    }

    /// <summary>The name of the level scene a level number plays ("Level 3").</summary>
    public static string SceneNameFor(int levelNumber) => "Level " + SceneSlot(levelNumber);

    /// <summary>Stores the level after the one just played as the next launch's start.</summary>
    public void Save() => Game.Prefs.SetInt(LevelKey, After(level));

    /// <summary>
    /// The level number after another. The highest number a save can hold is followed by itself
    /// rather than wrapping round to a negative number that names no level.
    /// </summary>
    public static int After(int levelNumber) => levelNumber == int.MaxValue ? levelNumber : levelNumber + 1;

    /// <summary>
    /// The level number the saved progress starts at: 1 when none is saved. Level numbers start
    /// at 1; a smaller stored number can only come from a damaged or hand-edited save, and would
    /// name no level scene, so such a player starts at level 1 too.
    /// </summary>
    public static int SavedLevel(PreferenceStore prefs) => Math.Max(1, prefs.GetInt(LevelKey, 1));

    protected override void OnLoad()
    {
        level = SavedLevel(Game.Prefs);
        // A stored number below 1 is said, as any other value of the save out of its range.
        int stored = Game.Prefs.GetInt(LevelKey, 1);
        if (stored < 1)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            Game.Log.Write($"progress: {Game.Prefs.FilePath ?? PreferenceStore.FileName} holds \"{LevelKey}\": {stored.ToString(inv)}, which names no level; starting at level 1");
        }
    }

    protected override void OnStart()
    {
        music = SceneObject.GetComponent<AudioSource>();
        if (music is not null) music.Volume = StartVolume;

        if (instance is not null && !instance.IsRemoved && !instance.SceneObject.IsDestroyed)
        {
            // The start-up scene ran again: the first keeper goes on, this copy goes.
            Game.Destroy(SceneObject);
        }
        else
        {
            instance = this;
            Game.KeepAcrossLoads(SceneObject);
        }
        Game.LoadScene(SceneNameFor(level));
    }

    protected override void OnFrame()
    {
        if (music is null) return;
        if (!SceneManagement.toogleVictoryCanvas && !SceneManagement.toogleGameOverCanvas)
        {
            music.Volume = audioVolume;
        }
        else if (music.Volume > 0)
        {
            // Real time, so a slowed-down end of level still fades at the same pace.
            music.Volume += Time.UnscaledDeltaTime * -FadePerSecond;
        }
    }
}
