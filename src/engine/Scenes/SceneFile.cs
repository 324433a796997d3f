using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Swingcup.Engine;

/// <summary>
/// One scene or template file, checked and ready to build. The format:
/// <code>
/// {
///   "scene": "Level 1",
///   "materials": { "Rubber": { "_Color": [1, 0.2, 0.2, 1], "gloss": 0.6 } },
///   "templates": [ { "name": "Part", ... } ],
///   "objects": [
///     { "name": "Rig", "tag": "Untagged", "active": true,
///       "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1],
///       "components": [ { "type": "HandSpawn", "ballsInEachHand": 6, "partPrefab": "template:Part",
///                         "hand1Hook": "Rig/Hand1Hook" } ],
///       "children": [ ... ] }
///   ]
/// }
/// </code>
/// Positions are local to the parent; rotations are Euler degrees. A reference names an object
/// by its path from the scene root, a template as "template:Name", or, for a field whose type is
/// a component, the object that carries it. Everything is checked before anything is created.
/// </summary>
public sealed partial class SceneFile
{
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly HashSet<string> SceneKeys = ["scene", "objects", "templates", "materials", "comment"];

    /// <summary>Objects a file may hold, templates and children counted: far more than any level, far fewer than fill the memory.</summary>
    public const int MaxObjects = 5000;

    /// <summary>How deep objects may nest under one another.</summary>
    public const int MaxNesting = 24;

    private int objectCount;

    private readonly List<ObjectDef> roots = [];
    private readonly List<ObjectDef> templateRoots = [];
    private readonly Dictionary<string, MaterialDef> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectDef> paths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectDef> templatesByName = new(StringComparer.Ordinal);

    // Key names as read, one string each: a level spells the same few dozen keys over and over,
    // and every key made into a new string was most of what reading a level allocated.
    private readonly HashSet<string> keyNames = new(StringComparer.Ordinal);

    private SceneFile(string fileName) => FileName = fileName;

