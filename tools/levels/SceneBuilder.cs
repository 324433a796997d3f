using System.Text.Json.Nodes;

namespace Swingcup.LevelTools;

/// <summary>
/// Turns a <see cref="Layout"/> into the scene file the game loads. Every level shares the rig,
/// the screens, the cameras and the fever bar built here; the layout says where its walls,
/// hazards, pickups and finish floor go and how it looks.
/// </summary>
public static class SceneBuilder
{
    /// <summary>Colours of the finish tiles, by multiplier (1 first).</summary>
    private static readonly float[][] TileColors = [[0.35f, 0.8f, 0.95f], [0.45f, 0.9f, 0.45f], [1.0f, 0.85f, 0.25f], [1.0f, 0.55f, 0.2f], [0.95f, 0.3f, 0.45f], [0.7f, 0.4f, 0.95f]];

    /// <summary>Props stand well behind the walls (at z -1.5), so a spinning thing never seems to be in the rig's way.</summary>
    private const float PropDepth = -10;

    private static readonly float[][] BladeHull = [[-0.8f, 0.35f, -0.5f], [0.8f, 0.35f, -0.5f], [-0.8f, 0.35f, 0.5f], [0.8f, 0.35f, 0.5f], [-0.6f, -0.35f, -0.5f], [0.6f, -0.35f, -0.5f], [-0.6f, -0.35f, 0.5f], [0.6f, -0.35f, 0.5f]];

    /// <summary>The first scene the app opens: it keeps the level number and the music alive and opens the level to play.</summary>
    public static JsonObject Startup() => new()
    {
        ["scene"] = "Startup",
        ["comment"] = "The first scene the app opens: it keeps the level number and the music alive across scene loads and opens the level to play.",
        ["objects"] = new JsonArray(Obj("Keeper",
        [
            new JsonObject { ["type"] = "AudioSource", ["clip"] = "music", ["loop"] = true, ["playOnLoad"] = true },
            new JsonObject { ["type"] = "KeepVariables", ["audioVolume"] = 0.6 },
        ])),
    };

