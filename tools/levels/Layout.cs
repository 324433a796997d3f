using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Swingcup.LevelTools;

/// <summary>
/// One level as a designer writes it (tools/levels/layouts/levelN.json): where its walls,
/// hazards, pickups and finish floor go, and how it looks. Points are [x, y] in scene units,
/// +x right and +y up; boxes are [x, y, width, height] around their centre. The generator turns
/// it into the scene file the game loads; everything every level shares (the rig, screens,
/// cameras, fever bar) comes from the generator itself.
/// </summary>
public sealed partial record Layout
{
    /// <summary>The level's number: the scene is called "Level N" and written to levelN.json.</summary>
    public required int Level { get; init; }

    /// <summary>One line on what the level asks of the player; it lands in the scene file.</summary>
    public required string Comment { get; init; }

    /// <summary>Balls in each arm at the start.</summary>
    public required int Balls { get; init; }

    /// <summary>Where hand 1 holds at the start; a wall must be there.</summary>
    public required float[] Hand { get; init; }

    /// <summary>Turn speed of the holding hook, degrees per second.</summary>
    public float RotationSpeed { get; init; } = 90;

    /// <summary>Reach of each hand's hook zone.</summary>
    public float HookRadius { get; init; } = 1.5f;

    /// <summary>Height of the ground's top: the head touching it loses the level.</summary>
    public required float GroundY { get; init; }

    /// <summary>Leftmost and rightmost x the level uses; the ground reaches 40 beyond each.</summary>
    public required float[] Span { get; init; }

    /// <summary>Walls a hand can stick to, [x, y, width, height].</summary>
    public required float[][] Walls { get; init; }

    /// <summary>Left end and height of the finish floor.</summary>
    public required float[] Finish { get; init; }

    /// <summary>Multipliers of the finish tiles, left to right.</summary>
    public required int[] Tiles { get; init; }

    public float TileWidth { get; init; } = 3;

    /// <summary>Pickups that grow the arm that touches them, [x, y].</summary>
    public float[][] Pickups { get; init; } = [];

    /// <summary>Saw blades, [x, y] or [x, y, scale]; they cut a held rig, never a flying one.</summary>
    public float[][] Saws { get; init; } = [];

    /// <summary>Guillotines, [x, y, speed, swing]: the pivot, swings per second factor, half-angle in degrees.</summary>
    public float[][] Guillotines { get; init; } = [];

    /// <summary>Areas where no hand can stick, [x, y, width, height].</summary>
    public float[][] NoGrip { get; init; } = [];

    /// <summary>Plunger pads, [x, y].</summary>
    public float[][] Plungers { get; init; } = [];

    /// <summary>Spinning scenery behind the level.</summary>
    public Prop[] Props { get; init; } = [];

    /// <summary>Colours the pickups draw from (red, green, blue, alpha).</summary>
    public required float[][] Palette { get; init; }

    /// <summary>Colour of the victory banner.</summary>
    public required float[] Accent { get; init; }

    public required float[] GroundColor { get; init; }

    /// <summary>Walls alternate between these two colours.</summary>
    public required float[] WallColor { get; init; }

    public required float[] WallColor2 { get; init; }

    /// <summary>Colour of the open steel frames the walls and the finish floor stand on.</summary>
    public float[] StiltColor { get; init; } = [0.45f, 0.42f, 0.5f];

    /// <summary>The level's sky and the skyline far behind it; none gives the game's own daytime sky.</summary>
    public SkyLook? Sky { get; init; }

    /// <summary>What the tuner may vary: a path into this file ("rotationSpeed", "walls.2.1") and the values to try.</summary>
    public Dictionary<string, float[]> Tune { get; init; } = [];

    /// <summary>A piece of scenery: where, how big, what colour, and which of the spinning shapes it is.</summary>
    public sealed record Prop(float[] At, float Size, float[] Color, string Kind = "spinner");

    /// <summary>The spinning shapes a prop can be, by the name a layout gives them.</summary>
    public static readonly Dictionary<string, string> PropShapes = new()
    {
        ["spinner"] = "Prop", ["gear"] = "Gear", ["snowflake"] = "Snowflake", ["sun"] = "Sun", ["wheel"] = "Wheel",
    };

    /// <summary>
    /// A level's sky: the gradient from the top of the picture to the horizon, the clouds' colour
    /// (alpha 0 for none), the skyline (none, city, dunes, pines, peaks or factory) with the colours
    /// of its far and near layers and of its lights (windows, snow, embers; alpha 0 for none), and
    /// whether stars show.
    /// </summary>
    public sealed record SkyLook(float[] Top, float[] Middle, float[] Bottom, float[] Clouds, string Skyline, float[] Far, float[] Near, float[] Lights, bool Stars = false);

