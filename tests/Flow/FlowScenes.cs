using System.Globalization;
using Swingcup.Engine;
using Swingcup.Game;

namespace Swingcup.Tests.Flow;

/// <summary>
/// A small start-up scene and five level scenes with the level flow only (no rig): a keeper of
/// the level number with music, and per level the screens, labels, cameras, buttons, a ground
/// zone, a head and two finish tiles (x3 with a label, x5 without).
/// </summary>
public static class FlowScenes
{
    public const float MusicVolume = 0.6f;
    public const float ClipsVolume = 0.8f;

    public const string Startup = """
    {
      "scene": "Startup",
      "objects": [
        { "name": "Keeper", "components": [
          { "type": "AudioSource", "clip": "music", "loop": true, "playOnLoad": true },
          { "type": "KeepVariables", "audioVolume": 0.6 } ] }
      ]
    }
    """;

    public static string Level(int n, bool withPrompts = true, bool turnOffUI = false)
    {
        var text = """
    {
      "scene": "Level N",
      "objects": [
        { "name": "Flow", "components": [
          { "type": "AudioSource" },
          { "type": "BoxCollider", "isTrigger": true, "size": [40, 2, 4] },
          { "type": "SceneManagement",
            "gameCanvas": "GameCanvas", "gameOverCanvas": "GameOverCanvas", "victoryCanvas": "VictoryCanvas",
            "completeText": "VictoryCanvas/Title", "confettiVFX": "Confetti",
            "vcam1": "PlayCamera", "vcam2": "ResultCamera",
            "tutorialText1": "GameCanvas/Tutorial1", "tutorialText2": "GameCanvas/Tutorial2",
            "retryButton": "GameOverCanvas/Retry", "nextLevelButton": "VictoryCanvas/Next",
            "scoreText": "VictoryCanvas/Score", "gameLevelText": "GameCanvas/LevelLabel",
            "feverBar": "GameCanvas/FeverBar",
            "audioClips": ["victory", "gameOver", "gameOverScreen"], "audioClipsVolume": 0.8 } ] },
        { "name": "PlayCamera", "components": [ { "type": "VirtualCamera", "fieldOfView": 60 } ] },
        { "name": "ResultCamera", "components": [ { "type": "VirtualCamera", "fieldOfView": 50 } ] },
        { "name": "Confetti", "components": [ { "type": "Confetti" } ] },
        { "name": "GameCanvas", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "LevelLabel", "active": false, "components": [ { "type": "TextLabel" } ] },
          { "name": "Tutorial1", "active": false, "components": [ { "type": "TextLabel", "text": "HOLD TO SWING" } ] },
          { "name": "Tutorial2", "active": false, "components": [ { "type": "TextLabel", "text": "RELEASE TO FLY" } ] },
          { "name": "FeverBar", "components": [ { "type": "Slider", "maxValue": 5 } ] } ] },
        { "name": "VictoryCanvas", "active": false, "components": [ { "type": "Canvas" } ], "children": [
          { "name": "Title", "components": [ { "type": "TextLabel" } ] },
          { "name": "Score", "components": [ { "type": "TextLabel", "text": "-" } ] },
          { "name": "Next", "components": [ { "type": "Button", "target": "Flow", "method": "NextLevel" } ] } ] },
        { "name": "GameOverCanvas", "active": false, "components": [ { "type": "Canvas" } ], "children": [
          { "name": "Retry", "components": [ { "type": "Button", "target": "Flow", "method": "Retry" } ] } ] },
        { "name": "Head", "tag": "Player", "position": [0, 10, 0], "components": [ { "type": "SphereCollider" } ] },
        { "name": "Tile3", "position": [0, -5, 0], "children": [ { "name": "Label", "components": [ { "type": "TextLabel3D" } ] } ],
          "components": [ { "type": "BoxCollider", "isTrigger": true }, { "type": "FinishFloor", "multiplier": 3, "numberText": "Tile3/Label" } ] },
        { "name": "Tile5", "position": [2, -5, 0],
          "components": [ { "type": "BoxCollider", "isTrigger": true }, { "type": "FinishFloor", "multiplier": 5 } ] }
      ]
    }
    """.Replace("Level N", "Level " + n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (!withPrompts) text = text.Replace(Prompts, "", StringComparison.Ordinal);
        if (turnOffUI) text = text.Replace("\"audioClipsVolume\": 0.8", "\"audioClipsVolume\": 0.8, \"turnOffUI\": true", StringComparison.Ordinal);
        return text;
    }

    private const string Prompts = "\"tutorialText1\": \"GameCanvas/Tutorial1\", \"tutorialText2\": \"GameCanvas/Tutorial2\",";

    /// <summary>
    /// A fresh app run over the start-up scene and the five levels. The stored level is put in
    /// the preference store first (null: an empty store); nothing has run yet.
    /// </summary>
    public static TestGame Create(int? storedLevel = null, string? dataDir = null)
    {
        var t = TestGame.FromJson(Startup, builtIn: false, dataDir: dataDir, start: false);
        for (int n = 1; n <= 5; n++) t.Game.Library.AddScene(Level(n), $"level{n}.scene.json");
        if (storedLevel is { } v) t.Game.Prefs.SetInt("level", v);
        return t;
    }

    /// <summary>Opens the start-up scene and runs until the level scene it opens has started.</summary>
    public static TestGame Launch(int? storedLevel = null, string? dataDir = null)
    {
        var t = Create(storedLevel, dataDir);
        t.Host.Start("Startup");
        t.RunFrames(2);
        return t;
    }

    public static SceneManagement Flow(this TestGame t) => t.Get<SceneManagement>("Flow");

    /// <summary>A contact of another collider with a trigger zone, as the physics step reports it.</summary>
    public static void Touch(this TestGame t, string zonePath, string otherPath) =>
        t.Game.DispatchTrigger(t.Get<Collider>(zonePath), t.Get<Collider>(otherPath), TriggerPhase.Enter);

    /// <summary>Gives the arms the given numbers of parts, as the rig's chains would hold them.</summary>
    public static void SetArms(int parts1, int parts2)
    {
        LinkList.linkStaticList1 = [.. Enumerable.Range(0, parts1).Select(i => new SceneObject("Arm1Part" + i))];
        LinkList2.linkStaticList2 = [.. Enumerable.Range(0, parts2).Select(i => new SceneObject("Arm2Part" + i))];
    }

    public static void Click(this TestGame t, string buttonPath) =>
        Xunit.Assert.True(t.Get<Button>(buttonPath).Click(), $"button {buttonPath} is bound to nothing");
}
