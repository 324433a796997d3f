/*
 * Builds a complete game for a test and drives it without a window. The factories FromJson,
 * FromBuiltIn and FromFixture end in Create, which puts a scene library, recording audio and
 * analytics, a log and a preference store into one options object before making the game from it.
 * RunFrames and RunUntil then advance the host, while Find and Get look into the running scene.
 * TempDir gives a test a folder of its own, which can serve as dataDir.
 */
using Swingcup.Engine;
using Swingcup.Game;
using EngineGame = Swingcup.Engine.Game;

namespace Swingcup.Tests;

/// <summary>An app run for a test: a headless host over one scene file, with recorded sound and reports.</summary>
public sealed class TestGame
{
    private TestGame(HeadlessHost host, RecordingAudio audio, RecordingAnalytics analytics)
    {
        Host = host;
        Audio = audio;
        Analytics = analytics;
    }

    public HeadlessHost Host { get; }

    public EngineGame Game => Host.Game;

    public RecordingAudio Audio { get; }

    public RecordingAnalytics Analytics { get; }

    public GameLog Log => Game.Log;

    /// <summary>
    /// A fresh app run whose library holds the given scene (and templates), started on that
    /// scene. The built-in templates are included unless builtIn is false.
    /// </summary>
    public static TestGame FromJson(string sceneJson, string? templatesJson = null, string? dataDir = null, int seed = 1, bool builtIn = true, bool start = true)
    {
        var lib = builtIn ? GameContent.CreateLibrary() : NewLibrary();
        if (templatesJson is not null) lib.AddTemplates(templatesJson, "test.templates.json");
        lib.AddScene(sceneJson, "test.scene.json");
        // The scene to start is read back from the JSON, so a text with "scene": "Pit" starts
        // "Pit" and the caller need not repeat the name.
        return Create(lib, SceneFile(sceneJson), dataDir, seed, start);
    }

    /// <summary>A fresh app run over the built-in content, started on a named scene.</summary>
    public static TestGame FromBuiltIn(string sceneName, string? dataDir = null, int seed = 1) =>
        Create(GameContent.CreateLibrary(), sceneName, dataDir, seed, true);

    public static TestGame FromFixture(string fixtureFile, string? dataDir = null, int seed = 1)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", fixtureFile));
        return FromJson(text, dataDir: dataDir, seed: seed);
    }

    public static SceneLibrary NewLibrary()
    {
        var lib = new SceneLibrary();
        lib.RegisterComponentTypes(GameContent.Components);
        lib.RegisterComponentTypes(typeof(TestGame).Assembly);
        return lib;
    }

    private static TestGame Create(SceneLibrary lib, string sceneName, string? dataDir, int seed, bool start)
    {
        // A library from NewLibrary already has this assembly, so registering the same one twice
        // has to stay harmless.
        lib.RegisterComponentTypes(typeof(TestGame).Assembly);
        var audio = new RecordingAudio();
        var analytics = new RecordingAnalytics();
        var options = GameContent.CreateOptions(seed, lib);
        // Static records of test components outlive a single game; another component that keeps
        // such state needs its reset in this list too.
        options.ClassWideResets.AddRange([Swingcup.Tests.Physics.TriggerLog.ResetStatics, Swingcup.Tests.Engine.Recorder.ResetStatics]);
        options.Audio = audio;
        options.Analytics = analytics;
        // The log has to be set before the store, which is given the same one.
        options.Log = new GameLog();
        options.Prefs = new PreferenceStore(dataDir, options.Log);
        var game = new EngineGame(options);
        var host = new HeadlessHost(game);
        // With start false the scene is only in the library, and the test calls Host.Start itself.
        if (start) host.Start(sceneName);
        return new TestGame(host, audio, analytics);
    }

    private static string SceneFile(string json)
    {
        // Comments and trailing commas are accepted here; a text without a "scene" property
        // throws.
        using var doc = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("scene").GetString()!;
    }

    public void RunFrames(int n) => Host.RunFrames(n);

    public int RunUntil(Func<bool> condition, int maxFrames, string what) => Host.RunUntil(condition, maxFrames, what);

    /// <summary>
    /// A wrong path fails here with the path in the message, not later as a null reference.
    /// </summary>
    public SceneObject Find(string path) => Game.Find(path) ?? throw new InvalidOperationException($"no object '{path}' in the running scene");

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' carries no {typeof(T).Name}");
}

/// <summary>A scratch folder deleted at the end of a test.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so PathName is already set here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(PathName);

    public string PathName { get; } = Path.Combine(Path.GetTempPath(), "swingcup-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open or a refused delete leaves the folder
        // behind and does not fail the test.
        try
        {
            MakeWritable(PathName);
            Directory.Delete(PathName, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// On Unix, deleting an entry needs write and execute rights on its folder, so a test that took
    /// them away would block the delete. Each folder is opened up before its children are listed,
    /// since listing needs the rights too.
    /// </summary>
    private static void MakeWritable(string dir)
    {
        if (!Directory.Exists(dir) || OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var d in Directory.GetDirectories(dir)) MakeWritable(d);
    }
}
