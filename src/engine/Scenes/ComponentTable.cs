using System.Reflection;

namespace Swingcup.Engine;

/// <summary>
/// The component classes of one assembly as level files see them, written out as code: how to
/// make each one, the fields a file may set with their rules and setters, and the value types
/// those fields hold. Each of the game's assemblies carries its table in a generated file
/// (ComponentTable.g.cs, rewritten by a test when a component class changes, and checked by the
/// same test on every run), so that checking and building a level looks nothing up by
/// reflection: finding a type's members by reflection was most of the time a fresh process took
/// to check its first level. An assembly without a table (a test's own components) is still
/// read by reflection.
/// </summary>
public sealed class ComponentTable(Assembly assembly, ComponentShape[] components, StructShape[] structs, (Type Type, bool Flags)[] enums)
{
    /// <summary>The assembly whose classes these are.</summary>
    public Assembly Assembly { get; } = assembly;

    /// <summary>Every concrete component class with a constructor without arguments.</summary>
    public IReadOnlyList<ComponentShape> Components { get; } = components;

    /// <summary>The value types (not the engine's vectors and colours) that component fields hold, read field by field.</summary>
    public IReadOnlyList<StructShape> Structs { get; } = structs;

    /// <summary>The enumerations that component fields hold, each with whether it combines flags.</summary>
    public IReadOnlyList<(Type Type, bool Flags)> Enums { get; } = enums;
}

/// <summary>One component class: its name in files, how to make one, the components its object must also carry, and its fields.</summary>
public sealed record ComponentShape(Type Type, string Name, Func<Component> Create, Type[] AlsoNeeded, MemberShape[] Members)
{
    /// <summary>Where a behaviour of this class runs among the others in a frame (see <see cref="RunOrderAttribute"/>).</summary>
    public int RunOrder { get; init; } = RunOrders.Default;

    /// <summary>For a behaviour, the hooks its class overrides (null: not known, looked up by reflection).</summary>
    public BehaviourHooks? Hooks { get; init; }
}

/// <summary>The hooks of <see cref="Behaviour"/> a class overrides, which the game calls only on the classes that have them.</summary>
[Flags]
public enum BehaviourHooks
{
    None = 0,
    PhysicsTick = 1,
    Frame = 2,
    Trigger = 4,
}

/// <summary>A value type a file gives as an object of its fields (a joint's limits).</summary>
public sealed record StructShape(Type Type, Func<object> Create, MemberShape[] Members);

/// <summary>
/// One field or property a file may set: its name as declared (a property is also named in
/// camelCase), its type, what a file may give it, and how to set it on a made component (or a
/// boxed value).
/// </summary>
public sealed record MemberShape(string Declared, Type Type, bool IsProperty, Action<object, object?> Set)
{
    /// <summary>The range of its numbers, when it has one of its own.</summary>
    public ValueRangeAttribute? Range { get; init; }

    /// <summary>The least number of items of a list.</summary>
    public int MinItems { get; init; }

    /// <summary>Whether a file may give null.</summary>
    public bool NullAllowed { get; init; }

    /// <summary>For a list (or another generic type): whether an item may be null.</summary>
    public bool? ItemsNullAllowed { get; init; }

    /// <summary>The components the object it names must carry.</summary>
    public Type[]? Requires { get; init; }

    /// <summary>Every file that has the component must set it.</summary>
    public bool Required { get; init; }
}
