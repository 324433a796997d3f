using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;

namespace Swingcup.Engine;

/// <summary>
/// The scenes the game can load, by name, with the build list that gives them their build
/// index, and the shared templates and materials they draw on. Files are JSON (see
/// <see cref="SceneFile"/>); each is checked in full before any object is created.
/// </summary>
public sealed class SceneLibrary
{
    private readonly Dictionary<string, SceneSource> scenes = new(StringComparer.Ordinal);
    private readonly List<SceneSource> templateSources = [];
    private readonly Dictionary<string, Type> componentTypes = new(StringComparer.Ordinal);

    // Scenes as checked, by name. A level is loaded again at every retry and every round of the
    // levels; reading its JSON and its templates again each time cost milliseconds of a frame.
    // A checked file is only read when built, so one checked copy serves every load. Any new
    // scene, template file or component type forgets them all; a changed rule count re-checks.
    private readonly Dictionary<string, (SceneFile File, int Rules)> checkedScenes = new(StringComparer.Ordinal);

    // Each app run (a headless run, a replay, a test) makes its own library of the same built-in
    // files; the checked copy of a scene is shared by every library of the process that holds the
    // same text, the same template files, the same component assemblies and the same rules, so
    // a file is read and checked once per process. A file that changes on disk is a new text and
    // is checked afresh. Kept small: the oldest go first.
    private const int SharedLimit = 64;
    private static readonly List<SharedCheck> SharedChecks = [];
    // By the text itself, not its contents: a library of the built-in files gives the same
    // texts every time, and hashing a whole level to find its name cost more than finding it.
    private static readonly Dictionary<string, string> SharedNames = new(ReferenceEqualityComparer.Instance);
    private readonly List<Assembly> assemblies = [];

    // The template files as read, shared by the checks of every scene: a scene's check reads
    // them and never changes them. A new template file or component type reads them again.
    private List<SceneFile>? parsedTemplates;

    public SceneLibrary()
    {
        RegisterComponentTypes(GeneratedComponents.Table);
    }

    /// <summary>Scene names in build order; index 0 is the start-up scene.</summary>
    public List<string> BuildList { get; } = [];

    /// <summary>Extra checks on a scene before it is built; each returns a problem or null.</summary>
    public List<Func<SceneFile, string?>> SceneRules { get; } = [];

    public IReadOnlyDictionary<string, Type> ComponentTypes => componentTypes;

