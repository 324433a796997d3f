using System.Reflection;

namespace Swingcup.Engine;

/// <summary>
/// The numbers a level file may give a field: each number (every element of a vector or a
/// list) must lie in [Min, Max]; a number that is not zero must also be at least Smallest in
/// size, and with ZeroAllowed false zero itself is refused. Declared on the field it guards, so
/// that a field and its range are read together. A field without one gets the defaults below.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    /// <summary>Any fractional number without a range of its own: well inside what a 32-bit float keeps exact enough.</summary>
    public static readonly ValueRangeAttribute DefaultNumber = new(-1e5, 1e5);

    /// <summary>Any whole number without a range of its own.</summary>
    public static readonly ValueRangeAttribute DefaultWholeNumber = new(-1e6, 1e6);

    public double Min { get; } = min;

    public double Max { get; } = max;

    /// <summary>The least size of a number that is not zero (a body of inertia 1e-30 spins up without bound).</summary>
    public double Smallest { get; init; }

    public bool ZeroAllowed { get; init; } = true;

    public bool Allows(double d) =>
        d >= Min && d <= Max && (d == 0 ? ZeroAllowed : Math.Abs(d) >= Smallest);

    public string Describe()
    {
        var text = $"from {Number(Min)} to {Number(Max)}";
        if (!ZeroAllowed) text += ", not zero";
        if (Smallest > 0) text += $", and at least {Number(Smallest)} in size{(ZeroAllowed ? " unless zero" : "")}";
        return text;
    }

    private static string Number(double d) => d.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>An array or list the code reads by index: a file must give at least this many items.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinItemsAttribute(int count) : Attribute
{
    public int Count { get; } = count;
}

/// <summary>A field the code uses without a test for null: every file that has the component must set it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute
{
}

/// <summary>
/// What a file may give one field, gathered from its declaration: the range of its numbers,
/// whether null is allowed (a nullable declaration or [Optional]), the least number of items,
/// and the same for the items of a list. Whether null is allowed is read from the declaration
/// only when a file gives null (or the listing asks): reading nullability is the dearest part of
/// finding a type's fields, and files rarely give null.
/// </summary>
internal sealed record FieldRules(ValueRangeAttribute? Range, int MinItems)
{
    public static readonly FieldRules Loose = new(null, 0) { known = true };

    // One per thread, as a context is not safe to share: the component binders are made on a
    // worker thread while the first level is checked on the main one.
    [ThreadStatic]
    private static NullabilityInfoContext? nullability;

    private MemberInfo? member;
    private bool optional;
    private bool ofItems;
    private bool? known;
    private FieldRules? items;

    public bool NullAllowed => known ??= optional || Read(member!, ofItems);

    /// <summary>The rules of a list's items: the list's range, and the nullability of its element.</summary>
    public FieldRules? Items => items ?? (member is null || ofItems || !IsList(member) ? null : this with { MinItems = 0, ofItems = true, optional = false, known = null });

    /// <summary>Rules as a component table gives them (see <see cref="ComponentTable"/>): nothing is read from a declaration.</summary>
    public static FieldRules Known(MemberShape m)
    {
        var rules = new FieldRules(m.Range, m.MinItems) { known = m.NullAllowed };
        if (m.ItemsNullAllowed is bool itemsNull) rules.items = new FieldRules(m.Range, 0) { known = itemsNull };
        return rules;
    }

    public static FieldRules For(MemberInfo member, Attribute[] attributes)
    {
        var range = attributes.OfType<ValueRangeAttribute>().FirstOrDefault();
        var minItems = attributes.OfType<MinItemsAttribute>().FirstOrDefault()?.Count ?? 0;
        return new FieldRules(range, minItems) { member = member, optional = attributes.OfType<OptionalAttribute>().Any() };
    }

    private static bool IsList(MemberInfo m)
    {
        var t = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
        return t.IsArray || t.IsGenericType;
    }

    private static bool Read(MemberInfo member, bool ofItems)
    {
        var context = nullability ??= new NullabilityInfoContext();
        var info = member is FieldInfo f ? context.Create(f) : context.Create((PropertyInfo)member);
        if (ofItems)
        {
            var element = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
            return element is null || element.WriteState != NullabilityState.NotNull;
        }
        return info.WriteState != NullabilityState.NotNull;
    }
}
