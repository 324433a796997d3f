using System.Text.Json;
using System.Text.Json.Nodes;
using Swingcup.Engine;
using Swingcup.Game;
using EngineGame = Swingcup.Engine.Game;

namespace Swingcup.Bench.Frames;

/// <summary>
/// Level 1 changed for a measurement: its rig built with a given number of elements per arm and
/// lifted so that its longest arm hangs clear of the ground, its finish floor taken away so that
/// the swing goes on, and optionally a ring of spinning props. It runs as its own scene in a
/// fresh app run, without the start-up scene.
/// </summary>
public static class BenchScenes
{
    public const string SceneName = "Bench Level";

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A fresh headless run of Level 1 with the rig and props asked for; null when Level 1 has no rig to build.</summary>
    public static HeadlessHost? Start(int perArm, int props)
    {
        var text = ReadLevel1();
        var root = JsonNode.Parse(text, documentOptions: ReadOptions)!.AsObject();
        root["scene"] = SceneName;
        var objects = root["objects"]!.AsArray();
        var rig = objects.OfType<JsonObject>().FirstOrDefault(o => (string?)o["name"] == "Rig");
        var spawn = rig?["components"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == "HandSpawn");
        if (rig is null || spawn is null || spawn["partPrefab"] is null || spawn["handPrefab"] is null) return null;
        spawn["spawn"] = true;
        spawn["ballsInEachHand"] = perArm;
        var pos = rig["position"]?.AsArray();
        float x = pos is null ? 0 : (float)pos[0]!, y = pos is null ? 0 : (float)pos[1]!;
        // Each arm hangs about one unit per element below the hook, and the head between them.
        float lift = 2.2f * perArm + 10f;
        // No finish floor: a long rig swinging round its hook would sweep onto it, win, and go
        // limp, and the frames timed would no longer be those of a swing.
        foreach (var o in objects.OfType<JsonObject>().Where(o => (string?)o["name"] == "Finish").ToList()) objects.Remove(o);
        rig["position"] = new JsonArray(x, y + lift, 0);
        // The rig builds arm 1 at the heights its layout gives, upward from spaceBetween1 to
        // hand 1, and arm 2 downward from spaceBetween2 under the head; a level sets them so
        // that hand 1 is built on hook 1. Laid out here for the lifted hook and this many
        // elements, or the first press would pull hand 1 onto its hook from far below and tear
        // the arm apart.
        var hook = rig["children"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => (string?)c["name"] == "Hand1Hook");
        float hookY = y + lift + (hook?["position"]?.AsArray() is { } hp ? (float)hp[1]! : 0f);
        float space1 = perArm - 1 - hookY;
        spawn["spaceBetween1"] = space1;
        spawn["spaceBetween2"] = -space1 - 2.5f;
        if (props > 0)
        {
            objects.Add(new JsonObject
            {
                ["name"] = "Props",
                ["position"] = new JsonArray(x, y, 0),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = nameof(PropRing),
                    ["prop"] = "template:Prop",
                    ["count"] = props,
                }),
            });
        }

        var library = GameContent.CreateLibrary();
        library.RegisterComponentTypes(typeof(PropRing).Assembly);
        library.AddScene(root.ToJsonString(), "bench level (from level1.json)", inBuildList: false);
        var options = GameContent.CreateOptions(seed: 1, library);
        options.Log = new GameLog();
        var host = new HeadlessHost(new EngineGame(options));
        host.Start(SceneName);
        return host;
    }

    /// <summary>The built-in Level 1 scene file as shipped with the game.</summary>
    public static string ReadLevel1()
    {
        var asm = GameContent.Assembly;
        var name = asm.GetManifestResourceNames().First(n => n.EndsWith("level1.json", StringComparison.Ordinal));
        using var stream = asm.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