    public static JsonObject Level(Layout level)
    {
        var objects = new List<JsonObject>();
        float ground = level.GroundY;
        float groundWidth = level.Span[1] - level.Span[0] + 80;
        objects.Add(Obj("Flow",
        [
            new JsonObject { ["type"] = "AudioSource" },
            new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["size"] = Numbers(groundWidth, 6, 10) },
            new JsonObject
            {
                ["type"] = "SceneManagement",
                ["gameCanvas"] = "GameCanvas", ["gameOverCanvas"] = "GameOverCanvas", ["victoryCanvas"] = "VictoryCanvas",
                ["completeText"] = "VictoryCanvas/Title", ["confettiVFX"] = "Confetti",
                ["vcam1"] = "PlayCamera", ["vcam2"] = "ResultCamera",
                ["tutorialText1"] = "GameCanvas/Tutorial1", ["tutorialText2"] = "GameCanvas/Tutorial2",
                ["retryButton"] = "GameOverCanvas/Retry", ["nextLevelButton"] = "VictoryCanvas/Next",
                ["scoreText"] = "VictoryCanvas/Score", ["gameLevelText"] = "GameCanvas/LevelLabel",
                ["feverBar"] = "GameCanvas/FeverBar",
                ["audioClips"] = Strings("victory", "gameover", "gameover_screen"), ["audioClipsVolume"] = 0.8,
            },
            Renderer("Ground", Numbers(groundWidth, 6, 10), level.GroundColor, 0.1f, castShadow: false),
        ], position: [(level.Span[0] + level.Span[1]) / 2, ground - 3, 0]));
        objects.Add(Obj("Chains", [new JsonObject { ["type"] = "LinkList" }, new JsonObject { ["type"] = "LinkList2" }]));
        objects.Add(Obj("SwingControl", [new JsonObject { ["type"] = "HandSwingChange" }]));
        objects.AddRange(Rig(level));
        objects.Add(Obj("Fever", [new JsonObject { ["type"] = "GameManager", ["feverBar"] = "GameCanvas/FeverBar", ["speed"] = 2, ["toogleFever"] = true }]));
        objects.Add(Obj("CameraZoom", [new JsonObject { ["type"] = "cameraManagement", ["vcam1"] = "PlayCamera" }]));
        objects.Add(Obj("PlayCamera", [new JsonObject { ["type"] = "VirtualCamera", ["fieldOfView"] = 60, ["follow"] = "Head", ["offset"] = Numbers(0, 2, 34), ["damping"] = 0.35 }]));
        float fx = level.Finish[0], fy = level.Finish[1], tw = level.TileWidth;
        objects.Add(Obj("ResultCamera", [new JsonObject { ["type"] = "VirtualCamera", ["fieldOfView"] = 45, ["follow"] = "Head", ["offset"] = Numbers(0, 3, 26), ["priority"] = 1 }]));
        objects.Add(Obj("Confetti", [new JsonObject { ["type"] = "Confetti", ["count"] = 160 }], position: [fx + tw * level.Tiles.Length / 2, fy + 6, 0]));
        for (int i = 0; i < level.Walls.Length; i++) objects.Add(Wall(i + 1, level.Walls[i], i % 2 == 0 ? level.WallColor : level.WallColor2));
        objects.Add(Obj("Finish", null, [.. level.Tiles.Select((m, i) => Tile(i, m, tw))], position: [fx, fy, 0]));
        objects.AddRange(level.Pickups.Select((p, i) => Pickup(i + 1, p, level.Palette)));
        objects.AddRange(level.Saws.Select((s, i) => Saw(i + 1, s)));
        objects.AddRange(level.Guillotines.Select((g, i) => Guillotine(i + 1, g)));
        objects.AddRange(level.NoGrip.Select((d, i) => NoGrip(i + 1, d)));
        objects.AddRange(level.Props.Select((p, i) => Obj($"Prop{i + 1}", [Renderer(Layout.PropShapes[p.Kind], Numbers(p.Size, p.Size, 0.3f), p.Color, 0.5f), new JsonObject { ["type"] = "Rotate" }], position: [p.At[0], p.At[1], PropDepth])));
        if (level.Sky is { } sky) objects.Add(Sky(sky, level.GroundY));
        objects.AddRange(level.Plungers.Select((p, i) => Plunger(i + 1, p)));
        objects.AddRange(Scenery(level));
        objects.AddRange(Screens(level.Accent));
        return new JsonObject { ["scene"] = $"Level {level.Level}", ["comment"] = level.Comment, ["objects"] = new JsonArray([.. objects]) };
    }

    /// <summary>The head, and the rig object with its two hook zones. Hand 1 is built where the layout's hand is.</summary>
    private static IEnumerable<JsonObject> Rig(Layout level)
    {
        int n = level.Balls;
        float hx = level.Hand[0], hy = level.Hand[1];
        // The head hangs 1.5 below the lowest ball of arm 1.
        float headY = hy - (n - 1) - 1.5f;
        // The free arm's first ball is welded onto the head's Kiri or Kanan point, and the weld lets the two
        // collide: a point inside the head (radius 0.8) would have the head push that ball off
        // all the time and the free arm would never hang still. 1.1 puts a SwingPart ball
        // (radius 0.26) just clear of the head.
        yield return Obj("Head",
        [
            new JsonObject { ["type"] = "RigidBody", ["mass"] = 2, ["linearDamping"] = 0.05, ["angularDamping"] = 0.5, ["constraints"] = 56 },
            new JsonObject { ["type"] = "SphereCollider", ["radius"] = 0.8 },
            new JsonObject { ["type"] = "FixedJoint", ["enableCollision"] = false },
            Renderer("Head", Numbers(1.6f, 1.6f, 1.6f), [0.98f, 0.8f, 0.6f], 0.4f),
        ], [Obj("Kiri", position: [0, -1.1f, 0]), Obj("Kanan", position: [0, 1.1f, 0])], position: [hx, headY, 0], tag: "Player");
        yield return Obj("Rig",
        [
            new JsonObject { ["type"] = "AudioSource" },
            new JsonObject
            {
                ["type"] = "HandSpawn", ["spawn"] = true, ["ballsInEachHand"] = n,
                ["spaceBetween1"] = n - 1 - hy, ["spaceBetween2"] = headY - 1,
                ["rotationSpeed"] = level.RotationSpeed, ["setBallMass"] = 1,
                ["partPrefab"] = "template:SwingPart", ["handPrefab"] = "template:SwingHand",
                ["hand1Hook"] = "Rig/Hand1Hook", ["hand2Hook"] = "Rig/Hand2Hook",
                ["head"] = "Head", ["kiriKepala"] = "Head/Kiri", ["kananKepala"] = "Head/Kanan",
                ["rubberL"] = "RubberL",
                ["limitVelocityKepala"] = 20, ["limitVelocityBola"] = 21,
                ["audioClips"] = Strings("idle", "stick", "pull", "grow", "cut"), ["audioClipsVolume"] = 0.8,
            },
        ],
        [
            Hook("Hand1Hook", "Hand1", level.HookRadius, null),
            Hook("Hand2Hook", "Hand2", level.HookRadius, [0, headY - n - hy, 0]),
        ], position: [hx, hy, 0]);
    }

    private static JsonObject Hook(string name, string tag, float radius, float[]? position) => Obj(name,
    [
        new JsonObject { ["type"] = name },
        new JsonObject { ["type"] = "RigidBody", ["isKinematic"] = true, ["useGravity"] = false },
        new JsonObject { ["type"] = "SphereCollider", ["radius"] = radius, ["isTrigger"] = true },
    ], position: position, tag: tag);

    /// <summary>Walls stand just behind the plane the rig moves in: the cups reach them, the balls pass in front.</summary>
    private static JsonObject Wall(int i, float[] w, float[] color) => Obj($"Wall{i}",
    [
        new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["size"] = Numbers(w[2], w[3], 2) },
        Renderer("Wall", Numbers(w[2], w[3], 2), color, 0.2f),
    ], position: [w[0], w[1], -1.5f], tag: "Building");

    private static JsonObject Tile(int i, int multiplier, float width) => Obj($"Tile{i + 1}",
    [
        new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["size"] = Numbers(width, 1, 4) },
        Renderer("Tile", Numbers(width - 0.1f, 1, 4), TileColors[(multiplier - 1) % TileColors.Length], 0.4f),
        new JsonObject { ["type"] = "FinishFloor", ["multiplier"] = multiplier, ["numberText"] = $"Finish/Tile{i + 1}/Label" },
    ], [Obj("Label", [new JsonObject { ["type"] = "TextLabel3D", ["size"] = 1.5, ["color"] = Numbers(1, 1, 1, 1) }], position: [0, 1.5f, 2.1f])],
        position: [i * width + width / 2, 0, 0]);

    private static JsonObject Pickup(int i, float[] p, float[][] palette) => Obj($"Pickup{i}",
    [
        new JsonObject { ["type"] = "Renderer", ["shape"] = "Pickup", ["material"] = new JsonObject { ["_Color"] = Numbers(1, 1, 1, 1), ["gloss"] = 0.7 } },
        new JsonObject { ["type"] = "SphereCollider", ["isTrigger"] = true, ["radius"] = 0.5 },
        new JsonObject { ["type"] = "Collectibles", ["color"] = new JsonArray([.. palette.Select(c => (JsonNode)Numbers(c))]) },
    ], position: [p[0], p[1], 0], scale: Numbers(0.9f, 0.9f, 0.9f));

    private static JsonObject Saw(int i, float[] s) => Obj($"Saw{i}",
    [
        Renderer("SawBlade", Numbers(1.6f, 1.6f, 0.15f), [0.78f, 0.8f, 0.84f], 0.9f),
        new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["size"] = Numbers(1.5f, 1.5f, 1) },
        new JsonObject { ["type"] = "SawBladeNew" },
        new JsonObject { ["type"] = "Rotate" },
    ], position: [s[0], s[1], 0], scale: s.Length > 2 ? Numbers(s[2], s[2], 1) : null);

    /// <summary>A post, an arm and a blade at its end, swinging between -swing and +swing degrees.</summary>
    private static JsonObject Guillotine(int i, float[] g)
    {
        float swing = g[3];
        // Dark steel, so the arm reads against a pale sky as the blade's own; only the blade cuts.
        float[] wood = [0.16f, 0.15f, 0.2f];
        return Obj($"Guillotine{i}",
        [
            Renderer("Cylinder", Numbers(0.55f, 0.55f, 0.4f), wood, null, shapeRotation: Numbers(90, 0, 0)),
            new JsonObject { ["type"] = "GuillotineRotation", ["m_from"] = Numbers(0, 0, -swing), ["m_to"] = Numbers(0, 0, swing), ["speed"] = g[2] },
        ],
        [
            Obj("Arm", [Renderer("Box", Numbers(0.26f, 2.4f, 0.14f), wood, null)], position: [0, -1.2f, 0]),
            Obj("Blade",
            [
                Renderer("GuillotineBlade", Numbers(1.6f, 0.7f, 0.1f), [0.8f, 0.82f, 0.86f], 0.9f),
                new JsonObject { ["type"] = "MeshCollider", ["isTrigger"] = true, ["points"] = new JsonArray([.. BladeHull.Select(p => (JsonNode)Numbers(p))]) },
                new JsonObject { ["type"] = "Guillotine" },
            ], position: [0, -2.6f, 0]),
        ], position: [g[0], g[1], 0]);
    }

    private static JsonObject NoGrip(int i, float[] d) => Obj($"NoGrip{i}",
    [
        new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["size"] = Numbers(d[2], d[3], 4) },
        Renderer("Box", Numbers(d[2], d[3], 4.2f), [0.95f, 0.25f, 0.3f], 0.1f, castShadow: false),
    ], position: [d[0], d[1], 0], tag: "DontSpawn");

    private static JsonObject Plunger(int i, float[] p) => Obj($"Pad{i}",
    [
        Renderer("Plunger", Numbers(0.8f, 0.8f, 0.4f), [0.9f, 0.45f, 0.2f], null),
        new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["size"] = Numbers(1.2f, 1.2f, 1) },
        new JsonObject { ["type"] = "Plunger" },
    ], position: [p[0], p[1], 0]);

    /// <summary>
    /// Scenery without colliders: open steel frames under the walls and under the finish floor, so
    /// nothing seems to float. They are frames, not blocks, and stand back behind the walls' plane,
    /// so none of them looks like something a hand could grab.
    /// </summary>
    private static IEnumerable<JsonObject> Scenery(Layout level)
    {
        float ground = level.GroundY;
        for (int i = 0; i < level.Walls.Length; i++)
        {
            var w = level.Walls[i];
            float top = w[1] - w[3] / 2;
            if (top - ground > 0.2f)
                yield return Obj($"Stilt{i + 1}", [Renderer("Girder", Numbers(1.1f, top - ground, 0.4f), level.StiltColor, 0.1f, castShadow: false)], position: [w[0], (top + ground) / 2, -3.2f]);
        }
        float plinthTop = level.Finish[1] - 0.5f;
        if (plinthTop - ground > 0.2f)
        {
            float width = level.TileWidth * level.Tiles.Length;
            yield return Obj("Plinth", [Renderer("Girder", Numbers(width - 0.4f, plinthTop - ground, 1.2f), level.StiltColor, 0.1f, castShadow: false)],
                position: [level.Finish[0] + width / 2, (plinthTop + ground) / 2, -1.2f]);
        }
    }

    /// <summary>The level's sky, drawn behind everything; its skyline stands on the level's ground, where the object is.</summary>
    private static JsonObject Sky(Layout.SkyLook sky, float ground) => Obj("Sky",
    [
        new JsonObject
        {
            ["type"] = "Sky", ["top"] = Numbers(sky.Top), ["middle"] = Numbers(sky.Middle), ["bottom"] = Numbers(sky.Bottom),
            ["clouds"] = Numbers(sky.Clouds), ["skyline"] = char.ToUpperInvariant(sky.Skyline[0]) + sky.Skyline[1..],
            ["far"] = Numbers(sky.Far), ["near"] = Numbers(sky.Near), ["lights"] = Numbers(sky.Lights), ["stars"] = sky.Stars,
        },
    ], position: [0, ground, 0]);

    /// <summary>The play screen (level label, tutorial prompts, fever bar), the victory screen and the game-over screen.</summary>
    private static IEnumerable<JsonObject> Screens(float[] accent)
    {
        float[] prompt = [1, 0.95f, 0.4f, 1];
        yield return Obj("GameCanvas", [new JsonObject { ["type"] = "Canvas", ["order"] = 0 }],
        [
            Obj("LevelLabel", [Label([20, 40, 500, 60], 44, "LEVEL", [1, 1, 1, 1])], active: false),
            Obj("Tutorial1", [Label([20, 700, 500, 60], 40, "HOLD TO SWING", prompt, pulse: true)], active: false),
            Obj("Tutorial2", [Label([20, 700, 500, 90], 34, "RELEASE TO FLY, PRESS TO GRAB", prompt, pulse: true)], active: false),
            Obj("FeverBar", [new JsonObject { ["type"] = "Slider", ["rect"] = Numbers(120, 110, 300, 26), ["minValue"] = 0, ["maxValue"] = 5, ["fillColor"] = Numbers(1, 0.45f, 0.1f, 1), ["color"] = Numbers(0.15f, 0.15f, 0.25f, 0.8f) }],
            [
                Obj("Frame", [Panel([116, 106, 308, 34], [1, 1, 1, 0.35f], 0.5f)]),
                Obj("Label", [Label([120, 140, 300, 30], 22, "FEVER", [1, 0.8f, 0.3f, 1])]),
                Obj("Flame", [new JsonObject { ["type"] = "Animator" }, Panel([424, 100, 40, 40], [1, 0.35f, 0.05f, 1], 1)]),
            ]),
        ]);
        // The cards are opaque: the finish tiles' labels and the world would show through a card that is not.
        yield return Obj("VictoryCanvas", [new JsonObject { ["type"] = "Canvas", ["order"] = 1, ["dim"] = Numbers(0.05f, 0.05f, 0.15f, 0.45f) }],
        [
            Obj("Banner", [Panel([40, 220, 460, 420], [.. accent, 1], 0.2f)]),
            Obj("Title", [Label([40, 250, 460, 140], 52, "COMPLETED", null)]),
            Obj("ScoreCaption", [Label([40, 400, 460, 40], 28, "SCORE", null)]),
            Obj("Score", [Label([40, 440, 460, 80], 64, "0", [1, 0.95f, 0.4f, 1])]),
            Obj("Next", [Button([120, 540, 300, 80], "NEXT", "NextLevel", [0.2f, 0.75f, 0.35f, 1])]),
        ], active: false);
        yield return Obj("GameOverCanvas", [new JsonObject { ["type"] = "Canvas", ["order"] = 1, ["dim"] = Numbers(0.15f, 0.02f, 0.05f, 0.5f) }],
        [
            Obj("Banner", [Panel([40, 280, 460, 320], [0.85f, 0.2f, 0.25f, 1], 0.2f)]),
            Obj("Title", [Label([40, 310, 460, 100], 56, "OOPS!", null)]),
            Obj("Hint", [Label([40, 410, 460, 50], 26, "THE GROUND GOT YOU", null)]),
            Obj("Retry", [Button([120, 490, 300, 80], "RETRY", "Retry", [0.95f, 0.6f, 0.15f, 1])]),
        ], active: false);
    }

    private static JsonObject Label(float[] rect, int fontSize, string text, float[]? color, bool pulse = false)
    {
        var label = new JsonObject { ["type"] = "TextLabel", ["rect"] = Numbers(rect), ["fontSize"] = fontSize, ["text"] = text };
        if (pulse) label["pulse"] = true;
        if (color is not null) label["color"] = Numbers(color);
        return label;
    }

    private static JsonObject Panel(float[] rect, float[] color, float roundness) =>
        new() { ["type"] = "Panel", ["rect"] = Numbers(rect), ["color"] = Numbers(color), ["roundness"] = roundness };

    private static JsonObject Button(float[] rect, string label, string method, float[] color) =>
        new() { ["type"] = "Button", ["rect"] = Numbers(rect), ["label"] = label, ["target"] = "Flow", ["method"] = method, ["color"] = Numbers(color) };

    private static JsonObject Renderer(string shape, JsonArray size, float[] color, float? gloss, bool? castShadow = null, JsonArray? shapeRotation = null)
    {
        var material = new JsonObject { ["_Color"] = Numbers(color.Length == 3 ? [.. color, 1] : color) };
        if (gloss is { } g) material["gloss"] = g;
        var r = new JsonObject { ["type"] = "Renderer", ["shape"] = shape, ["size"] = size, ["material"] = material };
        if (castShadow is { } c) r["castShadow"] = c;
        if (shapeRotation is not null) r["shapeRotation"] = shapeRotation;
        return r;
    }

    /// <summary>A scene object; positions are rounded to a thousandth so the files stay readable.</summary>
    private static JsonObject Obj(string name, JsonObject[]? components = null, JsonObject[]? children = null,
        float[]? position = null, string? tag = null, bool? active = null, JsonArray? scale = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (tag is not null) o["tag"] = tag;
        if (active is { } a) o["active"] = a;
        if (position is not null) o["position"] = Numbers([.. position.Select(v => (float)Math.Round(v, 3))]);
        if (scale is not null) o["scale"] = scale;
        if (components is { Length: > 0 }) o["components"] = new JsonArray([.. components]);
        if (children is { Length: > 0 }) o["children"] = new JsonArray([.. children]);
        return o;
    }

    /// <summary>Numbers as the shortest decimals that read back to the same float (6.5, not 6.5000000001).</summary>
    private static JsonArray Numbers(params float[] values) => new([.. values.Select(v => (JsonNode)JsonValue.Create(Tidy(v)))]);

    private static JsonArray Strings(params string[] values) => new([.. values.Select(v => (JsonNode)JsonValue.Create(v))]);

    internal static double Tidy(float v) => double.Parse(v.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);
}