    /// <summary>The skylines a sky can have, by the name a layout gives them.</summary>
    public static readonly string[] Skylines = ["none", "city", "dunes", "pines", "peaks", "factory"];

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
    };

    /// <summary>Reads a layout file as a tree, to change values before it becomes a layout.</summary>
    public static JsonObject ReadTree(string path)
    {
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return node as JsonObject ?? throw new LayoutException($"{path}: a layout is one JSON object");
        }
        catch (JsonException e)
        {
            throw new LayoutException($"{path}: not valid JSON: {e.Message}");
        }
        catch (IOException e)
        {
            throw new LayoutException($"{path}: cannot be read: {e.Message}");
        }
    }

    /// <summary>The layout a tree describes, checked; a mistake names the file and the field.</summary>
    public static Layout FromTree(JsonObject tree, string path)
    {
        Layout? layout;
        try
        {
            layout = tree.Deserialize<Layout>(Options);
        }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) ? "" : $" at {e.Path}";
            throw new LayoutException($"{path}{where}: {e.Message.Split(" Path:")[0]}");
        }
        if (layout is null) throw new LayoutException($"{path}: empty layout");
        layout.Check(path);
        return layout;
    }

    public static Layout Load(string path) => FromTree(ReadTree(path), path);

    /// <summary>A layout as file text, each list of numbers on one line: [x, y, width, height] reads as a box.</summary>
    public static string Format(JsonObject tree) =>
        NumberList().Replace(tree.ToJsonString(Options), m => "[" + string.Join(", ", m.Groups[1].Value.Split(',').Select(v => v.Trim())) + "]") + "\n";

    [System.Text.RegularExpressions.GeneratedRegex(@"\[\s*(-?[\d.eE+-]+(?:\s*,\s*-?[\d.eE+-]+)*)\s*\]")]
    private static partial System.Text.RegularExpressions.Regex NumberList();

    private void Check(string path)
    {
        void Need(bool ok, string what)
        {
            if (!ok) throw new LayoutException($"{path}: {what}");
        }
        static bool AllOf(float[][] items, params int[] lengths) => items.All(i => lengths.Contains(i.Length));
        Need(Level >= 1, "\"level\" must be 1 or more");
        Need(Balls >= 2, "\"balls\" must be 2 or more");
        Need(Hand.Length == 2, "\"hand\" is [x, y]");
        Need(Span.Length == 2 && Span[0] < Span[1], "\"span\" is [left, right] with left < right");
        Need(Walls.Length >= 2 && AllOf(Walls, 4), "\"walls\" needs at least two walls, each [x, y, width, height]");
        Need(Finish.Length == 2, "\"finish\" is [x, y]");
        Need(Tiles.Length >= 1, "\"tiles\" needs at least one multiplier");
        Need(AllOf(Pickups, 2), "each of \"pickups\" is [x, y]");
        Need(AllOf(Saws, 2, 3), "each of \"saws\" is [x, y] or [x, y, scale]");
        Need(AllOf(Guillotines, 4), "each of \"guillotines\" is [x, y, speed, swing]");
        Need(AllOf(NoGrip, 4), "each of \"noGrip\" is [x, y, width, height]");
        Need(AllOf(Plungers, 2), "each of \"plungers\" is [x, y]");
        Need(Palette.Length >= 1 && AllOf(Palette, 4), "\"palette\" needs at least one colour [r, g, b, a]");
        foreach (var (name, colour) in new[] { ("accent", Accent), ("groundColor", GroundColor), ("wallColor", WallColor), ("wallColor2", WallColor2), ("stiltColor", StiltColor) })
            Need(colour.Length == 3, $"\"{name}\" is [r, g, b]");
        Need(Props.All(p => p.At.Length == 2 && p.Color.Length == 3), "each prop has \"at\": [x, y], \"size\" and \"color\": [r, g, b]");
        foreach (var p in Props) Need(PropShapes.ContainsKey(p.Kind), $"a prop's \"kind\" is one of {string.Join(", ", PropShapes.Keys)}, not \"{p.Kind}\"");
        if (Sky is { } sky)
        {
            foreach (var (name, colour) in new[] { ("top", sky.Top), ("middle", sky.Middle), ("bottom", sky.Bottom), ("far", sky.Far), ("near", sky.Near) })
                Need(colour is { Length: 3 }, $"\"sky\".\"{name}\" is [r, g, b]");
            foreach (var (name, colour) in new[] { ("clouds", sky.Clouds), ("lights", sky.Lights) })
                Need(colour is { Length: 4 }, $"\"sky\".\"{name}\" is [r, g, b, a]");
            Need(Skylines.Contains(sky.Skyline), $"\"sky\".\"skyline\" is one of {string.Join(", ", Skylines)}, not \"{sky.Skyline}\"");
        }
    }
}

/// <summary>A layout file that cannot be used, with the file and what is wrong.</summary>
public sealed class LayoutException(string message) : Exception(message);
