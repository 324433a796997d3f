using System.Numerics;
using System.Text.Json.Nodes;
using Swingcup.Engine;
using Xunit;
using Swingcup.Game;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Tests.Rig;

/// <summary>
/// The rig fixture scene running headless: one wall, the head, both chain holders, the rig
/// and swing control. Tests can change the rig's configured values before the scene loads.
/// </summary>
internal sealed class RigRun
{
    public const string Stick = "plunger-stick";
    public const string Pull = "plunger-pull";
    public const string Grow = "arm-grow";
    public const string Cut = "arm-cut";

    private RigRun(TestGame t) => T = t;

    public TestGame T { get; }

    public HandSpawn Rig => T.Get<HandSpawn>("Rig");

    public HandSwingChange Control => T.Get<HandSwingChange>("SwingControl");

    public PlayerState State
    {
        get => Control.state;
        set => Control.state = value;
    }

    public static List<SceneObject> Arm1 => LinkList.linkStaticList1;

    public static List<SceneObject> Arm2 => LinkList2.linkStaticList2;

    public SceneObject Head => Rig.head;

    public SceneObject Hook1 => T.Find("Rig/Hand1Hook");

    public SceneObject Hook2 => T.Find("Rig/Hand2Hook");

    /// <summary>
    /// Loads the fixture with some of the rig's configured values replaced, and runs the frame
    /// that builds the rig. Unless told otherwise, hand 1 is built on its hook at the origin and
    /// arm 2 starts one unit below the head.
    /// </summary>
    public static RigRun Start(int balls = 4, float? spaceBetween1 = null, float? spaceBetween2 = null, Action<JsonObject>? rig = null, bool build = true, int seed = 1, Action<JsonObject>? scene = null)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "rig_fixture.json"));
        var root = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        var spawn = root["objects"]!.AsArray()
            .Select(o => o!.AsObject())
            .Single(o => (string?)o["name"] == "Rig")["components"]!.AsArray()
            .Select(c => c!.AsObject())
            .Single(c => (string?)c["type"] == "HandSpawn");
        spawn["ballsInEachHand"] = balls;
        spawn["spaceBetween1"] = spaceBetween1 ?? balls - 1;
        spawn["spaceBetween2"] = spaceBetween2 ?? -(balls - 1) - 2.5f;
        rig?.Invoke(spawn);
        scene?.Invoke(root);
        var run = new RigRun(TestGame.FromJson(root.ToJsonString(), seed: seed));
        if (build) run.T.RunFrames(1);
        return run;
    }

    /// <summary>An object of the scene file by its top-level name, to change before loading.</summary>
    public static JsonObject Object(JsonObject scene, string name) =>
        scene["objects"]!.AsArray().Select(o => o!.AsObject()).Single(o => (string?)o["name"] == name);

    /// <summary>
    /// Runs frames until a physics tick has run the given actions around the rig's own tick:
    /// before it (to arrange velocities) and after it (to read what the rig queued).
    /// </summary>
    public void AroundNextPhysicsTick(Action before, Action after)
    {
        var probe = T.Game.CreateObject("Tick probe");
        var b = probe.AddComponent<BeforeRigTick>();
        var a = probe.AddComponent<AfterRigTick>();
        bool done = false;
        Frames(1);
        b.Tick = before;
        a.Tick = () =>
        {
            if (done) return;
            after();
            done = true;
            b.Tick = null;
        };
        T.RunUntil(() => done, 5, "a physics tick");
        T.Game.Destroy(probe);
    }

    public void RunUntilOrFail(Func<bool> condition, int maxFrames, string what) => T.RunUntil(condition, maxFrames, what);

    public void Frames(int n = 1) => T.RunFrames(n);

    public void Press()
    {
        T.Host.Press();
        T.RunFrames(1);
    }

    public void Release()
    {
        T.Host.Release();
        T.RunFrames(1);
    }

    /// <summary>
    /// First press and release, and the frame in which swing control turns the release into the
    /// flight; the rig's first pull comes in the next frame.
    /// </summary>
    public void IntoFirstFlight()
    {
        Press();
        Release();
        Frames(1);
    }

    /// <summary>Into the first flight, a wall where hand 2 flies, then a press and the frame in which the rig sticks hand 2.</summary>
    public void IntoHand2Hold()
    {
        IntoFirstFlight();
        WallAtHand(2);
        Press();
        Frames(1);
    }

    /// <summary>
    /// Sets a wall behind a hand where it is now and runs the frames until that hand's hook zone,
    /// riding along with the hand in its flight, grants the permission to stick there.
    /// </summary>
    public SceneObject WallAtHand(int hand)
    {
        var wall = PutWallAtHand(hand);
        T.RunUntil(() => hand == 1 ? Hand1Hook.canSpawnHand1 : Hand2Hook.canSpawnHand2, 10, $"hand {hand}'s hook zone on the wall set at it");
        return wall;
    }

    /// <summary>A wall (a trigger box tagged "Building", as the levels' walls are) just behind a hand where it is now.</summary>
    public SceneObject PutWallAtHand(int hand)
    {
        var at = (hand == 1 ? Arm1 : Arm2)[^1].Transform.Position;
        var wall = T.Game.CreateObject($"Wall at hand {hand}");
        wall.Tag = "Building";
        wall.Transform.Position = new Vector3(at.X, at.Y, -1.5f);
        var box = wall.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        return wall;
    }

    /// <summary>What a pickup or hazard leaves for the rig: the touched part's number and a one-frame request.</summary>
    public void Request(PlayerState request, int partNumber, Color4 color = default)
    {
        bool arm1 = request is PlayerState.Hand1Increase or PlayerState.Hand1Decrease;
        if (arm1)
        {
            HandSpawn.receivedPartNumber1 = partNumber;
            HandSpawn.colorFromCollectible1 = color;
        }
        else
        {
            HandSpawn.receivedPartNumber2 = partNumber;
            HandSpawn.colorFromCollectible2 = color;
        }
        State = request;
    }

    public int LogCount(string line) => T.Log.Lines.Count(l => l == line);

    public static RigidBody Body(SceneObject o) => o.GetComponent<RigidBody>()!;

    public static CharacterJoint? Cj(SceneObject o) => o.GetComponent<CharacterJoint>();

    public static FixedJoint? Fj(SceneObject o) => o.GetComponent<FixedJoint>();

    public static Transform Cup(SceneObject hand) => hand.Transform.GetChild(0);

    public static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// What the rig promises of a joint it has linked: its two points lie between the two parts
    /// (a joint to a hand at the hand's centre, which stays put as the rig turns the hand) and
    /// meet where the parts are now, or, for parts much nearer or farther apart than the arm's
    /// spacing, at that spacing along the line between them.
    /// </summary>
    public static void Joined(Joint? joint)
    {
        Assert.NotNull(joint);
        var other = joint!.ConnectedBody;
        Assert.NotNull(other);
        var o = joint.Transform.Position;
        var c = other!.Transform.Position;
        var a = joint.Transform.TransformPoint(joint.Anchor);
        var b = joint.AutoConfigureConnectedAnchor ? a : other.Transform.TransformPoint(joint.ConnectedAnchor);
        float d = Vector3.Distance(o, c);
        float reach = MathF.Max(d, HandSpawn.PartSpacing) + 1e-3f;
        string what = $"{joint.SceneObject.Name} to {other.SceneObject.Name}: points {a} and {b}, parts at {o} and {c}";
        Assert.True(Vector3.Distance(a, o) <= reach && Vector3.Distance(b, c) <= reach, $"a joint point lies beyond the parts, {what}");
        bool toHand = Arm1.Concat(Arm2).Any(p => p == other.SceneObject && (p == Arm1[^1] || p == Arm2[^1]));
        if (toHand && !joint.AutoConfigureConnectedAnchor) Assert.True(Vector3.Distance(b, c) <= 1e-3f, $"not at the hand's centre, {what}");
        bool meets = Vector3.Distance(a, b) <= 0.05f;
        float rest = Vector3.Distance(o, a) + Vector3.Distance(b, c);
        bool closesAtSpacing = MathF.Abs(rest - HandSpawn.PartSpacing) <= 1e-3f;
        Assert.True(meets || closesAtSpacing, $"the joint neither meets nor closes at the spacing, {what}");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
