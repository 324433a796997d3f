using System.Reflection;
using System.Text.Json;

namespace Swingcup.Engine;

/// <summary>The checks that need the whole file: keys given twice, and every reference, template and material linked.</summary>
public sealed partial class SceneFile
{
    /// <summary>
    /// Refuses a key given twice in any object of the file. The JSON reader keeps both, and
    /// one part of the game would read the first while another used the last.
    /// </summary>
    private void CheckDuplicateKeys(JsonElement e, string? objectPath, string? component)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) CheckDuplicateKeys(item, objectPath, component);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        // An object of a level has a few keys: each is compared with those before it, with no
        // set made for every object of the file; a large one gets a set.
        var names = new List<string>();
        HashSet<string>? seen = null;
        foreach (var p in e.EnumerateObject())
        {
            var name = KeyName(p);
            bool twice = seen is not null ? !seen.Add(name) : names.Contains(name, StringComparer.Ordinal);
            if (twice) throw SceneLoadException.At(FileName, objectPath, component, null, $"the key \"{Printable.Text(name, 40)}\" is given twice");
            names.Add(name);
            if (seen is null && names.Count > 16) seen = new HashSet<string>(names, StringComparer.Ordinal);
        }
        int index = 0;
        foreach (var p in e.EnumerateObject())
        {
            var key = names[index++];
            bool listsObjects = component is null && key is "objects" or "templates" or "children";
            if (p.Value.ValueKind == JsonValueKind.Array && (listsObjects || component is null && key == "components"))
            {
                // The message names the object (or component) the key is in, as every other check does.
                foreach (var item in p.Value.EnumerateArray())
                {
                    string? label = item.ValueKind == JsonValueKind.Object && item.TryGetProperty(listsObjects ? "name" : "type", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString() : null;
                    if (listsObjects) CheckDuplicateKeys(item, label is null ? objectPath : objectPath is null ? label : $"{objectPath}/{label}", null);
                    else CheckDuplicateKeys(item, objectPath, label);
                }
            }
            else
            {
                CheckDuplicateKeys(p.Value, objectPath, component);
            }
        }
    }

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
                foreach (var needed in c.Binder.AlsoNeeded)
                {
                    if (!o.Components.Any(x => needed.IsAssignableFrom(x.Type)))
                        throw SceneLoadException.At(FileName, o.Path, c.Type.Name, null, $"the object must also carry a {needed.Name}");
                }
                foreach (var f in c.Fields) CheckValue(f.Value, o, c, f, scope);
                foreach (var member in c.Binder.Required)
                {
                    if (!c.Fields.Any(f => f.Member == member))
                        throw SceneLoadException.At(FileName, o.Path, c.Type.Name, member.Name, "must be set (the game uses it in play)");
                }
            }
        }
    }

    private void CheckValue(object? value, ObjectDef o, ComponentDef c, FieldDef f, SceneFile scope)
    {
        switch (value)
        {
            case Reference r:
            {
                var target = scope.Resolve(r, o) ?? throw SceneLoadException.At(FileName, o.Path, c.Type.Name, r.Field, $"\"{Printable.Text(r.Text, 80)}\" names no object{(r.Text.StartsWith("template:", StringComparison.Ordinal) ? " (no such template)" : "")}");
                if (typeof(Component).IsAssignableFrom(r.Wanted) && !target.Components.Any(x => r.Wanted.IsAssignableFrom(x.Type)))
                    throw SceneLoadException.At(FileName, o.Path, c.Type.Name, r.Field, $"\"{Printable.Text(r.Text, 80)}\" carries no {r.Wanted.Name}");
                if (f.Requires is not null)
                {
                    foreach (var needed in f.Requires.Components)
                    {
                        if (!target.SelfAndDescendants().Take(1).Any(x => x.Components.Any(k => needed.IsAssignableFrom(k.Type))))
                            throw SceneLoadException.At(FileName, o.Path, c.Type.Name, r.Field, $"\"{Printable.Text(r.Text, 80)}\" must carry a {needed.Name}");
                    }
                }
                break;
            }
            case MaterialRef m:
                if (!scope.allMaterials.ContainsKey(m.Name)) throw SceneLoadException.At(FileName, m.Path, m.Component, m.Field, $"no material named \"{Printable.Text(m.Name, 80)}\"");
                break;
            case ListValue l:
                foreach (var item in l.Items) CheckValue(item, o, c, f, scope);
                break;
        }
    }

    /// <summary>
    /// The objects a field names, as the file gives them from an object: one for a reference,
    /// each item's for a list of references (an item that names nothing is left out); none for
    /// any other field.
    /// </summary>
    public IReadOnlyList<ObjectDef> Named(FieldDef field, ObjectDef from)
    {
        var found = new List<ObjectDef>();
        void Add(object? value)
        {
            if (value is Reference r && Resolve(r, from) is { } target) found.Add(target);
            else if (value is ListValue l) l.Items.ForEach(Add);
        }
        Add(field.Value);
        return found;
    }

    /// <summary>The number of items of a list field as the file gives it, or null for a field that is no list.</summary>
    public static int? ListLength(FieldDef field) => field.Value is ListValue l ? l.Items.Count : null;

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
}
