/*
 * Turns one JSON value into what a member of the game's code can hold, or throws a
 * SceneLoadException that names the file, object path, component and field. ReadValue chooses by
 * the member's type and calls itself for list items and struct members, lengthening the field name
 * as it goes down. Numbers pass through Number and CheckRange, alone or by way of ReadVector and
 * ReadNumbers. References, materials and lists come back as descriptions only: CheckValue tests
 * references and material names once the files are linked, and Materialize makes the real objects
 * at each build.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Swingcup.Engine;

/// <summary>Reading one value of a field: its kind, its range, null, and the items of a list.</summary>
public sealed partial class SceneFile
{
    /// <summary>Where an object may stand, in scene units, on each axis: well beyond any level, well inside what the physics keeps exact.</summary>
    public static readonly ValueRangeAttribute PositionRange = new(-10_000, 10_000);

    /// <summary>Euler angles of an object, in degrees.</summary>
    public static readonly ValueRangeAttribute RotationRange = new(-36_000, 36_000);

    /// <summary>Scale of an object on each axis: a mirror (negative) is fine, a flat zero is not.</summary>
    public static readonly ValueRangeAttribute ScaleRange = new(-1000, 1000) { Smallest = 0.001, ZeroAllowed = false };

    /// <summary>A colour channel (red, green, blue, alpha); a little above 1 for glow.</summary>
    public static readonly ValueRangeAttribute ColourRange = new(0, 4);

    /// <summary>The longest text a field may hold (a label, a button's operation): far more than a screen shows.</summary>
    public const int MaxTextLength = 2000;

    /// <summary>
    /// The order of the tests matters: vectors, quaternions and colours are structs too, so they
    /// must be caught before the general struct branch near the end, which expects a JSON object.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptWhole.Reason)]
    private object? ReadValue(JsonElement v, Type type, FieldRules rules, string path, string comp, string field)
    {
        // Only makes the exception, so that callers can write "throw Bad(...)" inside a
        // conditional expression.
        SceneLoadException Bad(string expected) =>
            SceneLoadException.At(FileName, path, comp, field, $"expected {expected}, found {Describe(v)}");

        // For an int? the branches below see plain int, while nullable stays set to remember that
        // null fits the type.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) type = nullable;
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && nullable is null) throw Bad(TypeWord(type));
            // The code uses this field without a test for null: a null here is a missing part that
            // would fail in every frame, so it is refused like a reference to nothing.
            if (!rules.NullAllowed) throw Bad($"{Expected(type)} (null would leave it missing)");
            return null;
        }
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad("true or false");
        if (type == typeof(int))
        {
            // TryGetInt32 fails on 1.5 and on 3000000000, so fractions and overflow both end in "a
            // whole number".
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
            {
                CheckRange(i, rules.Range ?? ValueRangeAttribute.DefaultWholeNumber, v, path, comp, field);
                return i;
            }
            throw Bad("a whole number");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            // The range is tested on the double, before narrowing to float can round it or make it
            // infinite.
            var d = Number(v, path, comp, field, rules.Range ?? ValueRangeAttribute.DefaultNumber);
            // Without the cast to object both arms would become double, and a float member would
            // be handed a boxed double.
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (type == typeof(string))
        {
            var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad("a string");
            if (text.Length > MaxTextLength) throw SceneLoadException.At(FileName, path, comp, field, $"the text is {text.Length} characters long; at most {MaxTextLength} fit");
            return text;
        }
        if (type.IsEnum)
        {
            // TryParse also accepts digits in a string, such as "7", whether or not a member has
            // that value, so IsDefined must confirm it. Flags types skip that test because a
            // combination, say 1 and 2 giving 3, need not have a name of its own.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var ev) &&
                (ComponentBinder.IsFlags(type) || Enum.IsDefined(type, ev!)))
                return ev;
            // Enum.ToObject takes any int, so the same test follows; an undefined number falls
            // through to the message listing the names.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var iv))
            {
                var e = Enum.ToObject(type, iv);
                if (ComponentBinder.IsFlags(type) || Enum.IsDefined(type, e)) return e;
            }
            throw Bad($"one of {string.Join(", ", Enum.GetNames(type))}");
        }
        var range = rules.Range ?? ValueRangeAttribute.DefaultNumber;
        if (type == typeof(Vector3)) return ReadVector(v, 3, path, comp, field, range);
        if (type == typeof(Vector2)) return ReadVector(v, 2, path, comp, field, range);
        if (type == typeof(Vector4)) return ReadVector(v, 4, path, comp, field, range);
        // The file gives three Euler angles, so the range is tested in degrees before they become
        // a quaternion.
        if (type == typeof(Quaternion)) return MathUtil.Euler((Vector3)ReadVector(v, 3, path, comp, field, rules.Range ?? RotationRange));
        if (type == typeof(Color4))
        {
            // Three or four numbers pass; with three, alpha becomes 1.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4)) throw Bad("a colour [r, g, b] or [r, g, b, a]");
            var n = ReadNumbers(v, path, comp, field, rules.Range ?? ColourRange);
            return new Color4(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        }
        // The clip is made here, not at a build, so Materialize hands the same AudioClip to each
        // build.
        if (type == typeof(AudioClip)) return v.ValueKind == JsonValueKind.String ? new AudioClip(v.GetString()!) : throw Bad("a clip name");
        if (type == typeof(Material))
        {
            // A name is only noted, since the material may come from a template file that is
            // merged in Link. A material written in place is read and checked now.
            if (v.ValueKind == JsonValueKind.String) return new MaterialRef(v.GetString()!, path, comp, field);
            if (v.ValueKind == JsonValueKind.Object) return MaterialDef.Read(v, FileName, $"{path} {comp}.{field}");
            throw Bad("a material name or a material object");
        }
        // The text may name an object further down the file or a template elsewhere, so it cannot
        // be resolved yet. The wanted type goes along for CheckValue to test the target against.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Bad("a reference: an object path or \"template:Name\"");
            return new Reference(v.GetString()!, type, path, comp, field);
        }
        if (type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Bad($"an array of {TypeWord(elem)}");
            if (v.GetArrayLength() < rules.MinItems)
                throw SceneLoadException.At(FileName, path, comp, field, $"needs at least {rules.MinItems} items (the game reads that many), has {v.GetArrayLength()}");
            var items = new List<object?>();
            int index = 0;
            // With no rules of their own, items take the list's range: a range of 0 to 1 on a
            // float list holds for each number in it.
            var itemRules = rules.Items ?? FieldRules.Loose with { Range = rules.Range };
            // The index goes into the name, so a bad third item of "weights" is reported as
            // "weights[2]".
            foreach (var item in v.EnumerateArray()) items.Add(ReadValue(item, elem, itemRules, path, comp, $"{field}[{index++}]"));
            return new ListValue(type, elem, items);
        }
        if (type.IsValueType && !type.IsPrimitive)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Bad($"an object with the fields of {type.Name}");
            var binder = StructBinder.For(type);
            // The struct stays boxed so that each Set changes this one copy; members the file
            // leaves out keep what Create gave them.
            object boxed = binder.Create();
            foreach (var p in v.EnumerateObject())
            {
                if (!binder.Members.TryGetValue(p.Name, out var known)) throw SceneLoadException.At(FileName, path, comp, $"{field}.{Printable.Text(p.Name, 40)}", $"unknown field of {type.Name}");
                var inner = ReadValue(p.Value, known.MemberType, known.Rules, path, comp, $"{field}.{p.Name}");
                known.Set(boxed, inner);
            }
            return boxed;
        }
        // Reached by types no branch takes, such as long.
        throw SceneLoadException.At(FileName, path, comp, field, $"fields of type {type.Name} cannot be set from a file");
    }

    /// <summary>
    /// Lowers the first letter only, so "MaxSpeed" gives "maxSpeed"; the invariant form keeps the
    /// result the same under every system language.
    /// </summary>
    internal static string CamelCase(string name) => name.Length == 0 ? name : char.ToLowerInvariant(name[0]) + name[1..];

    /// <summary>
    /// Returns a boxed Vector2, Vector3 or Vector4 for n of 2, 3 or 4, and callers cast to the one
    /// they asked for. ReadObject passes a null comp, as position, rotation and scale belong to no
    /// component.
    /// </summary>
    private object ReadVector(JsonElement v, int n, string path, string? comp, string field, ValueRangeAttribute range)
    {
        // Exactly n: a fourth number given for a position is a mistake in the file, not something to drop.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw SceneLoadException.At(FileName, path, comp, field, $"expected an array of {n} numbers, found {Describe(v)}");
        var a = ReadNumbers(v, path, comp, field, range);
        return n switch
        {
            2 => new Vector2(a[0], a[1]),
            3 => new Vector3(a[0], a[1], a[2]),
            _ => new Vector4(a[0], a[1], a[2], a[3]),
        };
    }

    /// <summary>
    /// Callers must have checked that v is an array of the right length, because they index the
    /// result directly. A bad number is reported under the whole field's name.
    /// </summary>
    private float[] ReadNumbers(JsonElement v, string path, string? comp, string field, ValueRangeAttribute range)
    {
        var list = new List<float>();
        foreach (var x in v.EnumerateArray()) list.Add((float)Number(x, path, comp, field, range));
        return [.. list];
    }

    /// <summary>A finite number inside the range; 1e39 would become infinity as a 32-bit float, so the range comes first.</summary>
    private double Number(JsonElement x, string path, string? comp, string field, ValueRangeAttribute range)
    {
        // IsFinite is needed because a number too large for a double, such as 1e999, can parse as
        // infinity.
        if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d) || !double.IsFinite(d))
            throw SceneLoadException.At(FileName, path, comp, field, $"expected a number, found {Describe(x)}");
        CheckRange(d, range, x, path, comp, field);
        return d;
    }

    private void CheckRange(double d, ValueRangeAttribute range, JsonElement x, string path, string? comp, string field)
    {
        // Quotes the number as the file spells it, so that it can be searched for there.
        if (!range.Allows(d))
            throw SceneLoadException.At(FileName, path, comp, field, $"{Printable.Text(x.GetRawText(), 40)} is out of range: numbers here go {range.Describe()}");
    }

    /// <summary>
    /// An array is told by its length, which gives messages such as "expected an array of 3
    /// numbers, found an array of 4".
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Printable.Text(v.GetString()!, 40)}\"",
        JsonValueKind.Number => $"the number {Printable.Text(v.GetRawText(), 40)}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => v.ValueKind.ToString(),
    };

    /// <summary>
    /// Null is refused before the branches for each kind run, so their wording is repeated here.
    /// </summary>
    private static string Expected(Type t) =>
        t == typeof(string) ? "a string" :
        t == typeof(Material) ? "a material name or a material object" :
        t == typeof(AudioClip) ? "a clip name" :
        t.IsArray || t.IsGenericType ? "an array" :
        "a reference: an object path or \"template:Name\"";

    /// <summary>
    /// Plural, to follow "an array of"; a type without a word here shows its own name, such as
    /// Vector3.
    /// </summary>
    private static string TypeWord(Type t) =>
        t == typeof(int) ? "whole numbers" : t == typeof(float) ? "numbers" : t == typeof(string) ? "strings" : t.Name;
}
