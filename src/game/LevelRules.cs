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
    private static readonly string[] OnePerLevel = [nameof(SceneManagement), nameof(LinkList), nameof(LinkList2), nameof(HandSwingChange)];

    public static void AddTo(SceneLibrary library) => library.SceneRules.Add(Check);

    /// <summary>The first problem of a scene, or null when it can be played.</summary>
    public static string? Check(SceneFile file)
    {
        var objects = file.AllObjects.ToList();
        if (objects.Any(o => o.Components.Any(c => c.Type == typeof(KeepVariables)))) return null;
        // A scene with neither a rig nor a level manager is a backdrop (a look at the pieces), not a level.
        if (!objects.Any(o => o.Components.Any(c => c.Type == typeof(HandSpawn) || c.Type == typeof(SceneManagement)))) return null;

        foreach (var type in OnePerLevel)
        {
            var holders = objects.Where(o => o.Components.Any(c => c.Type.Name == type)).ToList();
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
        return null;
    }
}
