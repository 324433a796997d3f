/*
 * Applies one mistake at a time to the real first level and checks that the scene library refuses
 * it with the right words. The path for most cases is a name from Cases, the edit of that name in
 * Edits, then Refused, which loads the text and returns the message for matching. Comp, Obj and
 * Rename find and change nodes inside a tree that Level parses anew for each test, so edits do not
 * add up. Repeated keys are made on the text instead of the tree, because a JSON object node
 * cannot hold a key twice. The last test validates the unedited scenes, which guards against
 * ranges drawn too tight.
 */
using System.Text.Json.Nodes;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Robustness;

/// <summary>
/// The check of a level file matches what the game then uses: each edit of the real first level
/// below once passed the check and failed in play (a stack trace, a rig rebuilt every frame, a
/// NaN pose, a score gone negative). Now each is refused with one line naming the object, the
/// component and the field. One table per class of mistake.
/// </summary>
public sealed class LevelValidationTests
{
    private const string FileName = "custom.json";

    /// <summary>
    /// Each edit changes the scene it is given in place. Comp picks the first component of a type
    /// in file order, so the "BoxCollider" edits hit whichever object carries the first one.
    /// Setting a key to null and removing it are separate mistakes: null keeps the key in the file
    /// and is answered with "expected a reference" or the like, while a removed key is answered
    /// with "must be set". An entry runs only if Cases has a row with the same name.
    /// </summary>
    private static readonly Dictionary<string, Action<JsonObject>> Edits = new()
    {
        // keys in other capitals
        ["ballsineachhand 0"] = s => Rename(Comp(s, "HandSpawn"), "ballsInEachHand", "ballsineachhand", 0),
        ["Head in capitals"] = s => Rename(Comp(s, "HandSpawn"), "head", "Head"),
        ["istrigger"] = s => Rename(Comp(s, "BoxCollider"), "isTrigger", "istrigger"),
        // null where the code uses the reference without a test
        ["head null"] = s => Comp(s, "HandSpawn")["head"] = null,
        ["rubberL null"] = s => Comp(s, "HandSpawn")["rubberL"] = null,
        ["renderer material null"] = s => Comp(s, "Renderer")["material"] = null,
        ["level manager fever bar null"] = s => Comp(s, "SceneManagement")["feverBar"] = null,
        ["fever bar slider null"] = s => Comp(s, "GameManager")["feverBar"] = null,
        ["camera zoom camera null"] = s => Comp(s, "cameraManagement")["vcam1"] = null,
        ["sounds null"] = s => Comp(s, "SceneManagement")["audioClips"] = null,
        ["a null sound"] = s => Comp(s, "SceneManagement")["audioClips"]![1] = null,
        // left out
        ["level manager without fever bar"] = s => Comp(s, "SceneManagement").Remove("feverBar"),
        ["level manager without sounds"] = s => Comp(s, "SceneManagement").Remove("audioClips"),
        ["rig without rubberL"] = s => Comp(s, "HandSpawn").Remove("rubberL"),
        ["camera zoom without camera"] = s => Comp(s, "cameraManagement").Remove("vcam1"),
        ["rig without ballsInEachHand"] = s => Comp(s, "HandSpawn").Remove("ballsInEachHand"),
        // arrays shorter than they are read
        ["level manager sounds empty"] = s => Comp(s, "SceneManagement")["audioClips"] = new JsonArray(),
        ["rig with one sound"] = s => Comp(s, "HandSpawn")["audioClips"] = new JsonArray("idle"),
        // numbers out of their field's range
        ["position 1e39"] = s => Obj(s, "Head")["position"] = new JsonArray(0, 1e39, 0),
        ["label of 3000 characters"] = s => Comp(s, "TextLabel")["text"] = new string('W', 3000),
        ["position 1e9"] = s => Obj(s, "Head")["position"] = new JsonArray(1e9, 0, 0),
        ["scale 0"] = s => Obj(s, "Wall1")["scale"] = new JsonArray(1, 0, 1),
        ["radius 1e38"] = s => Comp(s, "SphereCollider")["radius"] = 1e38,
        ["radius -2^31"] = s => Comp(s, "SphereCollider")["radius"] = -2147483648,
        ["inertia 1e-30"] = s => Comp(s, "RigidBody")["inertiaTensor"] = new JsonArray(1e-30, 1e-30, 1e-30),
        ["mass 0"] = s => Comp(s, "RigidBody")["mass"] = 0,
        ["multiplier 3e8"] = s => Comp(s, "FinishFloor")["multiplier"] = 300_000_000,
        ["ballsInEachHand 100000"] = s => Comp(s, "HandSpawn")["ballsInEachHand"] = 100_000,
        ["ballsInEachHand 1"] = s => Comp(s, "HandSpawn")["ballsInEachHand"] = 1,
        ["confetti count 2^31-1"] = s => Comp(s, "Confetti")["count"] = int.MaxValue,
        ["colour 1e39"] = s => Comp(s, "Renderer")["material"] = new JsonObject { ["_Color"] = new JsonArray(1e39, 0, 0, 1) },
        // vectors with the wrong count of numbers
        ["position of 4 numbers"] = s => Obj(s, "Head")["position"] = new JsonArray(0, 1, 0, 7),
        ["position of 2 numbers"] = s => Obj(s, "Head")["position"] = new JsonArray(0, 1),
        ["box size of 4 numbers"] = s => Comp(s, "BoxCollider")["size"] = new JsonArray(1, 2, 3, 4),
        // references to an object of the wrong kind or in the wrong place
        ["arm 1 given parts"] = s => Comp(s, "LinkList")["linkList1"] = new JsonArray("Head", "Rig"),
        ["arm 2 given a part"] = s => Comp(s, "LinkList2")["linkList2"] = new JsonArray("Head"),
        ["hand 1's hook the rig itself"] = s => Comp(s, "HandSpawn")["hand1Hook"] = "Rig",
        ["hand 2's hook a wall"] = s => Comp(s, "HandSpawn")["hand2Hook"] = "Wall1",
        ["hand 2 on hand 1's hook"] = s => Comp(s, "HandSpawn")["hand2Hook"] = "Rig/Hand1Hook",
        ["attachment point on the rig"] = s => Comp(s, "HandSpawn")["kiriKepala"] = "Rig",
        ["spaceBetween1 off the hook"] = s => Comp(s, "HandSpawn")["spaceBetween1"] = -3,
        ["rig raised, spaceBetween1 kept"] = s => Obj(s, "Rig")["position"] = new JsonArray(0, 13, 0),
        // too many objects, nested too deep
        ["6000 objects"] = s =>
        {
            // 6000 fillers pass the limit of 5000 whatever the level already holds.
            var objects = s["objects"]!.AsArray();
            for (int i = 0; i < 6000; i++) objects.Add(new JsonObject { ["name"] = $"Filler{i}" });
        },
        ["nested 30 deep"] = s =>
        {
            // N0 is the top and the loop adds N1 to N29 below it, which makes a chain of 30 where
            // 24 is the most allowed.
            var top = new JsonObject { ["name"] = "N0" };
            var cur = top;
            for (int i = 1; i < 30; i++)
            {
                var next = new JsonObject { ["name"] = $"N{i}" };
                // cur moves down to the new child each round, while top keeps hold of the whole
                // chain so it can be added to the scene at the end.
                cur["children"] = new JsonArray(next);
                cur = next;
            }
            s["objects"]!.AsArray().Add(top);
        },
    };

