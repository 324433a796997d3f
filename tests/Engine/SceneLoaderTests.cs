/*
 * Checks how scene text becomes live objects, and what is said when it cannot. TestGame.FromJson
 * loads the Good scene for the tests of fields, templates and destruction, while the failing
 * scenes go through a SceneLibrary in two steps, AddScene and then Validate, and are judged by the
 * exact wording of the SceneLoadException. A second class reads the library's own listing of
 * component types and compares it with known lines. The messages and listing lines are part of
 * what is tested, so rewording them in the engine means changing the rows here.
 */
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Engine;

public sealed class SceneLoaderTests
{
    /// <summary>
    /// One scene that gives Probe a value for each kind of field: numbers, text, references, a
    /// list, a clip, a material and a template. Its values differ from the field defaults, so a
    /// field that was skipped shows up. The Ball template meets what Probe demands, with an
    /// AudioSource beside each Probe and a RigidBody on the object that "template" points to.
    /// </summary>
    private const string Good = """
    {
      "scene": "Probe",
      "materials": { "Red": { "_Color": [1, 0, 0] } },
      "templates": [
        { "name": "Ball", "scale": [2, 2, 2],
          "components": [ { "type": "RigidBody", "mass": 3 }, { "type": "SphereCollider", "radius": 0.4 },
                          { "type": "Renderer", "shape": "Sphere", "material": "Red" },
                          { "type": "Probe", "count": 7, "target": "Ball/Tip" }, { "type": "AudioSource" } ],
          "children": [ { "name": "Tip", "position": [0, 1, 0] } ] }
      ],
      "objects": [
        { "name": "Cam", "components": [ { "type": "VirtualCamera", "priority": 11, "fieldOfView": 50 } ] },
        { "name": "Rig", "position": [1, 2, 0], "rotation": [0, 0, 90], "tag": "Player",
          "components": [
            { "type": "Probe", "count": 3, "speed": 1.5, "flag": true, "title": "hi", "target": "Rig/Hand",
              "cam": "Cam", "palette": [[1, 0, 0], [0, 1, 0, 0.5]], "clip": "stick", "paint": "Red",
              "template": "template:Ball" },
            { "type": "AudioSource", "volume": 0.5 } ],
          "children": [ { "name": "Hand", "position": [0, 1, 0], "active": false } ] }
      ]
    }
    """;