    /// <summary>Makes every concrete component class of an assembly nameable by its class name in files, its fields found by reflection.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = KeptWhole.Reason)]
    public void RegisterComponentTypes(Assembly assembly)
    {
        var found = new List<Type>();
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
            componentTypes[t.Name] = t;
            found.Add(t);
        }
        ComponentBinder.WarmInBackground(found);
        assemblies.Add(assembly);
        checkedScenes.Clear();
        parsedTemplates = null;
    }

    /// <summary>
    /// Makes every component class of an assembly's generated table nameable by its class name
    /// in files, its fields set by the table's code (see <see cref="ComponentTable"/>).
    /// </summary>
    public void RegisterComponentTypes(ComponentTable table)
    {
        // The name is the table's: asking a type for its own name reads the release's metadata.
        foreach (var shape in table.Components) componentTypes[shape.Name] = shape.Type;
        ComponentBinder.Register(table);
        assemblies.Add(table.Assembly);
        checkedScenes.Clear();
        parsedTemplates = null;
    }

    /// <summary>Every component type a file may name, by name, each followed by its fields (see <see cref="SceneFile"/>).</summary>
    public IEnumerable<string> DescribeComponentTypes()
    {
        foreach (var (name, type) in componentTypes.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            yield return name;
            foreach (var line in SceneFile.DescribeFields(type)) yield return "  " + line;
        }
    }

    public void AddScene(string text, string fileName, bool inBuildList = true)
    {
        var src = new SceneSource(text, fileName);
        var name = NameOf(text, fileName);
        scenes[name] = src;
        checkedScenes.Clear();
        if (inBuildList && !BuildList.Contains(name)) BuildList.Add(name);
    }

    /// <summary>
    /// Adds a scene whose name is already known, its text read only when the scene is first
    /// checked: the built-in levels are named at start, and only the one played is read then.
    /// </summary>
    public void AddScene(string name, Func<string> text, string fileName, bool inBuildList = true)
    {
        scenes[name] = new SceneSource(text, fileName);
        checkedScenes.Clear();
        if (inBuildList && !BuildList.Contains(name)) BuildList.Add(name);
    }

    /// <summary>
    /// Adds a scene whose name is already known, given as UTF-8 (the built-in levels): it is
    /// read from those bytes when first checked, with no text made of it on the way.
    /// </summary>
    public void AddScene(string name, ReadOnlyMemory<byte> utf8, string fileName, bool inBuildList = true)
    {
        scenes[name] = new SceneSource(utf8, fileName);
        checkedScenes.Clear();
        if (inBuildList && !BuildList.Contains(name)) BuildList.Add(name);
    }

    /// <summary>Adds a scene from a file on disk; returns its name. Checks it at once.</summary>
    public string AddSceneFile(string path)
    {
        string text;
        try
        {
            text = FileGuard.ReadText(path, FileGuard.MaxSceneBytes);
        }
        catch (FileRefusedException e)
        {
            throw new SceneLoadException(e.Message);
        }
        var shown = Printable.Text(path);
        var name = NameOf(text, shown);
        scenes[name] = new SceneSource(text, shown);
        Validate(name);
        return name;
    }

    public void AddTemplates(string text, string fileName) => AddTemplates(new SceneSource(text, fileName));

    /// <summary>Adds a template file given as UTF-8 (the built-in ones), read from those bytes when first wanted.</summary>
    public void AddTemplates(ReadOnlyMemory<byte> utf8, string fileName) => AddTemplates(new SceneSource(utf8, fileName));

    private void AddTemplates(SceneSource source)
    {
        templateSources.Add(source);
        checkedScenes.Clear();
        parsedTemplates = null;
    }

    public bool Has(string name) => scenes.ContainsKey(name);

    public int BuildIndexOf(string name) => BuildList.IndexOf(name);

    public IEnumerable<string> SceneNames => scenes.Keys;

    /// <summary>Checks a scene and everything it refers to, without creating objects.</summary>
    public void Validate(string name) => Parse(name);

    /// <summary>Creates the objects of a scene (not yet live). Throws <see cref="SceneLoadException"/> on a bad file.</summary>
    internal List<SceneObject> Build(string name, Game game, out int made)
    {
        var file = Parse(name);
        return file.Build(game, out made);
    }

    private SceneFile Parse(string name)
    {
        if (checkedScenes.TryGetValue(name, out var known) && known.Rules == SceneRules.Count) return known.File;
        var file = ParseAfresh(name);
        checkedScenes[name] = (file, SceneRules.Count);
        return file;
    }

    private SceneFile ParseAfresh(string name)
    {
        if (!scenes.TryGetValue(name, out var src)) throw new SceneLoadException($"no scene named '{Printable.Text(name)}'");
        lock (SharedChecks)
        {
            foreach (var shared in SharedChecks)
            {
                if (shared.Matches(src, templateSources, assemblies, SceneRules)) return shared.File;
            }
        }
        var file = CheckAfresh(src);
        lock (SharedChecks)
        {
            if (SharedChecks.Count >= SharedLimit) SharedChecks.RemoveAt(0);
            SharedChecks.Add(new SharedCheck(src, [.. templateSources], [.. assemblies], [.. SceneRules], file));
        }
        return file;
    }

    /// <summary>
    /// The name of a scene file given as UTF-8 when its first key gives it as plain text and no
    /// other "scene" appears in it (as in every file the game and its level tools write), read
    /// from its first line without decoding the rest; null otherwise.
    /// </summary>
    public static string? LeadingSceneName(ReadOnlySpan<byte> utf8)
    {
        // The name is near the top: the first 256 bytes are looked at, then the first 2 KB.
        foreach (int length in (ReadOnlySpan<int>)[256, 2048])
        {
            var head = System.Text.Encoding.UTF8.GetString(utf8[..Math.Min(utf8.Length, length)]);
            if (SceneFile.LeadingSceneName(head, out int after) is not string name)
            {
                if (utf8.Length <= length) return null;
                continue;
            }
            int afterBytes = System.Text.Encoding.UTF8.GetByteCount(head.AsSpan(0, after));
            return utf8[afterBytes..].IndexOf("\"scene\""u8) < 0 ? name : null;
        }
        return null;
    }

    /// <summary>A scene's name, read from its text once per process (reading it parses the whole file).</summary>
    private static string NameOf(string text, string fileName)
    {
        lock (SharedNames)
        {
            if (SharedNames.TryGetValue(text, out var known)) return known;
        }
        var name = SceneFile.ReadSceneName(text, fileName);
        lock (SharedNames)
        {
            if (SharedNames.Count >= SharedLimit) SharedNames.Clear();
            SharedNames[text] = name;
        }
        return name;
    }

    private SceneFile CheckAfresh(SceneSource src)
    {
        var templates = parsedTemplates ??= [.. templateSources.Select(t => t.Parse(componentTypes, isTemplateFile: true))];
        var file = src.Parse(componentTypes, isTemplateFile: false);
        file.Link(templates);
        foreach (var rule in SceneRules)
        {
            var problem = rule(file);
            if (problem is null) continue;
            // A rule quotes names from the file: escaped here, so no rule can break the line.
            problem = Printable.Text(problem, 400);
            throw new SceneLoadException(problem.StartsWith("object '", StringComparison.Ordinal) ? $"{src.FileName}, {problem}" : $"{src.FileName}: {problem}");
        }
        return file;
    }

    /// <summary>
    /// A file's text, read when it is first wanted (a scene added with its name is read only when
    /// checked), or its UTF-8 bytes, which the JSON reader takes as they are: a text of them
    /// would be made and then turned back into the same bytes.
    /// </summary>
    private sealed class SceneSource(Func<string> read, string fileName)
    {
        private string? text;
        private readonly ReadOnlyMemory<byte>? utf8;

        public SceneSource(string text, string fileName)
            : this(() => text, fileName)
        {
            this.text = text;
        }

        public SceneSource(ReadOnlyMemory<byte> utf8, string fileName)
            : this(() => System.Text.Encoding.UTF8.GetString(utf8.Span), fileName)
        {
            this.utf8 = utf8;
        }

        public string Text => text ??= read();

        public string FileName { get; } = fileName;

        public SceneFile Parse(IReadOnlyDictionary<string, Type> types, bool isTemplateFile)
        {
            if (utf8 is not ReadOnlyMemory<byte> bytes) return SceneFile.Parse(Text, FileName, types, isTemplateFile);
            // The document is left to the collector rather than handed back to the shared pool of
            // buffers: the pool's first return of a second buffer sets up its per-processor
            // stacks, a third of a millisecond of every start. A file is read once per process.
            var doc = ParseJson(bytes, FileName);
            return SceneFile.Parse(doc, FileName, types, isTemplateFile);
        }

        /// <summary>Whether two sources hold the same file: the same bytes (or text) under the same name.</summary>
        public bool SameAs(SceneSource other)
        {
            if (FileName != other.FileName) return false;
            if (utf8 is ReadOnlyMemory<byte> a && other.utf8 is ReadOnlyMemory<byte> b) return a.Equals(b) || a.Span.SequenceEqual(b.Span);
            return ReferenceEquals(Text, other.Text) || Text == other.Text;
        }
    }

    /// <summary>A checked scene with everything its checking depended on.</summary>
    private sealed record SharedCheck(SceneSource Source, SceneSource[] Templates, Assembly[] Assemblies, Func<SceneFile, string?>[] Rules, SceneFile File)
    {
        public bool Matches(SceneSource src, List<SceneSource> templates, List<Assembly> assemblies, List<Func<SceneFile, string?>> rules)
        {
            // The file name is in every message a check gives, so it is part of what was checked.
            if (Source.FileName != src.FileName || Templates.Length != templates.Count || Assemblies.Length != assemblies.Count || Rules.Length != rules.Count) return false;
            if (!Source.SameAs(src)) return false;
            for (int i = 0; i < Templates.Length; i++)
            {
                if (!Templates[i].SameAs(templates[i])) return false;
            }
            for (int i = 0; i < Assemblies.Length; i++)
            {
                if (Assemblies[i] != assemblies[i]) return false;
            }
            for (int i = 0; i < Rules.Length; i++)
            {
                if (!Rules[i].Equals(rules[i])) return false;
            }
            return true;
        }
    }

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    internal static JsonDocument ParseJson(string text, string fileName)
    {
        try
        {
            return JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw NotJson(e, fileName);
        }
    }

    internal static JsonDocument ParseJson(ReadOnlyMemory<byte> utf8, string fileName)
    {
        try
        {
            return JsonDocument.Parse(utf8, JsonOptions);
        }
        catch (JsonException e)
        {
            throw NotJson(e, fileName);
        }
    }

    private static SceneLoadException NotJson(JsonException e, string fileName)
    {
        var where = e.LineNumber is long line ? $" at line {line + 1}" : "";
        return new SceneLoadException($"{fileName}: not valid JSON{where}: {FirstSentence(e.Message)}");
    }

    private static string FirstSentence(string m)
    {
        foreach (var tail in new[] { " Path:", " LineNumber:" })
        {
            int i = m.IndexOf(tail, StringComparison.Ordinal);
            if (i > 0) m = m[..i];
        }
        return m.TrimEnd();
    }
}
