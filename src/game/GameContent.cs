using System.Reflection;
using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>The game's scenes, templates and behaviour classes, ready for a host.</summary>
public static class GameContent
{
    /// <summary>The scenes in build order: the start-up scene first, then the five levels.</summary>
    public static IReadOnlyList<string> BuildOrder { get; } = ["Startup", "Level 1", "Level 2", "Level 3", "Level 4", "Level 5"];

    public static Assembly Assembly => typeof(GameContent).Assembly;

    /// <summary>The game's component classes as level files see them, written out as code (Components.g.cs).</summary>
    public static ComponentTable Components => GeneratedComponents.Table;

    // The built-in files never change while the game runs: read once per process, and the same
    // texts let every library share one checked copy of each scene. A scene's text is decoded
    // when it is first checked; its name is read from its first key where it can be.
    private static readonly Lazy<BuiltInFile[]> BuiltInFiles = new(ReadBuiltInFiles);

    private sealed class BuiltInFile(string resource, ReadOnlyMemory<byte> utf8)
    {
        private readonly Lazy<string> text = new(() => System.Text.Encoding.UTF8.GetString(utf8.Span));

        public string Resource { get; } = resource;

        /// <summary>The scene's name when its first key gives it and nothing else in it could; else null, and the text says.</summary>
        public string? Name { get; } = SceneLibrary.LeadingSceneName(utf8.Span);

        public string Text => text.Value;

        /// <summary>The file as UTF-8, which the scene reader takes as it is.</summary>
        public ReadOnlyMemory<byte> Utf8 { get; } = utf8;
    }

    private static BuiltInFile[] ReadBuiltInFiles()
    {
        var asm = Assembly;
        var names = asm.GetManifestResourceNames().Where(n => n.StartsWith("scenes/", StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal)).OrderBy(n => n, StringComparer.Ordinal).ToList();
        var files = new BuiltInFile[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            using var stream = asm.GetManifestResourceStream(names[i])!;
            var bytes = ResourceBytes(stream);
            int bom = bytes.Span.StartsWith("\uFEFF"u8) ? 3 : 0;
            files[i] = new BuiltInFile(names[i], bytes[bom..]);
        }
        return files;
    }

    /// <summary>
    /// A resource's bytes where the executable holds them: a copy of the 160 KB of levels and
    /// templates cost every start its fresh pages, while a start reads one level. Copied only
    /// where a resource does not come as memory of the loaded executable.
    /// </summary>
    private static unsafe ReadOnlyMemory<byte> ResourceBytes(Stream stream)
    {
        if (stream is UnmanagedMemoryStream image && image.Length <= int.MaxValue)
        {
            // The executable stays loaded while the game runs, and its resources with it.
            return new ImageMemory(image.PositionPointer, (int)(image.Length - image.Position)).Memory;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Bytes of the loaded executable, read only: nothing writes through the memory it gives.</summary>
    private sealed unsafe class ImageMemory(byte* start, int length) : System.Buffers.MemoryManager<byte>
    {
        public override Span<byte> GetSpan() => new(start, length);

        public override System.Buffers.MemoryHandle Pin(int elementIndex = 0) => new(start + elementIndex);

        public override void Unpin()
        {
        }

        protected override void Dispose(bool disposing)
        {
        }
    }

    /// <summary>A library with every built-in scene and template file, and the game's component types.</summary>
    public static SceneLibrary CreateLibrary()
    {
        var lib = new SceneLibrary();
        lib.RegisterComponentTypes(Components);
        foreach (var file in BuiltInFiles.Value)
        {
            if (file.Resource.EndsWith(".templates.json", StringComparison.Ordinal)) lib.AddTemplates(file.Utf8, file.Resource);
            else if (file.Name is string name) lib.AddScene(name, file.Utf8, file.Resource, inBuildList: false);
            else lib.AddScene(file.Text, file.Resource, inBuildList: false);
        }
        foreach (var scene in BuildOrder)
        {
            if (lib.Has(scene)) lib.BuildList.Add(scene);
        }
        return lib;
    }

    /// <summary>
    /// The library the game plays from: the built-in content plus the checks that every level
    /// (and every custom level file) must pass before it is built.
    /// </summary>
    public static SceneLibrary CreatePlayableLibrary()
    {
        var lib = CreateLibrary();
        LevelRules.AddTo(lib);
        return lib;
    }

    /// <summary>
    /// Every class of the game that keeps class-wide fields, each with its own reset to the
    /// fields' initial values. An app run calls them all as it starts; a class that gains a
    /// class-wide field gets its line here (a test checks that none is missing).
    /// </summary>
    public static IReadOnlyList<Action> ClassWideResets { get; } =
    [
        LinkList.ResetStatics,
        LinkList2.ResetStatics,
        HandSpawn.ResetStatics,
        HandSwingChange.ResetStatics,
        Hand1Hook.ResetStatics,
        Hand2Hook.ResetStatics,
        KeepVariables.ResetStatics,
        SceneManagement.ResetStatics,
        GameManager.ResetStatics,
        cameraManagement.ResetStatics,
        WoodList.ResetStatics,
        AnimationEvent.ResetStatics,
    ];

    /// <summary>The level number the saved progress starts the next launch at (1 when none is saved).</summary>
    public static int SavedLevel(PreferenceStore prefs) => KeepVariables.SavedLevel(prefs);

    /// <summary>Sets the saved progress to a level number (--level), or forgets it (--reset-progress) with null.</summary>
    public static void SetSavedLevel(PreferenceStore prefs, int? level)
    {
        if (level is int n) prefs.SetInt(KeepVariables.LevelKey, n);
        else prefs.DeleteKey(KeepVariables.LevelKey);
    }

    /// <summary>A level from a file opens without the start-up scene: the host says which level number it plays as.</summary>
    public static void PlayFileAs(int level) => KeepVariables.PlayFileAs(level);

    /// <summary>Options for an app run with the built-in content; callers add data folder, audio, analytics.</summary>
    public static GameOptions CreateOptions(int seed, SceneLibrary? library = null)
    {
        var o = new GameOptions { Seed = seed, Library = library ?? CreateLibrary() };
        o.ClassWideResets.AddRange(ClassWideResets);
        return o;
    }
}
