using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// What every playable scene must hold beyond what the file format checks: one level manager,
/// one of each chain holder and swing control, and a rig that names its head, hooks and
/// templates. A level designer who forgets one gets one message saying where, not a rig that
/// silently never appears. Scenes with neither a rig nor a level manager are backdrops and
/// are left alone.
/// </summary>
public static class LevelRules
{
    private static readonly string[] RigReferences = ["head", "hand1Hook", "hand2Hook", "kiriKepala", "kananKepala"];
    private static readonly string[] BuildReferences = ["partPrefab", "handPrefab", "rubberL"];
    // By type, named for the messages: asking each component's type for its name reads the release's metadata.
    private static readonly (Type Type, string Name)[] OnePerLevel =
        [(typeof(SceneManagement), nameof(SceneManagement)), (typeof(LinkList), nameof(LinkList)), (typeof(LinkList2), nameof(LinkList2)), (typeof(HandSwingChange), nameof(HandSwingChange))];

    public static void AddTo(SceneLibrary library) => library.SceneRules.Add(Check);

    /// <summary>The first problem of a scene, or null when it can be played.</summary>
    public static string? Check(SceneFile file)
    {
        var objects = file.AllObjects.ToList();
        if (objects.Any(o => o.Components.Any(c => c.Type == typeof(KeepVariables)))) return null;
        // A scene with neither a rig nor a level manager is a backdrop (a look at the pieces), not a level.
        if (!objects.Any(o => o.Components.Any(c => c.Type == typeof(HandSpawn) || c.Type == typeof(SceneManagement)))) return null;

        foreach (var (holder, type) in OnePerLevel)
        {
            var holders = objects.Where(o => o.Components.Any(c => c.Type == holder)).ToList();
            if (holders.Count == 0) return $"the level has no {type} (every level needs exactly one)";
            if (holders.Count > 1) return $"object '{holders[1].Path}', component '{type}': the level already has one on '{holders[0].Path}'";
        }

        var rigs = objects.Where(o => o.Components.Any(c => c.Type == typeof(HandSpawn))).ToList();
        if (rigs.Count != 1) return rigs.Count == 0 ? "the level has no HandSpawn (the rig)" : $"object '{rigs[1].Path}', component 'HandSpawn': the level already has a rig on '{rigs[0].Path}'";
        var rig = rigs[0];
        var spawnDef = rig.Components.First(c => c.Type == typeof(HandSpawn));
        bool Has(string field) => spawnDef.Fields.Any(f => f.Name == field && f.Value is not null);
        foreach (var field in RigReferences)
        {
            if (!Has(field)) return $"object '{rig.Path}', component 'HandSpawn', field '{field}': must be set";
        }
        bool builds = spawnDef.Fields.Any(f => f.Name == "spawn" && f.Value is true);
        if (builds)
        {
            foreach (var field in BuildReferences)
            {
                if (!Has(field)) return $"object '{rig.Path}', component 'HandSpawn', field '{field}': must be set when the rig is built at start (spawn)";
            }
            // Its range (2 to 200) is checked with the field; left out, the rig would get the code's 1.
            if (!spawnDef.Fields.Any(f => f.Name == "ballsInEachHand"))
                return $"object '{rig.Path}', component 'HandSpawn', field 'ballsInEachHand': must be set when the rig is built at start (spawn), from 2 to 200";
        }
        if (!rig.Components.Any(c => c.Type == typeof(AudioSource)))
            return $"object '{rig.Path}', component 'HandSpawn': the object must also carry an AudioSource";
        return CheckRigPlaces(file, objects, rig, spawnDef, builds);
    }

