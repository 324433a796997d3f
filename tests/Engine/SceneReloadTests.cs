using Swingcup.Engine;
using Xunit;
using EngineGame = Swingcup.Engine.Game;

namespace Swingcup.Tests.Engine;

/// <summary>
/// A scene loaded again (a retry, the next round of levels) is built afresh from its file: new
/// objects with the file's values, not the ones the last visit changed, and whatever the library
/// learned since (a replaced scene, new templates, a new rule) applies to the next load.
/// </summary>
public sealed class SceneReloadTests
{
    private const string Scene = """
    {
      "scene": "Again",
      "objects": [
        { "name": "Rig", "components": [ { "type": "Probe", "count": 3, "clip": "stick", "palette": [[1, 0, 0]], "template": "template:Ball" }, { "type": "AudioSource" } ] }
      ]
    }
    """;

    private const string Templates = """{ "templates": [ { "name": "Ball", "components": [ { "type": "RigidBody" }, { "type": "Probe", "count": 7 }, { "type": "AudioSource" } ] } ] }""";

    private static SceneLibrary Library()
    {
        var lib = TestGame.NewLibrary();
        lib.AddTemplates(Templates, "test.templates.json");
        lib.AddScene(Scene, "again.scene.json");
        return lib;
    }

    private static (EngineGame Game, HeadlessHost Host) Start(SceneLibrary lib)
    {
        var log = new GameLog();
        var game = new EngineGame(new GameOptions { Seed = 1, Log = log, Prefs = new PreferenceStore(null, log), Library = lib });
        var host = new HeadlessHost(game);
        host.Start("Again");
        return (game, host);
    }

    [Fact]
    public void EveryLoadBuildsNewObjectsWithTheFilesValues()
    {
        var (game, _) = Start(Library());
        var first = game.Find("Rig")!.GetComponent<Probe>()!;
        first.count = 99;
        first.palette[0] = new Color4(0, 0, 1, 1);
        first.template!.GetComponent<Probe>()!.count = 42;

        game.LoadScene("Again");
        var second = game.Find("Rig")!.GetComponent<Probe>()!;
        Assert.NotSame(first, second);
        Assert.NotSame(first.palette, second.palette);
        Assert.NotSame(first.template, second.template);
        Assert.Equal(3, second.count);
        Assert.Equal(new Color4(1, 0, 0, 1), second.palette[0]);
        Assert.Equal(7, second.template!.GetComponent<Probe>()!.count);
        Assert.Equal("stick", second.clip!.Name);
        Assert.Single(game.Objects, o => o.Name == "Rig");
    }

    public static TheoryData<string, Action<SceneLibrary>, Func<EngineGame, bool>> Changes => new()
    {
        {
            "the scene replaced",
            lib => lib.AddScene(Scene.Replace("\"count\": 3", "\"count\": 5", StringComparison.Ordinal), "again.scene.json"),
            g => g.Find("Rig")!.GetComponent<Probe>()!.count == 5
        },
        {
            "a template file that redefines the template",
            lib => lib.AddTemplates(Templates.Replace("\"count\": 7", "\"count\": 8", StringComparison.Ordinal), "later.templates.json"),
            g => g.Find("Rig")!.GetComponent<Probe>()!.template!.GetComponent<Probe>()!.count == 8
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ALibraryChangeAppliesToTheNextLoad(string what, Action<SceneLibrary> change, Func<EngineGame, bool> seen)
    {
        var lib = Library();
        var (game, _) = Start(lib);
        change(lib);
        game.LoadScene("Again");
        Assert.True(seen(game), what);
    }

    [Fact]
    public void ARuleAddedAfterALoadChecksTheNextOne()
    {
        var lib = Library();
        var (game, _) = Start(lib);
        lib.SceneRules.Add(_ => "the scene is closed for repairs");
        var e = Assert.Throws<SceneLoadException>(() => game.LoadScene("Again"));
        Assert.Contains("closed for repairs", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Every app run of a process makes its own library; one that holds the same files shares
    /// the checked copy, but only where everything the check depended on is the same.
    /// </summary>
    [Fact]
    public void ALibraryWithOtherRulesOrOtherFilesIsCheckedOnItsOwn()
    {
        Start(Library());

        var ruled = Library();
        ruled.SceneRules.Add(_ => "the scene is closed for repairs");
        Assert.Contains("closed for repairs", Assert.Throws<SceneLoadException>(() => Start(ruled)).Message, StringComparison.Ordinal);

        var other = TestGame.NewLibrary();
        other.AddTemplates(Templates.Replace("\"count\": 7", "\"count\": 9", StringComparison.Ordinal), "test.templates.json");
        other.AddScene(Scene, "again.scene.json");
        Assert.Equal(9, Start(other).Game.Find("Rig")!.GetComponent<Probe>()!.template!.GetComponent<Probe>()!.count);

        var path = Path.Combine(Path.GetTempPath(), $"swingcup-reload-{Guid.NewGuid():N}.json");
        try
        {
            File.WriteAllText(path, Scene);
            var first = Library();
            first.AddSceneFile(path);
            Start(first);
            // The file changed on disk between two app runs: the next run builds what it says now.
            File.WriteAllText(path, Scene.Replace("\"count\": 3", "\"count\": 4", StringComparison.Ordinal));
            var second = Library();
            second.AddSceneFile(path);
            Assert.Equal(4, Start(second).Game.Find("Rig")!.GetComponent<Probe>()!.count);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
