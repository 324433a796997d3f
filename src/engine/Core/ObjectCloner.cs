using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Swingcup.Engine;

/// <summary>
/// Copies an object tree with all components and their configured values. References that
/// point into the source tree (objects, transforms, components) are redirected to the matching
/// copies; references outside it are kept. Materials are copied, so every renderer keeps its
/// own material instance.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    public static SceneObject Clone(SceneObject source)
    {
        // Sized for the tree at once (an object, its transform and its components each have an
        // entry), rather than grown and re-hashed as the copy goes.
        var map = new Dictionary<object, object>(EntriesFor(source), ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var copy = CopyTree(source, null, map, copies);
        foreach (var c in copies) Remap(c, map);
        return copy;
    }

    private static int EntriesFor(SceneObject o)
    {
        int n = 2 + o.Components.Count;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) n += EntriesFor(children[i].SceneObject);
        return n;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<Component> copies)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        var t = src.Transform;
        dst.Transform.SetLocalRaw(t.LocalPosition, t.LocalRotation, t.LocalScale);
        parent?.AttachClone(dst.Transform);
        var cs = src.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            var cc = cs[i].CloneRaw();
            map[cs[i]] = cc;
            copies.Add(cc);
            dst.AttachComponent(cc);
        }
        var children = src.Transform.Children;
        for (int i = 0; i < children.Count; i++) CopyTree(children[i].SceneObject, dst.Transform, map, copies);
        return dst;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
            {
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }
            // Only fields that can hold a reference to remap: a value-type field (a vector, a
            // colour, a spring setting) is copied as it is, and reading it here would box it.
            f = [.. list.Where(fi => !fi.FieldType.IsValueType && fi.FieldType != typeof(string))];
            FieldCache[t] = f;
            return f;
        }
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            if (f.Name.Contains("<SceneObject>", StringComparison.Ordinal)) continue;
            var v = f.GetValue(c);
            if (v is null) continue;
            var nv = MapValue(v, f.FieldType, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptWhole.Reason)]
    private static object? MapValue(object v, Type declared, Dictionary<object, object> map)
    {
        switch (v)
        {
            case SceneObject or Transform or Component:
                return map.TryGetValue(v, out var m) ? m : v;
            case Material mat:
                return mat.Copy();
            case Array arr when IsReferenceElement(arr.GetType().GetElementType()!):
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is not null) copy.SetValue(MapValue(e, e.GetType(), map), i);
                }
                return copy;
            }
            case IList list when v.GetType().IsGenericType && IsReferenceElement(v.GetType().GetGenericArguments()[0]):
            {
                var copy = KeptWhole.NewList(v.GetType(), list.Count);
                foreach (var e in list) copy.Add(e is null ? null : MapValue(e, e.GetType(), map));
                return copy;
            }
            default:
                return v;
        }
    }

    private static bool IsReferenceElement(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) ||
        t == typeof(Transform) || t == typeof(Material);
}
