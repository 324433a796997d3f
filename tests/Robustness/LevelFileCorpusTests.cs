/*
 * Breaks the embedded first level in known and random ways and checks how loading reports it.
 * Named breaks are made by Broken on a freshly parsed JSON tree, turned back into text and given
 * to a scene library, where AddScene or Validate must throw a SceneLoadException. Two breaks also
 * go through the desktop program as a file on disk, to check the exit code and the printed line.
 * Random breaks come from Mutate and are also played for a few frames, since some mistakes could
 * show only once behaviours run. The unedited levels are validated as well, so that the checks
 * cannot pass by refusing everything.
 */
using System.Text.Json.Nodes;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Robustness;

/// <summary>
/// Broken level files made from the real first level: each must be refused with one message
/// naming the file and, where it applies, the object, the component and the field.
/// </summary>
public sealed class LevelFileCorpusTests
{
    /// <summary>
    /// Handed to AddScene as the name of the source; refusals must start with it.
    /// </summary>
    private const string FileName = "custom.json";

    /// <summary>
    /// Also used by LevelValidationTests. A missing resource gives a null stream, which makes the
    /// StreamReader constructor throw.
    /// </summary>
    internal static string LevelText()
    {
        using var s = GameContent.Assembly.GetManifestResourceStream("scenes/level1.json")!;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>
    /// Comments have to be skipped explicitly because the parser rejects them by default. Each call
    /// parses anew, so a test may change its tree without touching another's.
    /// </summary>
    private static JsonObject Level() => JsonNode.Parse(LevelText(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();

    /// <summary>Every object of the file with its path, parents first.</summary>
    private static IEnumerable<(string Path, JsonObject Obj)> Objects(JsonObject scene)
    {
        // The prefix grows by one name and a slash per level, so a hook below the rig comes out as
        // "Rig/Hand1Hook".
        IEnumerable<(string, JsonObject)> Walk(JsonArray? list, string prefix)
        {
            // An object without "children" arrives here as null, which ends the recursion.
            if (list is null) yield break;
            foreach (var node in list)
            {
                var o = node!.AsObject();
                var path = prefix + (string)o["name"]!;
                yield return (path, o);
                foreach (var d in Walk(o["children"] as JsonArray, path + "/")) yield return d;
            }
        }
        return Walk(scene["objects"] as JsonArray, "");
    }

    /// <summary>
    /// Returns the first match in file order, parents before children, and throws if there is none.
    /// The component is the live node inside the scene, so editing it edits the scene.
    /// </summary>
    private static (string Path, JsonObject Comp) Component(JsonObject scene, string type) =>
        Objects(scene).SelectMany(o => (o.Obj["components"] as JsonArray ?? []).Select(c => (o.Path, c!.AsObject())))
            .First(x => (string)x.Item2["type"]! == type);

    private static string RigPath => Component(Level(), nameof(HandSpawn)).Path;

    /// <summary>
    /// The first column selects a branch in Broken, the second is a fragment the message must
    /// contain. A new case needs both: a name Broken does not know leaves the level intact, and the
    /// test then fails for want of an exception.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "unknown component type", "component 'Teleporter': unknown component type" },
        { "unknown field", "component 'HandSpawn', field 'ballsInEachArm': unknown field" },
        { "wrong value type", "component 'HandSpawn', field 'ballsInEachHand': expected a whole number, found the string \"six\"" },
        { "dangling reference", "component 'HandSpawn', field 'hand1Hook': \"Nowhere/Hook\" names no object" },
        { "duplicate object paths", "two objects have this path" },
        { "missing template", "component 'HandSpawn', field 'partPrefab': \"template:NoSuchPart\" names no object (no such template)" },
        { "rig without head", "component 'HandSpawn', field 'head': must be set" },
        { "rig without templates", "component 'HandSpawn', field 'handPrefab': must be set when the rig is built at start (spawn)" },
        { "scene without SceneManagement", "the level has no SceneManagement" },
    };

    private static string Broken(string what)
    {
        var scene = Level();
        var (rigPath, rig) = Component(scene, nameof(HandSpawn));
        switch (what)
        {
            case "unknown component type":
                // The parent of a component node is its object's "components" array, so the
                // unknown type lands beside the rig's own component.
                rig.Parent!.AsArray().Add(new JsonObject { ["type"] = "Teleporter" });
                break;
            case "unknown field":
                rig["ballsInEachArm"] = 3;
                break;
            case "wrong value type":
                rig["ballsInEachHand"] = "six";
                break;
            case "dangling reference":
                rig["hand1Hook"] = "Nowhere/Hook";
                break;
            case "duplicate object paths":
                var objects = scene["objects"]!.AsArray();
                // A JSON node can have only one parent, so the first object is copied through
                // text. The copy keeps its name at the top level and therefore has the same path.
                objects.Add(JsonNode.Parse(objects[0]!.ToJsonString()));
                break;
            case "missing template":
                rig["partPrefab"] = "template:NoSuchPart";
                break;
            case "rig without head":
                rig.Remove("head");
                break;
            case "rig without templates":
                rig.Remove("handPrefab");
                break;
            case "scene without SceneManagement":
                var (_, sm) = Component(scene, nameof(SceneManagement));
                sm.Parent!.AsArray().Remove(sm);
                break;
        }
        _ = rigPath;
        return scene.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABrokenLevelFileIsRefusedWithOneMessageSayingWhatAndWhere(string what, string expected)
    {
        var lib = GameContent.CreatePlayableLibrary();
        // Both calls are inside because either may be the one that refuses. Validate asks for
        // "Level 1", and the message must start with the custom file's name, so the edited text
        // has to be what is checked under that title.
        var e = Assert.Throws<SceneLoadException>(() =>
        {
            lib.AddScene(Broken(what), FileName, inBuildList: false);
            lib.Validate("Level 1");
        });
        Assert.StartsWith(FileName, e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        // Only the rows about the rig's component can name its object; the others concern a
        // different component, a path or the whole level.
        if (expected.StartsWith("component 'HandSpawn'", StringComparison.Ordinal))
            Assert.Contains($"object '{RigPath}'", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("rig without head")]
    [InlineData("cut short")]
    public void TheGameRefusesABrokenLevelFileWithOneLineAndExitCodeTwo(string what)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.PathName, FileName);
        // The first 200 characters end long before the JSON closes, so this case fails in parsing,
        // while the rig without a head parses and fails in the check.
        File.WriteAllText(file, what == "cut short" ? LevelText()[..200] : Broken(what));
        var err = new StringWriter();
        var oldErr = Console.Error;
        var oldOut = Console.Out;
        int code;
        try
        {
            // The console writers are shared by the whole process, so they are put back in the
            // finally block even when Main throws.
            Console.SetError(err);
            Console.SetOut(new StringWriter());
            code = Swingcup.Desktop.Program.Main(["--scene", file, "--headless", "--data-dir", Path.Combine(dir.PathName, "data")]);
        }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
        Assert.Equal(2, code);
        // Empty entries are dropped so that the newline ending the message does not count as a
        // second line.
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(file, line, StringComparison.Ordinal);
        // No stack trace: no exception type, no "at Namespace.Method(" frames.
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
        Assert.DoesNotMatch(@"\bat [\w.]+\(", line);
    }

    [Fact]
    public void TheRealLevelPassesEveryCheck()
    {
        var lib = GameContent.CreatePlayableLibrary();
        foreach (var name in lib.BuildList) lib.Validate(name);
    }

    /// <summary>
    /// Five hundred random edits of the real level (keys deleted, values swapped for other kinds,
    /// the text cut short): loading either succeeds or says what is wrong, and never fails any
    /// other way.
    /// </summary>
    [Fact]
    public void RandomEditsOfALevelNeverEndInAnUnhandledException()
    {
        // The fixed seed gives the same 500 edits on every run, so a failure can be repeated.
        // Adding or removing a draw from rng changes all the edits after it.
        var rng = new Random(20261223);
        var original = LevelText();
        var surprises = new List<string>();
        for (int i = 0; i < 500; i++)
        {
            var text = Mutate(original, rng, out var edit);
            var lib = GameContent.CreatePlayableLibrary();
            try
            {
                lib.AddScene(text, FileName, inBuildList: false);
                // && binds tighter than ||, so this takes the first name that is "Level 1", or
                // that is neither "Startup" nor begins with "Level ". "Level 2" is passed over,
                // while a name like "text" would be taken.
                var name = lib.SceneNames.First(n => n != "Startup" && !n.StartsWith("Level ", StringComparison.Ordinal) || n == "Level 1");
                var options = GameContent.CreateOptions(1, lib);
                // The store is given no folder. The inner assignment makes one log serve both the
                // options and the store.
                options.Prefs = new PreferenceStore(null, options.Log = new GameLog());
                var host = new HeadlessHost(new Swingcup.Engine.Game(options));
                host.Start(name);
                // Running frames lets behaviours start and update, so a value that loads but
                // breaks play is caught as a surprise too.
                host.RunFrames(3);
            }
            catch (SceneLoadException e)
            {
                // This exception is the accepted answer to a broken level; only a message with a
                // line break counts against it.
                if (e.Message.Contains('\n')) surprises.Add($"{edit}: message on several lines: {e.Message}");
            }
            catch (Exception e)
            {
                surprises.Add($"{edit}: {e.GetType().Name}: {e.Message}");
            }
        }
        // Failures are collected over the whole loop and the first ten shown, each led by the edit
        // that caused it.
        Assert.True(surprises.Count == 0, string.Join("\n", surprises.Take(10)));
    }

    /// <summary>
    /// These nodes are shared by all edits and must stay without a parent, which is why Mutate
    /// inserts a DeepClone.
    /// </summary>
    private static readonly JsonNode?[] Replacements = [null, 0, -1, 1.5, "text", true, new JsonArray(), new JsonObject(), new JsonArray(1, 2)];

    private static string Mutate(string original, Random rng, out string edit)
    {
        // 0 cuts the text, 1 deletes a key, 2 swaps a value. A 1 that hits an array item falls
        // through to the swap, since an item has no key to delete.
        int kind = rng.Next(3);
        if (kind == 0)
        {
            // The cut is at most Length - 1, so at least one character is lost; 0 leaves an empty
            // text.
            int cut = rng.Next(original.Length);
            edit = $"cut at {cut}";
            return original[..cut];
        }
        var root = JsonNode.Parse(original, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var all = new List<JsonNode>();
        void Walk(JsonNode? n)
        {
            // A JSON null has no node of its own, so nulls in the file are never picked as
            // targets.
            if (n is null) return;
            all.Add(n);
            if (n is JsonObject o) foreach (var kv in o) Walk(kv.Value);
            if (n is JsonArray a) foreach (var x in a) Walk(x);
        }
        Walk(root);
        // Index 0 is the root, which has no parent and could be neither deleted nor replaced this
        // way.
        var target = all[rng.Next(1, all.Count)];
        var parent = target.Parent!;
        if (kind == 1 && parent is JsonObject po)
        {
            // Compared by reference, since another key of the same object may hold an equal value.
            var key = po.First(kv => ReferenceEquals(kv.Value, target)).Key;
            // The path is taken before the removal, because a detached node no longer knows where
            // it was.
            edit = $"deleted {target.GetPath()}";
            po.Remove(key);
        }
        else
        {
            var r = Replacements[rng.Next(Replacements.Length)]?.DeepClone();
            edit = $"{target.GetPath()} := {r?.ToJsonString() ?? "null"}";
            target.ReplaceWith(r);
        }
        return root.ToJsonString();
    }
}
