using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Swingcup.Engine;

/// <summary>
/// The game's own assemblies are kept whole in a trimmed or ahead-of-time compiled release (see
/// the desktop project): level files name any component type and any of its fields, buttons
/// name operations, and the class-wide resets are found by name, so nothing of them may go.
/// The places that find such members by name say so with this reason.
/// </summary>
internal static class KeptWhole
{
    public const string Reason = "The game's assemblies are trimmer roots: every type, field, property and method of them is kept.";

    /// <summary>
    /// A new, empty list or array of the given type. The kinds of items a level file may hold
    /// are made by typed code, since an ahead-of-time compiled release cannot make a list of
    /// value types it never saw; lists of objects and components share one compiled form.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Reason)]
    public static IList NewList(Type listType, int count)
    {
        if (listType.IsArray)
        {
            var e = listType.GetElementType()!;
            if (e == typeof(int)) return new int[count];
            if (e == typeof(float)) return new float[count];
            if (e == typeof(double)) return new double[count];
            if (e == typeof(bool)) return new bool[count];
            if (e == typeof(Vector2)) return new Vector2[count];
            if (e == typeof(Vector3)) return new Vector3[count];
            if (e == typeof(Vector4)) return new Vector4[count];
            if (e == typeof(Quaternion)) return new Quaternion[count];
            if (e == typeof(Color4)) return new Color4[count];
            if (e == typeof(string)) return new string[count];
            if (e == typeof(SceneObject)) return new SceneObject[count];
            if (e == typeof(Transform)) return new Transform[count];
            if (e == typeof(AudioClip)) return new AudioClip[count];
            if (e == typeof(Material)) return new Material[count];
            return Array.CreateInstanceFromArrayType(listType, count);
        }
        var item = listType.GetGenericArguments()[0];
        if (item == typeof(int)) return new List<int>(count);
        if (item == typeof(float)) return new List<float>(count);
        if (item == typeof(double)) return new List<double>(count);
        if (item == typeof(bool)) return new List<bool>(count);
        if (item == typeof(Vector2)) return new List<Vector2>(count);
        if (item == typeof(Vector3)) return new List<Vector3>(count);
        if (item == typeof(Vector4)) return new List<Vector4>(count);
        if (item == typeof(Quaternion)) return new List<Quaternion>(count);
        if (item == typeof(Color4)) return new List<Color4>(count);
        if (item == typeof(string)) return new List<string>(count);
        if (item == typeof(SceneObject)) return new List<SceneObject>(count);
        if (item == typeof(Transform)) return new List<Transform>(count);
        if (item == typeof(AudioClip)) return new List<AudioClip>(count);
        if (item == typeof(Material)) return new List<Material>(count);
        return (IList)Activator.CreateInstance(listType, count)!;
    }
}