    /// <summary>A property's name, the same string each time the file spells it (one with escapes is made as it is).</summary>
    private string KeyName(JsonProperty p)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(p);
        if (raw.Length > 64 || raw.Contains((byte)'\\')) return p.Name;
        Span<char> chars = stackalloc char[64];
        var name = chars[..System.Text.Encoding.UTF8.GetChars(raw, chars)];
        var names = keyNames.GetAlternateLookup<ReadOnlySpan<char>>();
        if (names.TryGetValue(name, out var known)) return known;
        var made = new string(name);
        keyNames.Add(made);
        return made;
    }

    public string FileName { get; }

    public string SceneName { get; private set; } = "";

    /// <summary>Every object of the scene (not templates), parents first.</summary>
    public IEnumerable<ObjectDef> AllObjects => roots.SelectMany(r => r.SelfAndDescendants());

    /// <summary>The type names of every component in the scene (not templates).</summary>
    public bool HasComponent(string typeName) => AllObjects.Any(o => o.Components.Any(c => c.Type.Name == typeName));

    internal static string ReadSceneName(string text, string fileName)
    {
        if (LeadingSceneName(text, out int after) is string lead && text.AsSpan(after).IndexOf("\"scene\"", StringComparison.Ordinal) < 0) return lead;
        if (ScannedSceneName(text) is string scanned) return scanned;
        if (QuickSceneName(text) is string name) return name;
        // Anything unusual (bad JSON, no name, a name given twice) is told by the full reading.
        using var doc = SceneLibrary.ParseJson(text, fileName);
        return NameIn(doc.RootElement, fileName);
    }

    /// <summary>
    /// The scene's name when it is the file's first key, as in every file the game and its level
    /// tools write, with where it ends; the caller makes sure no other "scene" follows.
    /// </summary>
    internal static string? LeadingSceneName(string text, out int after)
    {
        after = 0;
        int i = SkipSpace(text, 0);
        if (i >= text.Length || text[i] != '{') return null;
        i = SkipSpace(text, i + 1);
        if (i >= text.Length || text[i] != '"') return null;
        int end = EndOfString(text, i + 1, out bool plain);
        if (end < 0 || !plain || !text.AsSpan(i + 1, end - i - 1).SequenceEqual("scene")) return null;
        i = SkipSpace(text, end + 1);
        if (i >= text.Length || text[i] != ':') return null;
        i = SkipSpace(text, i + 1);
        if (i >= text.Length || text[i] != '"') return null;
        end = EndOfString(text, i + 1, out plain);
        if (end < 0 || !plain) return null;
        after = end + 1;
        var name = text[(i + 1)..end];
        return string.IsNullOrWhiteSpace(name) ? null : name;
    }

    /// <summary>
    /// The scene's name found by a look over the text's characters that follows strings,
    /// comments and nesting but builds nothing: every level is named at start, and reading each
    /// one token by token was most of the time a library took to make. Null, for the reading
    /// token by token to decide, unless the text is an object with exactly one top-level
    /// "scene", given as plain text; whether the rest is good JSON is checked in full before
    /// the scene is built.
    /// </summary>
    private static string? ScannedSceneName(string text)
    {
        int i = SkipSpace(text, 0);
        if (i >= text.Length || text[i] != '{') return null;
        int depth = 0, found = 0;
        string? name = null;
        bool atKey = false;
        for (; i < text.Length; i++)
        {
            // Only these characters change what is read; the runs between them are skipped at once.
            int next = text.AsSpan(i).IndexOfAny(Structural);
            if (next < 0) break;
            i += next;
            char c = text[i];
            switch (c)
            {
                case '"':
                {
                    int end = EndOfString(text, i + 1, out bool plain);
                    if (end < 0) return null;
                    bool isKey = depth == 1 && atKey;
                    atKey = false;
                    if (isKey && !plain) return null;
                    if (isKey && text.AsSpan(i + 1, end - i - 1).SequenceEqual("scene"))
                    {
                        found++;
                        int colon = SkipSpace(text, end + 1);
                        if (colon >= text.Length || text[colon] != ':') return null;
                        int value = SkipSpace(text, colon + 1);
                        if (value >= text.Length || text[value] != '"') return null;
                        int valueEnd = EndOfString(text, value + 1, out bool plainValue);
                        if (valueEnd < 0 || !plainValue) return null;
                        name = text[(value + 1)..valueEnd];
                        end = valueEnd;
                    }
                    i = end;
                    break;
                }
                case '{':
                case '[':
                    depth++;
                    atKey = c == '{' && depth == 1;
                    break;
                case '}':
                case ']':
                    if (--depth < 0) return null;
                    break;
                case ',':
                    if (depth == 1) atKey = true;
                    break;
                case '/':
                    i = SkipComment(text, i);
                    if (i < 0) return null;
                    break;
            }
        }
        return found == 1 && depth == 0 && !string.IsNullOrWhiteSpace(name) ? name : null;
    }

    private static readonly System.Buffers.SearchValues<char> Structural = System.Buffers.SearchValues.Create("\"{}[],/");

    // A string ends at its closing quote; an escape or a control character makes it not plain.
    private static readonly System.Buffers.SearchValues<char> InString = System.Buffers.SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000a\u000b\u000c\u000d\u000e\u000f" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f");

    /// <summary>Where the string opened before start ends (its closing quote), or -1; plain when it has no escapes or control characters.</summary>
    private static int EndOfString(string text, int start, out bool plain)
    {
        plain = true;
        for (int i = start; i < text.Length; i++)
        {
            int next = text.AsSpan(i).IndexOfAny(InString);
            if (next < 0) return -1;
            i += next;
            char c = text[i];
            if (c == '"') return i;
            if (c == '\\')
            {
                plain = false;
                i++;
            }
            else if (c < ' ')
            {
                plain = false;
            }
        }
        return -1;
    }

    /// <summary>The last character of the comment that starts at i, or -1 when no comment starts there.</summary>
    private static int SkipComment(string text, int i)
    {
        if (i + 1 >= text.Length) return -1;
        if (text[i + 1] == '/')
        {
            int end = text.IndexOf('\n', i + 2);
            return end < 0 ? text.Length - 1 : end;
        }
        if (text[i + 1] == '*')
        {
            int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
            return end < 0 ? -1 : end + 1;
        }
        return -1;
    }

    private static int SkipSpace(string text, int i)
    {
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i])) i++;
            else if (text[i] == '/' && SkipComment(text, i) is int end && end >= 0) i = end + 1;
            else break;
        }
        return i;
    }

    /// <summary>
    /// The scene's name read token by token, without building the whole document (every level is
    /// named at start, and a level is hundreds of objects); null when the file is not plainly a
    /// JSON object with one "scene" text among its top-level keys.
    /// </summary>
    private static string? QuickSceneName(string text)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
        string? name = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isName = reader.ValueTextEquals("scene");
                if (!reader.Read()) return null;
                if (isName)
                {
                    if (name is not null || reader.TokenType != JsonTokenType.String) return null;
                    name = reader.GetString();
                }
                else
                {
                    reader.Skip();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return null;
        }
        catch (JsonException)
        {
            return null;
        }
        return string.IsNullOrWhiteSpace(name) ? null : name;
    }

    private static string NameIn(JsonElement root, string fileName)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{fileName}: the top level must be an object");
        if (!root.TryGetProperty("scene", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
            throw new SceneLoadException($"{fileName}: the top level needs \"scene\" with the scene's name");
        return n.GetString()!;
    }

    internal static SceneFile Parse(string text, string fileName, IReadOnlyDictionary<string, Type> types, bool isTemplateFile)
    {
        using var doc = SceneLibrary.ParseJson(text, fileName);
        return Parse(doc, fileName, types, isTemplateFile);
    }

    internal static SceneFile Parse(JsonDocument doc, string fileName, IReadOnlyDictionary<string, Type> types, bool isTemplateFile)
    {
        var file = new SceneFile(fileName);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{fileName}: the top level must be an object");
        file.CheckDuplicateKeys(root);
        foreach (var p in root.EnumerateObject())
        {
            if (!SceneKeys.Contains(p.Name)) throw new SceneLoadException($"{fileName}: unknown top-level key \"{Printable.Text(p.Name, 40)}\" (known: {string.Join(", ", SceneKeys)})");
        }
        if (!isTemplateFile) file.SceneName = NameIn(root, fileName);
        if (root.TryGetProperty("materials", out var mats))
        {
            if (mats.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{fileName}: \"materials\" must be an object of named materials");
            foreach (var m in mats.EnumerateObject()) file.materials[m.Name] = MaterialDef.Read(m.Value, fileName, m.Name);
        }
        if (root.TryGetProperty("templates", out var tpl))
        {
            if (tpl.ValueKind != JsonValueKind.Array) throw new SceneLoadException($"{fileName}: \"templates\" must be an array of objects");
            foreach (var t in tpl.EnumerateArray())
            {
                var def = file.ReadObject(t, null, types, isTemplate: true);
                if (!file.templatesByName.TryAdd(def.Name, def)) throw SceneLoadException.At(fileName, def.Path, null, null, "a template of this name is already defined");
                file.templateRoots.Add(def);
            }
        }
        if (root.TryGetProperty("objects", out var objs))
        {
            if (objs.ValueKind != JsonValueKind.Array) throw new SceneLoadException($"{fileName}: \"objects\" must be an array");
            foreach (var o in objs.EnumerateArray()) file.roots.Add(file.ReadObject(o, null, types, isTemplate: false));
        }
        else if (!isTemplateFile)
        {
            throw new SceneLoadException($"{fileName}: the scene has no \"objects\"");
        }
        return file;
    }

    private ObjectDef ReadObject(JsonElement e, ObjectDef? parent, IReadOnlyDictionary<string, Type> types, bool isTemplate)
    {
        // Only a message names where the object is: its parent's path is made only then.
        string Where() => parent is null ? "(top level)" : parent.Path;
        if (e.ValueKind != JsonValueKind.Object) throw SceneLoadException.At(FileName, Where(), null, null, "an object must be a JSON object");
        if (!e.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameEl.GetString()))
            throw SceneLoadException.At(FileName, Where(), null, null, "an object needs a \"name\" string");
        var name = nameEl.GetString()!;
        if (name.Contains('/')) throw SceneLoadException.At(FileName, Where(), null, null, $"object name \"{Printable.Text(name, 40)}\" must not contain '/'");
        var def = new ObjectDef(name, parent, isTemplate);
        var path = def.Path;
        if (++objectCount > MaxObjects) throw SceneLoadException.At(FileName, path, null, null, $"the file has more than {MaxObjects} objects");
        if (def.Depth > MaxNesting) throw SceneLoadException.At(FileName, path, null, null, $"objects nest more than {MaxNesting} deep here");
        var scope = isTemplate ? "template " : "";
        if (!paths.TryAdd(scope + path, def)) throw SceneLoadException.At(FileName, path, null, null, "two objects have this path; names must be unique among siblings");
        foreach (var p in e.EnumerateObject())
        {
            switch (KeyName(p))
            {
                case "name":
                    break;
                case "tag":
                    def.Tag = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw SceneLoadException.At(FileName, path, null, "tag", "expected a string");
                    break;
                case "active":
                    def.Active = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw SceneLoadException.At(FileName, path, null, "active", "expected true or false");
                    break;
                case "position":
                    def.Position = (Vector3)ReadVector(p.Value, 3, path, null, "position", PositionRange);
                    break;
                case "rotation":
                    def.Rotation = (Vector3)ReadVector(p.Value, 3, path, null, "rotation", RotationRange);
                    break;
                case "scale":
                    def.Scale = (Vector3)ReadVector(p.Value, 3, path, null, "scale", ScaleRange);
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw SceneLoadException.At(FileName, path, null, "components", "expected an array");
                    foreach (var c in p.Value.EnumerateArray()) def.Components.Add(ReadComponent(c, path, types));
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw SceneLoadException.At(FileName, path, null, "children", "expected an array");
                    foreach (var c in p.Value.EnumerateArray()) def.Children.Add(ReadObject(c, def, types, isTemplate));
                    break;
                default:
                    throw SceneLoadException.At(FileName, path, null, null, $"unknown key \"{Printable.Text(p.Name, 40)}\" (known: {string.Join(", ", ObjectKeys)})");
            }
        }
        return def;
    }

    /// <summary>A component of the object at path (its path is made once for all its fields' messages).</summary>
    private ComponentDef ReadComponent(JsonElement e, string path, IReadOnlyDictionary<string, Type> types)
    {
        if (e.ValueKind != JsonValueKind.Object) throw SceneLoadException.At(FileName, path, null, null, "a component must be a JSON object");
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw SceneLoadException.At(FileName, path, null, null, "a component needs a \"type\" string");
        var typeName = typeEl.GetString()!;
        if (!types.TryGetValue(typeName, out var type)) throw SceneLoadException.At(FileName, path, typeName, null, "unknown component type");
        var binder = ComponentBinder.For(type);
        var def = new ComponentDef(binder);
        var members = binder.Members;
        foreach (var p in e.EnumerateObject())
        {
            var key = KeyName(p);
            if (key == "type") continue;
            // Names as the code spells them (or camelCase for properties), never in other
            // capitals: "ballsineachhand" is a typo to report, not a field to guess at.
            if (!members.TryGetValue(key, out var member))
                throw SceneLoadException.At(FileName, path, typeName, key, UnknownField(key, members.Keys));
            var value = ReadValue(p.Value, member.MemberType, member.Rules, path, typeName, key);
            def.Fields.Add(new FieldDef(key, member, value));
        }
        return def;
    }

    /// <summary>Settable members of a component type with what a file may give them (see <see cref="ComponentBinder"/>).</summary>
    private static IReadOnlyDictionary<string, MemberBinding> MembersOf(Type t) => ComponentBinder.For(t).Members;

    /// <summary>Says a field is unknown, and names the field meant when only the capitals differ.</summary>
    private static string UnknownField(string name, IEnumerable<string> known)
    {
        var near = known.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        return near is null ? "unknown field" : $"unknown field (names are case-sensitive: did you mean \"{near}\"?)";
    }

    // ---- building ----

    internal List<SceneObject> Build(Game game, out int made)
    {
        var built = new Building(new Dictionary<ObjectDef, SceneObject>(objectCount), new List<ObjectDef>(objectCount), new Dictionary<string, SceneObject>(StringComparer.Ordinal));
        var result = new List<SceneObject>(roots.Count);
        foreach (var r in roots) result.Add(Create(r, null, built));
        // Fields are set once every object they may name exists. A template is made only when a
        // field names it (a level uses a few of the shared templates), and its own fields then
        // join the queue.
        for (int n = 0; n < built.Queue.Count; n++)
        {
            var def = built.Queue[n];
            var obj = built.Made[def];
            for (int i = 0; i < def.Components.Count; i++)
            {
                var cdef = def.Components[i];
                var comp = obj.Components[i];
                foreach (var f in cdef.Fields)
                {
                    var value = Materialize(f.Value, f.MemberType, def, built);
                    f.Set(comp, value);
                }
            }
        }
        _ = game;
        made = built.Made.Count;
        return result;
    }

    /// <summary>One build's objects by definition, the definitions whose fields are still to set, and the templates made so far.</summary>
    private sealed record Building(Dictionary<ObjectDef, SceneObject> Made, List<ObjectDef> Queue, Dictionary<string, SceneObject> Templates);

    private static SceneObject Create(ObjectDef def, Transform? parent, Building built)
    {
        var o = new SceneObject(def.Name) { Tag = def.Tag };
        if (!def.Active) o.SetActive(false);
        o.Transform.SetLocalRaw(def.Position, MathUtil.Euler(def.Rotation), def.Scale);
        parent?.AttachClone(o.Transform);
        built.Made[def] = o;
        if (def.Components.Count > 0) built.Queue.Add(def);
        foreach (var c in def.Components) o.AttachComponent(c.Create());
        foreach (var child in def.Children) Create(child, o.Transform, built);
        return o;
    }

    private SceneObject TemplateObject(ObjectDef def, Building built)
    {
        if (!built.Templates.TryGetValue(def.Name, out var obj))
        {
            obj = Create(allTemplates[def.Name], null, built);
            built.Templates[def.Name] = obj;
        }
        return obj;
    }

    private object? Materialize(object? value, Type type, ObjectDef from, Building built)
    {
        switch (value)
        {
            case Reference r:
            {
                var def = Resolve(r, from)!;
                SceneObject obj = r.Text.StartsWith("template:", StringComparison.Ordinal) ? TemplateObject(def, built) : built.Made[def];
                if (type == typeof(SceneObject)) return obj;
                if (type == typeof(Transform)) return obj.Transform;
                return obj.GetComponent(type);
            }
            case MaterialRef m:
                return allMaterials[m.Name].Create(m.Name);
            case MaterialDef md:
                return md.Create("material");
            case ListValue l:
            {
                var list = KeptWhole.NewList(l.Type, l.Items.Count);
                if (l.Type.IsArray)
                {
                    for (int i = 0; i < l.Items.Count; i++) list[i] = Materialize(l.Items[i], l.Element, from, built);
                    return list;
                }
                foreach (var i in l.Items) list.Add(Materialize(i, l.Element, from, built));
                return list;
            }
            default:
                return value;
        }
    }

    // ---- definitions ----

    public sealed record ObjectDef(string Name, ObjectDef? Parent, bool IsTemplate)
    {
        public string Tag { get; set; } = "Untagged";

        public bool Active { get; set; } = true;

        public Vector3 Position { get; set; }

        public Vector3 Rotation { get; set; }

        public Vector3 Scale { get; set; } = Vector3.One;

        public List<ComponentDef> Components { get; } = [];

        public List<ObjectDef> Children { get; } = [];

        public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

        public int Depth => Parent is null ? 1 : Parent.Depth + 1;

        /// <summary>This object and everything under it, parents first, each before its later siblings.</summary>
        public IEnumerable<ObjectDef> SelfAndDescendants()
        {
            // One walk with a stack of its own: nested iterators made one object per level per object.
            var stack = new Stack<ObjectDef>();
            stack.Push(this);
            while (stack.Count > 0)
            {
                var d = stack.Pop();
                yield return d;
                for (int i = d.Children.Count - 1; i >= 0; i--) stack.Push(d.Children[i]);
            }
        }
    }

    public sealed record ComponentDef
    {
        internal ComponentDef(ComponentBinder binder)
        {
            Binder = binder;
        }

        public Type Type => Binder.Type;

        internal ComponentBinder Binder { get; }

        public List<FieldDef> Fields { get; } = [];

        internal Component Create() => Binder.Create();
    }

    /// <summary>One field as the file gives it, read and checked, and the member it sets.</summary>
    public sealed class FieldDef
    {
        internal FieldDef(string name, MemberBinding member, object? value)
        {
            Name = name;
            Member = member;
            Value = value;
        }

        public string Name { get; }

        /// <summary>The value as read: a number, text or vector as it is; a reference, material or list still to be made at a build.</summary>
        public object? Value { get; }

        public Type MemberType => Member.MemberType;

        internal MemberBinding Member { get; }

        internal RequiresAttribute? Requires => Member.Requires;

        /// <summary>Gives a built component the field's value.</summary>
        internal void Set(object target, object? value) => Member.Set(target, value);
    }

    private sealed record Reference(string Text, Type Wanted, string Path, string Component, string Field);

    private sealed record MaterialRef(string Name, string Path, string Component, string Field);

    private sealed record ListValue(Type Type, Type Element, List<object?> Items);

    private sealed record MaterialDef(Dictionary<string, Color4> Colors, float Gloss)
    {
        private static readonly ValueRangeAttribute GlossRange = new(0, 1);

        private Material? prototype;

        public static MaterialDef Read(JsonElement e, string file, string where)
        {
            where = Printable.Text(where, 80);
            if (e.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{file}: material {where}: expected an object of named colours");
            var colors = new Dictionary<string, Color4>(StringComparer.Ordinal);
            float gloss = 0.3f;
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "gloss")
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var g) || !GlossRange.Allows(g))
                        throw new SceneLoadException($"{file}: material {where}: \"gloss\" must be a number {GlossRange.Describe()}");
                    gloss = (float)g;
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() is not (3 or 4) ||
                    p.Value.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d) || !ColourRange.Allows(d)))
                    throw new SceneLoadException($"{file}: material {where}: colour \"{Printable.Text(p.Name, 40)}\" must be [r, g, b] or [r, g, b, a] of numbers {ColourRange.Describe()}");
                var n = p.Value.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
                colors[p.Name] = new Color4(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
            }
            return new MaterialDef(colors, gloss);
        }

        public Material Create(string name)
        {
            // Made once and copied at every build: a copy is one object and one short array.
            var proto = prototype;
            if (proto is null)
            {
                proto = new Material { Gloss = Gloss };
                foreach (var kv in Colors) proto.SetColor(kv.Key, kv.Value);
                prototype = proto;
            }
            var m = proto.Copy();
            m.Name = name;
            return m;
        }
    }

    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
