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
    private void CheckDuplicateKeys(JsonElement root) => CheckDuplicateKeys(root, null, default, []);

    // Where a key is, for the message: the objects down to it, each by the "name" it gives (an
    // object without one is named by its parent), made into a path only when a key is given twice.
    private sealed record KeyPlace(KeyPlace? Parent, JsonElement Name)
    {
        public static string? PathOf(KeyPlace? place)
        {
            if (place is null) return null;
            var above = PathOf(place.Parent);
            var name = place.Name.ValueKind == JsonValueKind.String ? place.Name.GetString() : null;
            return name is null ? above : above is null ? name : $"{above}/{name}";
        }
    }

    /// <param name="e">The value whose objects are checked.</param>
    /// <param name="place">The object it is in.</param>
    /// <param name="component">The "type" text of the component it is in, if it is in one that gives it.</param>
    /// <param name="keys">The keys of the objects it is in, each object's after its parent's; this object's go on the end while it is checked.</param>
    private void CheckDuplicateKeys(JsonElement e, KeyPlace? place, JsonElement component, List<string> keys)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) CheckDuplicateKeys(item, place, component, keys);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        bool inComponent = component.ValueKind != JsonValueKind.Undefined;
        // An object of a level has a few keys: each is compared with those before it, with no
        // set made for every object of the file; a large one gets a set.
        int first = keys.Count;
        HashSet<string>? seen = null;
        foreach (var p in e.EnumerateObject())
        {
            var name = KeyName(p);
            bool twice = seen is not null ? !seen.Add(name) : keys.IndexOf(name, first) >= 0;
            if (twice)
            {
                var label = component.ValueKind == JsonValueKind.String ? component.GetString() : null;
                throw SceneLoadException.At(FileName, KeyPlace.PathOf(place), label, null, $"the key \"{Printable.Text(name, 40)}\" is given twice");
            }
            keys.Add(name);
            if (seen is null && keys.Count - first > 16) seen = new HashSet<string>(keys.Skip(first), StringComparer.Ordinal);
        }
        int index = first;
        foreach (var p in e.EnumerateObject())
        {
            var key = keys[index++];
            bool listsObjects = !inComponent && key is "objects" or "templates" or "children";
            if (p.Value.ValueKind == JsonValueKind.Array && (listsObjects || !inComponent && key == "components"))
            {
                // The message names the object (or component) the key is in, as every other check does.
                foreach (var item in p.Value.EnumerateArray())
                {
                    JsonElement label = item.ValueKind == JsonValueKind.Object && item.TryGetProperty(listsObjects ? "name" : "type", out var l) && l.ValueKind == JsonValueKind.String ? l : default;
                    if (listsObjects) CheckDuplicateKeys(item, label.ValueKind == JsonValueKind.String ? new KeyPlace(place, label) : place, default, keys);
                    else CheckDuplicateKeys(item, place, label, keys);
                }
            }
            else
            {
                CheckDuplicateKeys(p.Value, place, component, keys);
            }
        }
        keys.RemoveRange(first, keys.Count - first);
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
