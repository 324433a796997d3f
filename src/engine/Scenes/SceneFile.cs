using System.Collections;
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
public sealed class SceneFile
{
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly HashSet<string> SceneKeys = ["scene", "objects", "templates", "materials", "comment"];
    private static readonly Dictionary<Type, Dictionary<string, MemberInfo>> MemberCache = [];

    private readonly List<ObjectDef> roots = [];
    private readonly List<ObjectDef> templateRoots = [];
    private readonly Dictionary<string, MaterialDef> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectDef> paths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectDef> templatesByName = new(StringComparer.Ordinal);

    private SceneFile(string fileName) => FileName = fileName;

    public string FileName { get; }

    public string SceneName { get; private set; } = "";

    /// <summary>Every object of the scene (not templates), parents first.</summary>
    public IEnumerable<ObjectDef> AllObjects => roots.SelectMany(r => r.SelfAndDescendants());

    /// <summary>The type names of every component in the scene (not templates).</summary>
    public bool HasComponent(string typeName) => AllObjects.Any(o => o.Components.Any(c => c.Type.Name == typeName));

    internal static string ReadSceneName(string text, string fileName)
    {
        using var doc = SceneLibrary.ParseJson(text, fileName);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{fileName}: the top level must be an object");
        if (!doc.RootElement.TryGetProperty("scene", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
            throw new SceneLoadException($"{fileName}: the top level needs \"scene\" with the scene's name");
        return n.GetString()!;
    }

    internal static SceneFile Parse(string text, string fileName, IReadOnlyDictionary<string, Type> types, bool isTemplateFile)
    {
        var file = new SceneFile(fileName);
        using var doc = SceneLibrary.ParseJson(text, fileName);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{fileName}: the top level must be an object");
        foreach (var p in root.EnumerateObject())
        {
            if (!SceneKeys.Contains(p.Name)) throw new SceneLoadException($"{fileName}: unknown top-level key \"{p.Name}\" (known: {string.Join(", ", SceneKeys)})");
        }
        if (!isTemplateFile) file.SceneName = ReadSceneName(text, fileName);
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
        string where = parent is null ? "(top level)" : parent.Path;
        if (e.ValueKind != JsonValueKind.Object) throw SceneLoadException.At(FileName, where, null, null, "an object must be a JSON object");
        if (!e.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameEl.GetString()))
            throw SceneLoadException.At(FileName, where, null, null, "an object needs a \"name\" string");
        var name = nameEl.GetString()!;
        if (name.Contains('/')) throw SceneLoadException.At(FileName, where, null, null, $"object name \"{name}\" must not contain '/'");
        var def = new ObjectDef(name, parent, isTemplate);
        var scope = isTemplate ? "template " : "";
        if (!paths.TryAdd(scope + def.Path, def)) throw SceneLoadException.At(FileName, def.Path, null, null, "two objects have this path; names must be unique among siblings");
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    break;
                case "tag":
                    def.Tag = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw SceneLoadException.At(FileName, def.Path, null, "tag", "expected a string");
                    break;
                case "active":
                    def.Active = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw SceneLoadException.At(FileName, def.Path, null, "active", "expected true or false");
                    break;
                case "position":
                    def.Position = (Vector3)ReadVector(p.Value, 3, def.Path, null, "position");
                    break;
                case "rotation":
                    def.Rotation = (Vector3)ReadVector(p.Value, 3, def.Path, null, "rotation");
                    break;
                case "scale":
                    def.Scale = (Vector3)ReadVector(p.Value, 3, def.Path, null, "scale");
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw SceneLoadException.At(FileName, def.Path, null, "components", "expected an array");
                    foreach (var c in p.Value.EnumerateArray()) def.Components.Add(ReadComponent(c, def, types));
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw SceneLoadException.At(FileName, def.Path, null, "children", "expected an array");
                    foreach (var c in p.Value.EnumerateArray()) def.Children.Add(ReadObject(c, def, types, isTemplate));
                    break;
                default:
                    throw SceneLoadException.At(FileName, def.Path, null, null, $"unknown key \"{p.Name}\" (known: {string.Join(", ", ObjectKeys)})");
            }
        }
        return def;
    }

    private ComponentDef ReadComponent(JsonElement e, ObjectDef owner, IReadOnlyDictionary<string, Type> types)
    {
        if (e.ValueKind != JsonValueKind.Object) throw SceneLoadException.At(FileName, owner.Path, null, null, "a component must be a JSON object");
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw SceneLoadException.At(FileName, owner.Path, null, null, "a component needs a \"type\" string");
        var typeName = typeEl.GetString()!;
        if (!types.TryGetValue(typeName, out var type)) throw SceneLoadException.At(FileName, owner.Path, typeName, null, "unknown component type");
        var def = new ComponentDef(type);
        var members = MembersOf(type);
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (!members.TryGetValue(p.Name, out var member) && !members.TryGetValue(p.Name.ToLowerInvariant(), out member))
                throw SceneLoadException.At(FileName, owner.Path, typeName, p.Name, "unknown field");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var value = ReadValue(p.Value, memberType, owner.Path, typeName, p.Name);
            def.Fields.Add(new FieldDef(p.Name, member, memberType, value, member.GetCustomAttribute<RequiresAttribute>()));
        }
        return def;
    }

    /// <summary>Settable members of a component type: public instance fields and public setters; exact names and lower-cased.</summary>
    private static Dictionary<string, MemberInfo> MembersOf(Type t)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.IsInitOnly) continue;
                m.TryAdd(f.Name, f);
            }
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.SetMethod is null || !p.SetMethod.IsPublic || p.GetIndexParameters().Length > 0) continue;
                if (p.DeclaringType == typeof(Component) || p.DeclaringType == typeof(Behaviour) && p.Name != nameof(Behaviour.Enabled)) continue;
                m.TryAdd(p.Name, p);
            }
            foreach (var kv in m.ToArray()) m.TryAdd(kv.Key.ToLowerInvariant(), kv.Value);
            MemberCache[t] = m;
            return m;
        }
    }

    // ---- values ----

    private object? ReadValue(JsonElement v, Type type, string path, string comp, string field)
    {
        SceneLoadException Bad(string expected) =>
            SceneLoadException.At(FileName, path, comp, field, $"expected {expected}, found {Describe(v)}");

        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) type = nullable;
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && nullable is null) throw Bad(TypeWord(type));
            return null;
        }
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad("true or false");
        if (type == typeof(int))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
            throw Bad("a whole number");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d))
                return type == typeof(float) ? (object)(float)d : d;
            throw Bad("a number");
        }
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad("a string");
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var ev) &&
                (type.IsDefined(typeof(FlagsAttribute)) || Enum.IsDefined(type, ev!)))
                return ev;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var iv))
            {
                var e = Enum.ToObject(type, iv);
                if (type.IsDefined(typeof(FlagsAttribute)) || Enum.IsDefined(type, e)) return e;
            }
            throw Bad($"one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector3)) return ReadVector(v, 3, path, comp, field);
        if (type == typeof(Vector2)) return ReadVector(v, 2, path, comp, field);
        if (type == typeof(Vector4)) return ReadVector(v, 4, path, comp, field);
        if (type == typeof(Quaternion)) return MathUtil.Euler((Vector3)ReadVector(v, 3, path, comp, field));
        if (type == typeof(Color4))
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4)) throw Bad("a colour [r, g, b] or [r, g, b, a]");
            var n = ReadNumbers(v, path, comp, field);
            return new Color4(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        }
        if (type == typeof(AudioClip)) return v.ValueKind == JsonValueKind.String ? new AudioClip(v.GetString()!) : throw Bad("a clip name");
        if (type == typeof(Material))
        {
            if (v.ValueKind == JsonValueKind.String) return new MaterialRef(v.GetString()!, path, comp, field);
            if (v.ValueKind == JsonValueKind.Object) return MaterialDef.Read(v, FileName, $"{path} {comp}.{field}");
            throw Bad("a material name or a material object");
        }
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Bad("a reference: an object path or \"template:Name\"");
            return new Reference(v.GetString()!, type, path, comp, field);
        }
        if (type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Bad($"an array of {TypeWord(elem)}");
            var items = new List<object?>();
            int index = 0;
            foreach (var item in v.EnumerateArray()) items.Add(ReadValue(item, elem, path, comp, $"{field}[{index++}]"));
            return new ListValue(type, elem, items);
        }
        if (type.IsValueType && !type.IsPrimitive)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Bad($"an object with the fields of {type.Name}");
            object boxed = Activator.CreateInstance(type)!;
            var members = MembersOfStruct(type);
            foreach (var p in v.EnumerateObject())
            {
                if (!members.TryGetValue(p.Name.ToLowerInvariant(), out var pi)) throw SceneLoadException.At(FileName, path, comp, $"{field}.{p.Name}", $"unknown field of {type.Name}");
                var inner = ReadValue(p.Value, pi.PropertyType, path, comp, $"{field}.{p.Name}");
                pi.SetValue(boxed, inner);
            }
            return boxed;
        }
        throw SceneLoadException.At(FileName, path, comp, field, $"fields of type {type.Name} cannot be set from a file");
    }

    private static Dictionary<string, PropertyInfo> MembersOfStruct(Type t) =>
        t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).ToDictionary(p => p.Name.ToLowerInvariant());

    private object ReadVector(JsonElement v, int n, string path, string? comp, string field)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw SceneLoadException.At(FileName, path, comp, field, $"expected an array of {n} numbers, found {Describe(v)}");
        var a = ReadNumbers(v, path, comp, field);
        return n switch
        {
            2 => new Vector2(a[0], a[1]),
            3 => new Vector3(a[0], a[1], a[2]),
            _ => new Vector4(a[0], a[1], a[2], a[3]),
        };
    }

    private float[] ReadNumbers(JsonElement v, string path, string? comp, string field)
    {
        var list = new List<float>();
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e9)
                throw SceneLoadException.At(FileName, path, comp, field, $"expected numbers, found {Describe(x)}");
            list.Add((float)d);
        }
        return [.. list];
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Truncate(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => v.ValueKind.ToString(),
    };

    private static string Truncate(string s) => s.Length > 40 ? s[..40] + "…" : s;

    private static string TypeWord(Type t) =>
        t == typeof(int) ? "whole numbers" : t == typeof(float) ? "numbers" : t == typeof(string) ? "strings" : t.Name;

    // ---- linking: templates, materials and references ----

    private readonly Dictionary<string, MaterialDef> allMaterials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectDef> allTemplates = new(StringComparer.Ordinal);

    internal void Link(IEnumerable<SceneFile> templateFiles)
    {
        foreach (var tf in templateFiles)
        {
            foreach (var kv in tf.materials) allMaterials[kv.Key] = kv.Value;
            foreach (var kv in tf.templatesByName) allTemplates[kv.Key] = kv.Value with { };
            tf.CheckReferences(tf.templateRoots, this);
        }
        foreach (var kv in materials) allMaterials[kv.Key] = kv.Value;
        foreach (var kv in templatesByName) allTemplates[kv.Key] = kv.Value;
        CheckReferences(templateRoots, this);
        CheckReferences(roots, this);
    }

    private void CheckReferences(IEnumerable<ObjectDef> defs, SceneFile scope)
    {
        foreach (var o in defs.SelectMany(d => d.SelfAndDescendants()))
        {
            foreach (var c in o.Components)
            {
                foreach (var req in c.Type.GetCustomAttributes<RequireComponentAttribute>(true))
                {
                    foreach (var needed in req.Components)
                    {
                        if (!o.Components.Any(x => needed.IsAssignableFrom(x.Type)))
                            throw SceneLoadException.At(FileName, o.Path, c.Type.Name, null, $"the object must also carry a {needed.Name}");
                    }
                }
                foreach (var f in c.Fields) CheckValue(f.Value, o, c, f, scope);
            }
        }
    }

    private void CheckValue(object? value, ObjectDef o, ComponentDef c, FieldDef f, SceneFile scope)
    {
        switch (value)
        {
            case Reference r:
            {
                var target = scope.Resolve(r, o) ?? throw SceneLoadException.At(FileName, o.Path, c.Type.Name, r.Field, $"\"{r.Text}\" names no object{(r.Text.StartsWith("template:", StringComparison.Ordinal) ? " (no such template)" : "")}");
                if (typeof(Component).IsAssignableFrom(r.Wanted) && !target.Components.Any(x => r.Wanted.IsAssignableFrom(x.Type)))
                    throw SceneLoadException.At(FileName, o.Path, c.Type.Name, r.Field, $"\"{r.Text}\" carries no {r.Wanted.Name}");
                if (f.Requires is not null)
                {
                    foreach (var needed in f.Requires.Components)
                    {
                        if (!target.SelfAndDescendants().Take(1).Any(x => x.Components.Any(k => needed.IsAssignableFrom(k.Type))))
                            throw SceneLoadException.At(FileName, o.Path, c.Type.Name, r.Field, $"\"{r.Text}\" must carry a {needed.Name}");
                    }
                }
                break;
            }
            case MaterialRef m:
                if (!scope.allMaterials.ContainsKey(m.Name)) throw SceneLoadException.At(FileName, m.Path, m.Component, m.Field, $"no material named \"{m.Name}\"");
                break;
            case ListValue l:
                foreach (var item in l.Items) CheckValue(item, o, c, f, scope);
                break;
        }
    }

    /// <summary>The definition a reference names: a template, or an object path (in a template: within that template).</summary>
    private ObjectDef? Resolve(Reference r, ObjectDef from)
    {
        if (r.Text.StartsWith("template:", StringComparison.Ordinal))
            return allTemplates.GetValueOrDefault(r.Text["template:".Length..]);
        var parts = r.Text.Split('/');
        IEnumerable<ObjectDef> level;
        if (from.IsTemplate)
        {
            var root = from;
            while (root.Parent is not null) root = root.Parent;
            level = [root];
        }
        else
        {
            level = roots;
        }
        ObjectDef? cur = null;
        foreach (var part in parts)
        {
            cur = level.FirstOrDefault(d => d.Name == part);
            if (cur is null) return null;
            level = cur.Children;
        }
        return cur;
    }

    // ---- building ----

    internal List<SceneObject> Build(Game game)
    {
        var made = new Dictionary<ObjectDef, SceneObject>();
        var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var kv in allTemplates) templates[kv.Key] = Create(kv.Value, null, made);
        var result = roots.Select(r => Create(r, null, made)).ToList();
        foreach (var (def, obj) in made)
        {
            for (int i = 0; i < def.Components.Count; i++)
            {
                var cdef = def.Components[i];
                var comp = obj.Components[i];
                foreach (var f in cdef.Fields)
                {
                    var value = Materialize(f.Value, f.MemberType, def, made, templates);
                    if (f.Member is FieldInfo fi) fi.SetValue(comp, value);
                    else ((PropertyInfo)f.Member).SetValue(comp, value);
                }
            }
        }
        _ = game;
        return result;
    }

    private static SceneObject Create(ObjectDef def, Transform? parent, Dictionary<ObjectDef, SceneObject> made)
    {
        var o = new SceneObject(def.Name) { Tag = def.Tag };
        if (!def.Active) o.SetActive(false);
        o.Transform.SetLocalRaw(def.Position, MathUtil.Euler(def.Rotation), def.Scale);
        parent?.AttachClone(o.Transform);
        made[def] = o;
        foreach (var c in def.Components) o.AttachComponent((Component)Activator.CreateInstance(c.Type)!);
        foreach (var child in def.Children) Create(child, o.Transform, made);
        return o;
    }

    private object? Materialize(object? value, Type type, ObjectDef from, Dictionary<ObjectDef, SceneObject> made, Dictionary<string, SceneObject> templates)
    {
        switch (value)
        {
            case Reference r:
            {
                var def = Resolve(r, from)!;
                SceneObject obj = r.Text.StartsWith("template:", StringComparison.Ordinal) ? templates[def.Name] : made[def];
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
                var items = l.Items.Select(i => Materialize(i, l.Element, from, made, templates)).ToList();
                if (l.Type.IsArray)
                {
                    var arr = Array.CreateInstance(l.Element, items.Count);
                    for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                    return arr;
                }
                var list = (IList)Activator.CreateInstance(l.Type)!;
                foreach (var i in items) list.Add(i);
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

        public IEnumerable<ObjectDef> SelfAndDescendants()
        {
            yield return this;
            foreach (var c in Children)
            {
                foreach (var d in c.SelfAndDescendants()) yield return d;
            }
        }
    }

    public sealed record ComponentDef(Type Type)
    {
        public List<FieldDef> Fields { get; } = [];
    }

    public sealed record FieldDef(string Name, MemberInfo Member, Type MemberType, object? Value, RequiresAttribute? Requires);

    private sealed record Reference(string Text, Type Wanted, string Path, string Component, string Field);

    private sealed record MaterialRef(string Name, string Path, string Component, string Field);

    private sealed record ListValue(Type Type, Type Element, List<object?> Items);

    private sealed record MaterialDef(Dictionary<string, Color4> Colors, float Gloss)
    {
        public static MaterialDef Read(JsonElement e, string file, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{file}: material {where}: expected an object of named colours");
            var colors = new Dictionary<string, Color4>(StringComparer.Ordinal);
            float gloss = 0.3f;
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "gloss")
                {
                    if (p.Value.ValueKind != JsonValueKind.Number) throw new SceneLoadException($"{file}: material {where}: \"gloss\" must be a number");
                    gloss = (float)p.Value.GetDouble();
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() is not (3 or 4) || p.Value.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                    throw new SceneLoadException($"{file}: material {where}: colour \"{p.Name}\" must be [r, g, b] or [r, g, b, a]");
                var n = p.Value.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
                colors[p.Name] = new Color4(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
            }
            return new MaterialDef(colors, gloss);
        }

        public Material Create(string name)
        {
            var m = new Material(name) { Gloss = Gloss };
            foreach (var kv in Colors) m.SetColor(kv.Key, kv.Value);
            return m;
        }
    }

    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