    /// <summary>
    /// Pairs the name of an edit with a fragment of the expected message; a name without an edit
    /// makes the lookup throw. Numbers are printed from the file, so 1e39 reads back as 1E+39. In
    /// the spaceBetween1 rows, -3 builds hand 1 at height 6 while the hook is at 10, 4 apart, and
    /// the message proposes -7: four units lower in value, four higher in place. Raising the rig to
    /// 13 takes the hook along but leaves the hand at 10, hence the gap of 3.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "ballsineachhand 0", "component 'HandSpawn', field 'ballsineachhand': unknown field (names are case-sensitive: did you mean \"ballsInEachHand\"?)" },
        { "Head in capitals", "field 'Head': unknown field" },
        { "istrigger", "field 'istrigger': unknown field" },
        { "head null", "component 'HandSpawn', field 'head': expected a reference" },
        { "rubberL null", "field 'rubberL': expected a material name or a material object (null would leave it missing)" },
        { "renderer material null", "component 'Renderer', field 'material': expected a material" },
        { "level manager fever bar null", "component 'SceneManagement', field 'feverBar': expected a reference" },
        { "fever bar slider null", "component 'GameManager', field 'feverBar': expected a reference" },
        { "camera zoom camera null", "component 'cameraManagement', field 'vcam1': expected a reference" },
        { "sounds null", "field 'audioClips': expected an array" },
        { "a null sound", "field 'audioClips[1]': expected a clip name" },
        { "level manager without fever bar", "component 'SceneManagement', field 'feverBar': must be set" },
        { "level manager without sounds", "component 'SceneManagement', field 'audioClips': must be set" },
        { "rig without rubberL", "component 'HandSpawn', field 'rubberL': must be set" },
        { "camera zoom without camera", "component 'cameraManagement', field 'vcam1': must be set" },
        { "rig without ballsInEachHand", "component 'HandSpawn', field 'ballsInEachHand': must be set when the rig is built at start (spawn), from 2 to 200" },
        { "level manager sounds empty", "field 'audioClips': needs at least 3 items" },
        { "rig with one sound", "field 'audioClips': needs at least 5 items" },
        { "position 1e39", "object 'Head', field 'position': 1E+39 is out of range" },
        { "position 1e9", "field 'position': 1000000000 is out of range" },
        { "scale 0", "field 'scale': 0 is out of range" },
        { "radius 1e38", "component 'SphereCollider', field 'radius'" },
        { "radius -2^31", "field 'radius': -2147483648 is out of range" },
        { "inertia 1e-30", "field 'inertiaTensor'" },
        { "mass 0", "component 'RigidBody', field 'mass': 0 is out of range" },
        { "multiplier 3e8", "component 'FinishFloor', field 'multiplier': 300000000 is out of range: numbers here go from 0 to 1000" },
        { "ballsInEachHand 100000", "field 'ballsInEachHand': 100000 is out of range: numbers here go from 2 to 200" },
        { "ballsInEachHand 1", "field 'ballsInEachHand': 1 is out of range" },
        { "confetti count 2^31-1", "component 'Confetti', field 'count': 2147483647 is out of range" },
        { "colour 1e39", "colour \"_Color\" must be" },
        { "position of 4 numbers", "object 'Head', field 'position': expected an array of 3 numbers, found an array of 4" },
        { "position of 2 numbers", "expected an array of 3 numbers, found an array of 2" },
        { "box size of 4 numbers", "field 'size': expected an array of 3 numbers, found an array of 4" },
        { "label of 3000 characters", "component 'TextLabel', field 'text': the text is 3000 characters long; at most 2000 fit" },
        { "arm 1 given parts", "object 'Chains', component 'LinkList', field 'linkList1': must start empty, as the rig 'Rig' builds its arms at start" },
        { "arm 2 given a part", "component 'LinkList2', field 'linkList2': must start empty" },
        { "hand 1's hook the rig itself", "component 'HandSpawn', field 'hand1Hook': \"Rig\" must be a hook zone under the rig 'Rig', not the rig itself" },
        { "hand 2's hook a wall", "field 'hand2Hook': \"Wall1\" must be a hook zone under the rig 'Rig', not an object elsewhere" },
        { "hand 2 on hand 1's hook", "field 'hand2Hook': \"Rig/Hand1Hook\" must carry a Hand2Hook and a SphereCollider" },
        { "attachment point on the rig", "field 'kiriKepala': \"Rig\" must be an attachment point under the head 'Head'" },
        { "spaceBetween1 off the hook", "field 'spaceBetween1': hand 1 is built at height 6, 4 from its hook zone 'Rig/Hand1Hook' at (0, 10); with 4 balls and the hook there, set it to -7" },
        { "rig raised, spaceBetween1 kept", "field 'spaceBetween1': hand 1 is built at height 10, 3 from its hook zone 'Rig/Hand1Hook' at (0, 13)" },
        { "6000 objects", "the file has more than 5000 objects" },
        { "nested 30 deep", "objects nest more than 24 deep here" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnEditThatWouldFailInPlayIsRefusedWithOneLine(string edit, string expected)
    {
        var scene = Level();
        // The edit works on the tree and only its text goes to the library, so the library parses
        // it as it would any file.
        Edits[edit](scene);
        var e = Refused(scene.ToJsonString());
        Assert.Contains(expected, e, StringComparison.Ordinal);
    }

    // Keys given twice: the check used to read the first, the game the last.
    [Theory]
    [InlineData("\"head\": \"Head\"", "\"head\": \"Head\", \"head\": null", "component 'HandSpawn': the key \"head\" is given twice")]
    [InlineData("\"name\": \"Wall1\"", "\"name\": \"Wall1\", \"position\": [0, 0, 0], \"position\": [1, 1, 1]", "object 'Wall1': the key \"position\" is given twice")]
    [InlineData("\"gloss\"", "\"gloss\": 0.5, \"gloss\"", "the key \"gloss\" is given twice")]
    [InlineData("\"scene\"", "\"scene\": \"Other\", \"scene\"", "the key \"scene\" is given twice")]
    public void AKeyGivenTwiceIsRefused(string find, string replaceWith, string expected)
    {
        // Spaces after colons are removed here and from the search text alike, so the two match
        // however the JSON is laid out. The inserted text may keep its spaces, as JSON allows
        // them.
        var text = Level().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = false }).Replace(": ", ":", StringComparison.Ordinal);
        find = find.Replace(": ", ":", StringComparison.Ordinal);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // Stops with the search text as the message if the level no longer contains it, instead of
        // failing obscurely in the slicing below.
        Assert.True(at >= 0, find);
        // Only the first occurrence is replaced. Where the search text is a bare key, the
        // insertion ends with that key again so the old value still follows: "gloss":x becomes
        // "gloss": 0.5, "gloss":x.
        var edited = text[..at] + replaceWith + text[(at + find.Length)..];
        Assert.Contains(expected, Refused(edited), StringComparison.Ordinal);
    }

    // A name with a line break and a terminal escape in it is printed escaped, and a long one cut.
    [Theory]
    [InlineData("Wall\n\u001b[2J", "Wall\\n\\u001b[2J")]
    [InlineData("a name that goes on and on", "…")]
    public void NamesFromTheFileArePrintedEscapedAndCut(string name, string shown)
    {
        // The sentence has 26 characters, so 40 copies make 1040, well over the 600 allowed for
        // the whole message below.
        if (name.StartsWith("a name", StringComparison.Ordinal)) name = string.Concat(Enumerable.Repeat(name, 40));
        var scene = Level();
        Obj(scene, "Wall1")["name"] = name;
        // "Nowhere" marks the spot that the next statement fills in the finished text.
        Comp(scene, "HandSpawn")["head"] = "Nowhere";
        // Serialize supplies both the quotes and the JSON escapes, so line breaks in the name
        // leave the file valid. The head then refers to a child "x" under the renamed wall, which
        // does not exist, and so the refusal has a name from the file to quote.
        var e = Refused(scene.ToJsonString().Replace("\"Nowhere\"", System.Text.Json.JsonSerializer.Serialize(name + "/x"), StringComparison.Ordinal));
        Assert.Contains(shown, e, StringComparison.Ordinal);
        // Bounds the whole message, so a long name has to be cut and not merely marked with an
        // ellipsis.
        Assert.True(e.Length < 600, e);
    }

    // The built-in levels pass every check, the new ranges included.
    [Fact]
    public void EveryBuiltInSceneStillPasses()
    {
        // Goes through SceneNames, the full list of names the library reports, where the corpus
        // test keeps to the build list.
        var lib = GameContent.CreatePlayableLibrary();
        foreach (var name in lib.SceneNames) lib.Validate(name);
    }

    /// <summary>
    /// Loads and validates the text, expecting a SceneLoadException from either step, and returns
    /// its message. The checks common to all refusals are made here so that callers only compare
    /// the wording.
    /// </summary>
    private static string Refused(string text)
    {
        var lib = GameContent.CreatePlayableLibrary();
        var e = Assert.Throws<SceneLoadException>(() =>
        {
            lib.AddScene(text, FileName, inBuildList: false);
            lib.Validate("Level 1");
        });
        Assert.StartsWith(FileName, e.Message, StringComparison.Ordinal);
        // A line break is a control character too, so this also proves that the message is a
        // single line and that escapes from the file are not passed on raw.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
        return e.Message;
    }

    /// <summary>
    /// Starts from the same embedded text as the corpus tests, with comments skipped because the
    /// parser would otherwise reject them.
    /// </summary>
    private static JsonObject Level() => JsonNode.Parse(LevelFileCorpusTests.LevelText(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();

    private static IEnumerable<JsonObject> Objects(JsonArray? list)
    {
        // A missing "children" or "objects" list is null and counts as empty. Objects come out
        // lazily, parents before their children, so a caller must not add or remove objects while
        // it is still enumerating.
        foreach (var node in list ?? [])
        {
            var o = node!.AsObject();
            yield return o;
            foreach (var d in Objects(o["children"] as JsonArray)) yield return d;
        }
    }

    /// <summary>
    /// Matches the bare name at any depth, not a path, and takes the first hit. It throws if the
    /// level has no object of that name, so renaming an object in the level breaks the edits that
    /// rely on it.
    /// </summary>
    private static JsonObject Obj(JsonObject scene, string name) => Objects(scene["objects"] as JsonArray).First(o => (string?)o["name"] == name);

    /// <summary>
    /// Gives the live node of the first component of this type anywhere in the scene; changes to it
    /// show up when the scene is serialized. It throws if no object has one.
    /// </summary>
    private static JsonObject Comp(JsonObject scene, string type) =>
        Objects(scene["objects"] as JsonArray).SelectMany(o => (o["components"] as JsonArray ?? []).Select(c => c!.AsObject())).First(c => (string?)c["type"] == type);

    private static void Rename(JsonObject o, string from, string to, JsonNode? value = null)
    {
        // A given value wins, and 0 counts as given because it becomes a JSON node. Without one,
        // the old value is copied before its key is removed, so a renamed "head" still holds the
        // same reference and only the spelling is wrong.
        var v = value ?? o[from]?.DeepClone();
        o.Remove(from);
        o[to] = v;
    }
}