    /// <summary>
    /// What the rig's references name must be of the right kind and in the right place: a hook
    /// zone of its own under the rig for each hand, a head with a body and the two attachment
    /// points under it; when the rig is built at start, chain holders that start empty (the
    /// build fills them) and a hand 1 that is built on its hook. Each of these passed the file's
    /// checks and then failed in every frame of play.
    /// </summary>
    private static string? CheckRigPlaces(SceneFile file, List<SceneFile.ObjectDef> objects, SceneFile.ObjectDef rig, SceneFile.ComponentDef spawnDef, bool builds)
    {
        string Where(string field) => $"object '{rig.Path}', component 'HandSpawn', field '{field}'";
        SceneFile.ObjectDef? Target(string field) =>
            spawnDef.Fields.FirstOrDefault(f => f.Name == field) is { } f ? file.Named(f, rig).FirstOrDefault() : null;

        var hooks = new (string Field, Type Zone)[] { ("hand1Hook", typeof(Hand1Hook)), ("hand2Hook", typeof(Hand2Hook)) };
        foreach (var (field, zone) in hooks)
        {
            var hook = Target(field);
            if (hook is null) continue;
            if (hook == rig || !IsUnder(hook, rig))
                return $"{Where(field)}: \"{hook.Path}\" must be a hook zone under the rig '{rig.Path}', not {(hook == rig ? "the rig itself" : "an object elsewhere")}";
            if (!Carries(hook, zone) || !Carries(hook, typeof(SphereCollider)))
                return $"{Where(field)}: \"{hook.Path}\" must carry a {zone.Name} and a SphereCollider (the hook zone)";
        }
        if (hooks.Select(h => Target(h.Field)).Distinct().Count() < hooks.Length && Target("hand1Hook") is { } shared)
            return $"{Where("hand2Hook")}: \"{shared.Path}\" is hand 1's hook zone too; each hand needs its own";

        var head = Target("head");
        if (head is not null)
        {
            if (!Carries(head, typeof(RigidBody)) || !Carries(head, typeof(SphereCollider)))
                return $"{Where("head")}: \"{head.Path}\" must carry a RigidBody and a SphereCollider (the head)";
            foreach (var side in new[] { "kiriKepala", "kananKepala" })
            {
                if (Target(side) is { } point && !IsUnder(point, head))
                    return $"{Where(side)}: \"{point.Path}\" must be an attachment point under the head '{head.Path}'";
            }
        }
        if (!builds) return null;

        foreach (var (holder, field) in new[] { (typeof(LinkList), "linkList1"), (typeof(LinkList2), "linkList2") })
        {
            var owner = objects.First(o => Carries(o, holder));
            var list = owner.Components.First(c => c.Type == holder).Fields.FirstOrDefault(f => f.Name == field);
            if (list is not null && SceneFile.ListLength(list) is > 0)
                return $"object '{owner.Path}', component '{holder.Name}', field '{field}': must start empty, as the rig '{rig.Path}' builds its arms at start (spawn)";
        }
        return HandOnHook(rig, spawnDef, Target("hand1Hook"), Where);
    }

    /// <summary>Hand 1 is built at the rig's x and at height balls − 1 − spaceBetween1; it must lie inside hook 1's zone.</summary>
    private static string? HandOnHook(SceneFile.ObjectDef rig, SceneFile.ComponentDef spawnDef, SceneFile.ObjectDef? hook, Func<string, string> where)
    {
        if (hook is null) return null;
        float Number(string field) => spawnDef.Fields.FirstOrDefault(f => f.Name == field)?.Value is { } v ? Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
        int balls = (int)Number("ballsInEachHand");
        float spacing = Number("spaceBetween1");
        var rigAt = Vector3.Transform(Vector3.Zero, World(rig));
        var hand = new Vector2(rigAt.X, balls - 1 - spacing);

        var sphere = hook.Components.First(c => c.Type == typeof(SphereCollider));
        float radius = sphere.Fields.FirstOrDefault(f => f.Name == "radius")?.Value is { } r ? Convert.ToSingle(r, System.Globalization.CultureInfo.InvariantCulture) : new SphereCollider().Radius;
        var centre = sphere.Fields.FirstOrDefault(f => f.Name == "center")?.Value is Vector3 c ? c : Vector3.Zero;
        var world = World(hook);
        var zone = Vector3.Transform(centre, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length());
        float off = Vector2.Distance(hand, new Vector2(zone.X, zone.Y));
        if (off <= radius * scale) return null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        float wanted = balls - 1 - zone.Y;
        return $"{where("spaceBetween1")}: hand 1 is built at height {hand.Y.ToString("0.##", inv)}, {off.ToString("0.##", inv)} from its hook zone '{hook.Path}' at ({zone.X.ToString("0.##", inv)}, {zone.Y.ToString("0.##", inv)}); with {balls} balls and the hook there, set it to {wanted.ToString("0.##", inv)}";
    }

    private static bool Carries(SceneFile.ObjectDef o, Type type) => o.Components.Any(c => type.IsAssignableFrom(c.Type));

    private static bool IsUnder(SceneFile.ObjectDef o, SceneFile.ObjectDef ancestor)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }

    /// <summary>An object's place in the world as the file sets it: its own pose within each parent's.</summary>
    private static Matrix4x4 World(SceneFile.ObjectDef o)
    {
        var local = Matrix4x4.CreateScale(o.Scale) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(o.Rotation)) * Matrix4x4.CreateTranslation(o.Position);
        return o.Parent is null ? local : local * World(o.Parent);
    }
}
