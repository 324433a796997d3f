using Swingcup.Engine;

namespace Swingcup.Game.Play;

/// <summary>
/// Opening a level scene of one's choosing, outside the run of level numbers: practice from the
/// level select, and the way back to the level the save holds. A practised scene plays as the
/// level number of its slot (scene 3 as level 3) while the saved level number is held as it is
/// (the game saves it at every result, <see cref="KeepVariables.Save"/>), so the progress stays
/// the one the title card's PLAY goes on with. Every other key (bests, settings) is kept as usual.
/// </summary>
public static class LevelChoice
{
    /// <summary>The level number the running game plays (the one its label shows).</summary>
    public static int PlayingLevel => KeepVariables.level;

    /// <summary>The scene slot (1 to 5) of the level number being played.</summary>
    public static int PlayingScene => KeepVariables.SceneSlot(KeepVariables.level);

    /// <summary>The level number the save holds: the one a launch, and PLAY, goes on with.</summary>
    public static int SavedLevel(PreferenceStore prefs) => Math.Max(1, prefs.GetInt(KeepVariables.LevelKey, 1));

    /// <summary>Whether the saved level number is held: a practice run is going on.</summary>
    public static bool Practising(PreferenceStore prefs) => prefs.IsHeld(KeepVariables.LevelKey);

    /// <summary>
    /// The highest scene reached: the slot of the saved level, or all five once the save has
    /// gone past the last scene. Scenes above it are locked on the level select.
    /// </summary>
    public static int ScenesReached(PreferenceStore prefs)
    {
        int saved = SavedLevel(prefs);
        return saved > KeepVariables.LevelSceneCount ? KeepVariables.LevelSceneCount : saved;
    }

    /// <summary>Opens a scene as practice (before the next frame): the saved level number is held until <see cref="BackToSaved"/>.</summary>
    public static void Practice(Engine.Game game, int scene)
    {
        if (scene < 1 || scene > KeepVariables.LevelSceneCount) throw new ArgumentOutOfRangeException(nameof(scene), scene, "a level scene is 1 to 5");
        game.Prefs.Hold(KeepVariables.LevelKey);
        KeepVariables.level = scene;
        game.LoadScene(KeepVariables.SceneNameFor(scene));
    }

    /// <summary>
    /// In practice, the next scene reached after the one played (after the highest one reached,
    /// scene 1 again), so NEXT on the victory card stays in practice and among the open scenes.
    /// </summary>
    public static void PracticeNext(Engine.Game game)
    {
        int next = PlayingScene % ScenesReached(game.Prefs) + 1;
        Practice(game, next);
    }

    /// <summary>Ends practice, if any, and opens the level the save holds, as a launch would.</summary>
    public static void BackToSaved(Engine.Game game)
    {
        game.Prefs.Hold(KeepVariables.LevelKey, false);
        KeepVariables.level = SavedLevel(game.Prefs);
        game.LoadScene(KeepVariables.SceneNameFor(KeepVariables.level));
    }

    /// <summary>The highest multiplier among the running level's finish tiles.</summary>
    public static int TopMultiplier(Engine.Game game)
    {
        int top = 0;
        foreach (var tile in game.FindAll<FinishFloor>()) top = Math.Max(top, tile.multiplier);
        return top;
    }
}
