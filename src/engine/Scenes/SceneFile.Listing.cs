using System.Numerics;
using System.Reflection;

namespace Swingcup.Engine;

/// <summary>What a level file may name: every component type and the fields it takes, as the checks see them.</summary>
public sealed partial class SceneFile
{
    /// <summary>
    /// One line per field of a component type, as a file names it: its kind, its range, and
    /// whether it must be set or may be null. Read through the same tables the checks use, so a
    /// build that lost a field (or a field's range) lists it otherwise.
    /// </summary>
    internal static IEnumerable<string> DescribeFields(Type componentType)
    {
        foreach (var (name, binding) in MembersOf(componentType).OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            var (type, rules) = (binding.MemberType, binding.Rules);
            var text = $"{componentType.Name}.{name}: {KindWord(type)}";
            if (rules.Range is { } range) text += $" {range.Describe()}";
            if (rules.MinItems > 0) text += $", at least {rules.MinItems} items";
            if (binding.IsRequired) text += ", must be set";
            else if (rules.NullAllowed && !type.IsValueType) text += ", may be null";
            yield return text;
        }
    }

    private static string KindWord(Type t)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null) return KindWord(nullable) + " or null";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(int)) return "whole number";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(string)) return "text";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)) return $"[{(t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4)} numbers]";
        if (t == typeof(Quaternion)) return "rotation [3 numbers in degrees]";
        if (t == typeof(Color4)) return "colour [r, g, b] or [r, g, b, a]";
        if (t == typeof(AudioClip)) return "clip name";
        if (t == typeof(Material)) return "material";
        if (t == typeof(SceneObject) || t == typeof(Transform)) return "reference to an object";
        if (typeof(Component).IsAssignableFrom(t)) return $"reference to an object with {t.Name}";
        if (t.IsArray) return $"list of {KindWord(t.GetElementType()!)}";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return $"list of {KindWord(t.GetGenericArguments()[0])}";
        if (t.IsValueType && !t.IsPrimitive)
        {
            var inner = StructBinder.For(t).Members.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}: {KindWord(kv.Value.MemberType)}");
            return $"{t.Name} {{ {string.Join("; ", inner)} }}";
        }
        return t.Name;
    }
}