    [Fact]
    public void AValidSceneSetsEveryKindOfField()
    {
        var t = TestGame.FromJson(Good, builtIn: false);
        var p = t.Get<Probe>("Rig");
        Assert.Equal((3, 1.5f, true, "hi"), (p.count, p.speed, p.flag, p.title));
        Assert.Same(t.Find("Rig/Hand"), p.target);
        Assert.Same(t.Get<VirtualCamera>("Cam"), p.cam);
        Assert.Equal(11, p.cam!.Priority);
        // A colour of three numbers gets an alpha of 1, while the fourth number of the second one
        // is kept as 0.5.
        Assert.Equal([new Color4(1, 0, 0, 1), new Color4(0, 1, 0, 0.5f)], p.palette);
        Assert.Equal("stick", p.clip!.Name);
        Assert.Equal(new Color4(1, 0, 0, 1), p.paint!.Color);
        Assert.Equal("Player", t.Find("Rig").Tag);
        // Find returned the Hand although it is inactive, so being hidden does not take an object
        // out of the search by path.
        Assert.False(t.Find("Rig/Hand").ActiveSelf);
        Assert.Equal(0.5f, t.Get<AudioSource>("Rig").Volume);
        // The field holds the template itself, which is not part of the running scene; copies of
        // it come from Instantiate.
        Assert.False(p.template!.IsLive);
        // Positions are local to the parent: (1, 2) turned 90° about z puts (0, 1) at (0, 2).
        Assert.True(System.Numerics.Vector3.Distance(new(0, 2, 0), t.Find("Rig/Hand").Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Rows with a Probe place an AudioSource before it, because Probe requires one and its absence
    /// is an error of its own, as the "missing required component" row shows. That way each scene
    /// has just the fault its label names.
    /// </summary>
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        // What is wrong, the scene's objects, the message it must give.
        { "unknown component type", """[{ "name": "A", "components": [{ "type": "Nope" }] }]""",
          "test.scene.json, object 'A', component 'Nope': unknown component type" },
        { "unknown field", """[{ "name": "A", "components": [{ "type": "AudioSource" }, { "type": "Probe", "cuont": 1 }] }]""",
          "test.scene.json, object 'A', component 'Probe', field 'cuont': unknown field" },
        { "wrong value type", """[{ "name": "A", "components": [{ "type": "AudioSource" }, { "type": "Probe", "count": "three" }] }]""",
          "test.scene.json, object 'A', component 'Probe', field 'count': expected a whole number, found the string \"three\"" },
        { "fraction for an integer", """[{ "name": "A", "components": [{ "type": "AudioSource" }, { "type": "Probe", "count": 1.5 }] }]""",
          "test.scene.json, object 'A', component 'Probe', field 'count': expected a whole number, found the number 1.5" },
        { "dangling reference", """[{ "name": "A", "components": [{ "type": "AudioSource" }, { "type": "Probe", "target": "A/Missing" }] }]""",
          "test.scene.json, object 'A', component 'Probe', field 'target': \"A/Missing\" names no object" },
        { "missing template", """[{ "name": "A", "components": [{ "type": "AudioSource" }, { "type": "Probe", "template": "template:Ghost" }] }]""",
          "test.scene.json, object 'A', component 'Probe', field 'template': \"template:Ghost\" names no object (no such template)" },
        { "reference without the component", """[{ "name": "A", "components": [{ "type": "AudioSource" }, { "type": "Probe", "cam": "A" }] }]""",
          "test.scene.json, object 'A', component 'Probe', field 'cam': \"A\" carries no VirtualCamera" },
        { "template without a required component", """[{ "name": "B" }, { "name": "A", "components": [{ "type": "AudioSource" }, { "type": "Probe", "template": "B" }] }]""",
          "test.scene.json, object 'A', component 'Probe', field 'template': \"B\" must carry a RigidBody" },
        { "missing required component", """[{ "name": "A", "components": [{ "type": "Probe" }] }]""",
          "test.scene.json, object 'A', component 'Probe': the object must also carry a AudioSource" },
        { "duplicate object paths", """[{ "name": "A" }, { "name": "A" }]""",
          "test.scene.json, object 'A': two objects have this path; names must be unique among siblings" },
        { "vector of two numbers", """[{ "name": "A", "position": [1, 2] }]""",
          "test.scene.json, object 'A', field 'position': expected an array of 3 numbers, found an array of 2" },
        { "unknown object key", """[{ "name": "A", "colour": 1 }]""",
          "test.scene.json, object 'A': unknown key \"colour\" (known: name, tag, active, position, rotation, scale, components, children)" },
        { "object without a name", """[{ "tag": "x" }]""",
          "test.scene.json, object '(top level)': an object needs a \"name\" string" },
        { "unknown material", """[{ "name": "A", "components": [{ "type": "AudioSource" }, { "type": "Probe", "paint": "Blue" }] }]""",
          "test.scene.json, object 'A', component 'Probe', field 'paint': no material named \"Blue\"" },
        { "bad enum", """[{ "name": "A", "components": [{ "type": "Renderer", "shape": "Blob" }] }]""",
          "test.scene.json, object 'A', component 'Renderer', field 'shape': expected one of" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void ABrokenSceneFailsWithOneMessageNamingFileObjectComponentAndField(string what, string objects, string message)
    {
        var lib = TestGame.NewLibrary();
        // With two dollar signs a single brace is plain JSON and only double braces insert a
        // value, so the row's object list lands in an otherwise valid scene. AddScene stands
        // outside the Throws: it has to accept the scene, and the fault must come out of Validate.
        lib.AddScene($$"""{ "scene": "Broken", "objects": {{objects}} }""", "test.scene.json");
        var e = Assert.Throws<SceneLoadException>(() => lib.Validate("Broken"));
        // Compared by its start, since some rows give only the beginning: the bad enum row stops
        // before the list of allowed names. Assert.True lets a failure show the row's label and
        // the message it got.
        Assert.True(e.Message.StartsWith(message, StringComparison.Ordinal), $"{what}: got \"{e.Message}\"");
        // The message has to fit on one line of a log.
        Assert.DoesNotContain("\n", e.Message, StringComparison.Ordinal);
    }

    // A key given twice is refused with where it is: the path of named objects down to it (an
    // object without a name is named by its parent) and the component whose "type" it is under.
    [Theory]
    [InlineData("""[ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Probe", "count": 1, "count": 2 } ] } ] } ]""", "object 'A/B', component 'Probe': the key \"count\" is given twice")]
    [InlineData("""[ { "name": "A", "children": [ { "position": [0, 0, 0], "position": [1, 1, 1] } ] } ]""", "object 'A': the key \"position\" is given twice")]
    [InlineData("""[ { "name": "A", "components": [ { "children": [ { "name": "C", "x": 1, "x": 2 } ] } ] } ]""", "object 'A/C': the key \"x\" is given twice")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Probe", "palette": [ { "r": 1, "r": 2 } ] } ] } ]""", "object 'A', component 'Probe': the key \"r\" is given twice")]
    public void AKeyGivenTwiceIsNamedWhereItIs(string objects, string message)
    {
        var lib = TestGame.NewLibrary();
        lib.AddScene($$"""{ "scene": "Twice", "objects": {{objects}} }""", "test.scene.json");
        var e = Assert.Throws<SceneLoadException>(() => lib.Validate("Twice"));
        // The whole message has to match here, with nothing after it. In the third row the
        // component between A and C has no "type", so the place is given as 'A/C' with no
        // component named.
        Assert.Equal("test.scene.json, " + message, e.Message);
    }

    // The name is read before the file is checked: only the top level's one "scene" names it,
    // however the text around it is laid out.
    [Theory]
    [InlineData("""{ "scene": "Plain", "objects": [] }""", "Plain")]
    [InlineData("// a level\n{ /* first */ \"comment\": \"a \\\"scene\\\": \\\"No\\\"\", \"scene\" : \"After a comment\", \"objects\": [] }", "After a comment")]
    [InlineData("""{ "objects": [ { "name": "X", "scene": "Nested" } ], "scene": "Top" }""", "Top")]
    [InlineData("""{ "scene": "Lev\u0065l 9", "objects": [] }""", "Level 9")]
    [InlineData("""{ "scene": "Cut", "objects": [ """, null)]
    public void ASceneIsNamedByItsTopLevelSceneKey(string text, string? name)
    {
        var lib = TestGame.NewLibrary();
        if (name is null)
        {
            // The cut-off file may be refused by AddScene or, if that takes it in, by Validate, so
            // both calls are inside. The loop validates whatever name it was filed under.
            Assert.ThrowsAny<SceneLoadException>(() =>
            {
                lib.AddScene(text, "test.scene.json");
                foreach (var n in lib.SceneNames) lib.Validate(n);
            });
            return;
        }
        lib.AddScene(text, "test.scene.json");
        Assert.True(lib.Has(name), string.Join(", ", lib.SceneNames));
    }

    // The built-in files are named from their UTF-8 bytes, looking first at the top of the file:
    // a name the first look cuts off (a long comment before it, a letter of two bytes across
    // the cut) is found by the longer look, and one further down than that is left to the reading.
    [Theory]
    [InlineData(0, "Plain", "Plain")]
    [InlineData(300, "After a long comment", "After a long comment")]
    [InlineData(237, "Caf\u00e9 across the cut", "Caf\u00e9 across the cut")]
    [InlineData(2100, "Too far down", null)]
    public void ABuiltInFileIsNamedFromItsBytes(int commentLength, string scene, string? name)
    {
        // For a length of 237 the comment line takes 2 + 237 + 1 = 240 bytes and the text up to
        // the name's opening quote 12 more. "Caf" ends at byte 255, so the two bytes of the é are
        // numbers 256 and 257, and a cut after 256 bytes parts them.
        var text = $$"""{{(commentLength > 0 ? "//" + new string('x', commentLength) + "\n" : "")}}{ "scene": "{{scene}}", "objects": [] }""";
        Assert.Equal(name, SceneLibrary.LeadingSceneName(System.Text.Encoding.UTF8.GetBytes(text)));
        // With a second "scene" key inside an object the quick look must give no name, even where
        // it found one a moment ago. Null leaves the question to the full reading, which can tell
        // the top level from a nested one.
        Assert.Null(SceneLibrary.LeadingSceneName(System.Text.Encoding.UTF8.GetBytes(text.Replace("[]", "[ { \"name\": \"A\", \"scene\": 1 } ]", StringComparison.Ordinal))));
    }

    [Theory]
    [InlineData("{", "test.scene.json: not valid JSON at line 1")]
    [InlineData("[]", "test.scene.json: the top level must be an object")]
    [InlineData("""{ "objects": [] }""", "test.scene.json: the top level needs \"scene\" with the scene's name")]
    [InlineData("""{ "scene": "X", "objects": [], "extra": 1 }""", "test.scene.json: unknown top-level key \"extra\"")]
    public void AFileThatIsNotASceneSaysSo(string text, string message)
    {
        var lib = TestGame.NewLibrary();
        // Either call may be the one that refuses the text, so both are inside, and ThrowsAny also
        // accepts a type derived from SceneLoadException.
        var e = Assert.ThrowsAny<SceneLoadException>(() =>
        {
            lib.AddScene(text, "test.scene.json");
            lib.Validate("X");
        });
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnInstanceOfATemplateKeepsConfiguredValuesAndItsOwnReferencesAndMaterial()
    {
        var t = TestGame.FromJson(Good, builtIn: false);
        var template = t.Get<Probe>("Rig").template!;
        var a = t.Game.Instantiate(template, new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
        // A second copy is needed to show that the two do not share a material.
        var b = t.Game.Instantiate(template, new System.Numerics.Vector3(-5, 0, 0), System.Numerics.Quaternion.Identity);
        var pa = a.GetComponent<Probe>()!;
        // The 7 comes from the template's JSON and not from the field's default of 0, so
        // configured values travel with the copy.
        Assert.Equal(7, pa.count);
        Assert.Equal(3f, a.GetComponent<RigidBody>()!.Mass);
        // Instantiate was given a position and a rotation but no scale, so the template's own has
        // to survive.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), a.Transform.LocalScale);
        // The reference into the template now points into the copy.
        Assert.Same(a.Transform.GetChild(0).SceneObject, pa.target);
        // The load hook ran at once.
        Assert.Same(a.GetComponent<Renderer>(), pa.ownRenderer);
        a.GetComponent<Renderer>()!.Material.Color = new Color4(0, 0, 1, 1);
        // Only the first copy was painted blue. The second copy and the template stay red, so
        // changing one instance's colour must not reach the material they all started from.
        Assert.Equal(new Color4(1, 0, 0, 1), b.GetComponent<Renderer>()!.Material.Color);
        Assert.Equal(new Color4(1, 0, 0, 1), template.GetComponent<Renderer>()!.Material.Color);
    }

    [Fact]
    public void ADestroyTakesEffectAtTheEndOfTheFrameAndARemovedComponentGoesAtOnce()
    {
        var t = TestGame.FromJson(Good, builtIn: false);
        t.RunFrames(1);
        var rig = t.Find("Rig");
        var src = rig.GetComponent<AudioSource>()!;
        // This is done between frames, and the component is gone by the very next line, with no
        // frame run in between.
        rig.RemoveComponent(src);
        Assert.Null(rig.GetComponent<AudioSource>());
        Assert.True(src.IsRemoved);

        t.Host.Game.Frame(0); // outside a frame a destroy is immediate
        var probe = rig.GetComponent<Probe>()!;
        // The destroy has to be called while a frame is running to be put off, and a routine gets
        // it there: StartRoutine stops at the first yield, and the next frame carries it on to
        // Destroy.
        probe.StartRoutine(DestroyLater(t.Game, rig));
        Assert.NotNull(t.Game.Find("Rig"));
        t.RunFrames(2);
        Assert.Null(t.Game.Find("Rig"));
        // The child goes with its parent, though only the Rig was destroyed.
        Assert.Null(t.Game.Find("Rig/Hand"));
        Assert.True(rig.IsDestroyed);
    }

    /// <summary>
    /// Waits one frame so that Destroy is called from inside the frame's routine pass, then checks
    /// at once that the object can still be found.
    /// </summary>
    private static System.Collections.IEnumerator DestroyLater(Swingcup.Engine.Game game, SceneObject obj)
    {
        yield return Wait.NextFrame;
        game.Destroy(obj);
        // Still there until the frame ends.
        Assert.NotNull(game.Find("Rig"));
    }
}

/// <summary>
/// Compares the output of DescribeComponentTypes with exact lines. A type stands on a line of its
/// own, and its fields are indented by two spaces with the type's name in front, so a changed space
/// or word fails as surely as a lost field.
/// </summary>
public sealed class ComponentListingTests
{
    // The release is trimmed, and CI compares its listing with the full build's: the listing must
    // show what a trimmer could lose, a type, a field, its range, its nullability, a required mark.
    [Theory]
    [InlineData("  HandSpawn.ballsInEachHand: whole number from 2 to 200")]
    [InlineData("  HandSpawn.audioClips: list of clip name, at least 5 items, must be set")]
    [InlineData("  Button.Target: reference to an object, may be null")]
    [InlineData("  Button.target: reference to an object, may be null")]
    [InlineData("  FinishFloor.multiplier: whole number from 0 to 1000")]
    public void EveryNameableFieldIsListedWithWhatAFileMayGiveIt(string line)
    {
        // The playable library is used because the rows name the game's own components, such as
        // HandSpawn and FinishFloor.
        var lines = Swingcup.Game.GameContent.CreatePlayableLibrary().DescribeComponentTypes().ToList();
        Assert.Contains(line, lines);
    }

    [Fact]
    public void EveryComponentTypeAFileMayNameHasItsLine()
    {
        var lib = Swingcup.Game.GameContent.CreatePlayableLibrary();
        var lines = lib.DescribeComponentTypes().ToHashSet(StringComparer.Ordinal);
        // Contains looks for a line that is the bare type name, so a type that appears only in
        // front of its fields does not pass.
        foreach (var name in lib.ComponentTypes.Keys) Assert.Contains(name, lines);
        // These two fixed names keep the test from passing on an empty library, where the loop
        // above would check nothing.
        Assert.Contains("HandSpawn", lines);
        Assert.Contains("SceneManagement", lines);
    }
}
