using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using Xunit.Abstractions;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

public sealed class RigSwingTests(ITestOutputHelper output)
{
    private static float Env(string name, float def) =>
        float.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : def;

    [Fact]
    public void Probe()
    {
        var templates = JsonNode.Parse(File.ReadAllText("/work/wt/rig/src/game/scenes/rig.templates.json"))!.AsObject();
        foreach (var t in templates["templates"]!.AsArray())
        {
            foreach (var c in t!["components"]!.AsArray())
            {
                var type = (string)c!["type"]!;
                if (type == "RigidBody")
                {
                    c["mass"] = Env("MASS", 1);
                    c["linearDamping"] = Env("LD", 0.05f);
                    c["angularDamping"] = Env("AD", 0.5f);
                }
                if (type == "CharacterJoint")
                {
                    c["lowTwistLimit"] = new JsonObject { ["limit"] = -Env("TW", 50) };
                    c["highTwistLimit"] = new JsonObject { ["limit"] = Env("TW", 50) };
                    c["swing1Limit"] = new JsonObject { ["limit"] = Env("SW", 30) };
                    c["swing2Limit"] = new JsonObject { ["limit"] = Env("SW", 30) };
                }
                if (type == "SphereCollider") c["radius"] = Env("RAD", (float)c["radius"]!);
            }
        }
        var run = Start((int)Env("N", 4), rig: r =>
        {
            r["setBallMass"] = Env("BM", 1);
            r["rotationSpeed"] = (int)Env("RS", 1);
        }, scene: s =>
        {
            s["templates"] = templates["templates"]!.DeepClone();
            Object(s, "Head")["components"]![0]!["mass"] = Env("HM", 2);
            Object(s, "Head")["components"]![0]!["linearDamping"] = Env("HLD", 0.05f);
            Object(s, "Wall")["position"] = new JsonArray(Env("WX", 7), -3, 0);
        });
        run.Press();
        var hand = Arm1[^1];
        float turned = 0, last = AngleAround(hand, run.Head);
        float worstGap = 0;
        for (int f = 0; f < 180; f++)
        {
            run.Frames(1);
            float a = AngleAround(hand, run.Head);
            float d = a - last;
            if (d > 180) d -= 360;
            if (d < -180) d += 360;
            turned += d;
            last = a;
            worstGap = MathF.Max(worstGap, WorstJointGap());
            if (f % 15 == 0) output.WriteLine($"f{f} head {run.Head.Transform.Position} turned {turned:0.0} gap {WorstJointGap():0.000} v {Body(run.Head).Velocity.Length():0.00}");
        }
        output.WriteLine($"turned {turned} worst gap {worstGap}");
        run.Release();
        for (int f = 0; f < 90; f++)
        {
            run.Frames(1);
            if (f % 10 == 0) output.WriteLine($"fly f{f} head {run.Head.Transform.Position} hook2 {run.Hook2.Transform.Position} can2 {Hand2Hook.canSpawnHand2} gap {WorstJointGap():0.000} {run.State}");
        }
        foreach (var l in run.T.Log.Lines.Where(l => l.Contains("fail") || l.Contains("effect"))) output.WriteLine(l);
    }

    internal static float AngleAround(SceneObject pivot, SceneObject body)
    {
        var d = body.Transform.Position - pivot.Transform.Position;
        return MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
    }

    /// <summary>The largest distance between the two points of any joint of the rig.</summary>
    internal static float WorstJointGap()
    {
        float worst = 0;
        foreach (var o in Arm1.Concat(Arm2))
        {
            foreach (var j in o.GetComponents<Joint>())
            {
                if (j.ConnectedBody is null) continue;
                var a = o.Transform.TransformPoint(j.Anchor);
                var b = j.ConnectedBody.Transform.TransformPoint(j.ConnectedAnchor);
                worst = MathF.Max(worst, Vector3.Distance(a, b));
            }
        }
        return worst;
    }
}
