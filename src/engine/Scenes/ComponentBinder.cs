using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Swingcup.Engine;

/// <summary>
/// Everything the scene checks and builds need to know of one component type, kept for the
/// process: how to make one, the fields a file may set (with their rules and setters), the
/// fields that must be set, and the components its object must also carry. Made from the
/// assembly's generated <see cref="ComponentTable"/> when it has one, else found by reflection
/// once per type. Checking and building a level then looks nothing up per object: a level
/// holds hundreds of components of a few dozen types.
/// </summary>
internal sealed class ComponentBinder
{
    private static readonly ConcurrentDictionary<Type, Lazy<ComponentBinder>> Binders = new();

    private readonly ConstructorInvoker? create;
    private readonly Func<Component>? make;

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    private ComponentBinder(Type type)
    {
        Type = type;
        var ctor = type.IsAbstract ? null : type.GetConstructor(Type.EmptyTypes);
        create = ctor is null ? null : ConstructorInvoker.Create(ctor);
        var members = new Dictionary<string, MemberBinding>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly) continue;
            // The attributes of a member are read once: each lookup by type walks them all.
            var attributes = Attribute.GetCustomAttributes(f, inherit: true);
            members.TryAdd(f.Name, new MemberBinding(f.Name, f, f.FieldType, FieldRules.For(f, attributes), attributes.OfType<RequiresAttribute>().FirstOrDefault(), attributes.OfType<RequiredAttribute>().Any(), f.SetValue));
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.SetMethod is null || !p.SetMethod.IsPublic || p.GetIndexParameters().Length > 0) continue;
            if (p.DeclaringType == typeof(Component) || p.DeclaringType == typeof(Behaviour) && p.Name != nameof(Behaviour.Enabled)) continue;
            var setter = MethodInvoker.Create(p.SetMethod);
            // Reported under its camelCase name, the one the engine's settings use in files.
            var attributes = Attribute.GetCustomAttributes(p, inherit: true);
            var entry = new MemberBinding(SceneFile.CamelCase(p.Name), p, p.PropertyType, FieldRules.For(p, attributes), attributes.OfType<RequiresAttribute>().FirstOrDefault(), attributes.OfType<RequiredAttribute>().Any(),
                (target, value) => setter.Invoke(target, value));
            members.TryAdd(p.Name, entry);
            members.TryAdd(SceneFile.CamelCase(p.Name), entry);
        }
        Members = members;
        Required = [.. members.Values.Distinct().Where(m => m.IsRequired)];
        AlsoNeeded = [.. type.GetCustomAttributes<RequireComponentAttribute>(true).SelectMany(r => r.Components).Distinct()];
    }

    private ComponentBinder(ComponentShape shape)
    {
        Type = shape.Type;
        make = shape.Create;
        Members = MemberBinding.Table(shape.Members, out var each);
        Required = [.. each.Where(m => m.IsRequired)];
        AlsoNeeded = shape.AlsoNeeded;
    }

    public Type Type { get; }

    /// <summary>The fields a file may set, by the names it may use: fields as declared, properties also in camelCase.</summary>
    public IReadOnlyDictionary<string, MemberBinding> Members { get; }

    /// <summary>The fields every file that has this component must set.</summary>
    public MemberBinding[] Required { get; }

    /// <summary>The components the same object must also carry.</summary>
    public Type[] AlsoNeeded { get; }

    public static ComponentBinder For(Type type) =>
        Binders.GetOrAdd(type, static t => new Lazy<ComponentBinder>(() => new ComponentBinder(t))).Value;

    /// <summary>A type's binder found by reflection, made afresh: what a generated table must agree with.</summary>
    public static ComponentBinder Reflect(Type type) => new(type);

    /// <summary>A binder as a generated table gives it.</summary>
    public static ComponentBinder FromShape(ComponentShape shape) => new(shape);

    /// <summary>
    /// Takes a generated table's binders for its types, each made when a file first names it. A
    /// type that already has a binder keeps it.
    /// </summary>
    public static void Register(ComponentTable table)
    {
        foreach (var shape in table.Components)
        {
            Binders.TryAdd(shape.Type, new Lazy<ComponentBinder>(() => new ComponentBinder(shape)));
            Game.KnowRunOrder(shape.Type, shape.RunOrder);
            if (shape.Hooks is BehaviourHooks hooks) Behaviour.KnowHooks(shape.Type, hooks);
        }
        foreach (var shape in table.Structs) StructBinder.Register(shape);
        foreach (var (type, flags) in table.Enums) FlagEnums.TryAdd(type, flags);
    }

    private static readonly ConcurrentDictionary<Type, bool> FlagEnums = new();

    /// <summary>Whether an enumeration combines flags (any combination is a value), from a table when one lists it.</summary>
    public static bool IsFlags(Type enumType) => FlagEnums.GetOrAdd(enumType, static t => t.IsDefined(typeof(FlagsAttribute)));

    /// <summary>
    /// Makes the binders of these types on a worker thread, while the game goes on setting up:
    /// finding a type's members by reflection is most of the time it takes to check the first
    /// level. A type that the checks reach first is made by them (or waited for, when the worker
    /// has it in hand), never twice.
    /// </summary>
    public static void WarmInBackground(IReadOnlyCollection<Type> types)
    {
        var missing = types.Where(t => !Binders.TryGetValue(t, out var b) || !b.IsValueCreated).ToArray();
        if (missing.Length == 0) return;
        Task.Run(() =>
        {
            foreach (var t in missing) For(t);
        });
    }

    public Component Create() => make is not null ? make() : (Component)(create ?? throw new InvalidOperationException($"{Type.Name} has no constructor without arguments")).Invoke();
}

/// <summary>
/// The settable properties of a value type a file gives as an object of its fields, with what a
/// file may give them, under their exact names and in camelCase; from the generated table of its
/// assembly, else by reflection, once per type: every joint of a rig gives its limits as such values.
/// </summary>
internal sealed class StructBinder
{
    private static readonly ConcurrentDictionary<Type, StructBinder> Binders = new();

    private readonly Func<object> create;

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptWhole.Reason)]
    private StructBinder(Type type)
    {
        Type = type;
        create = () => Activator.CreateInstance(type)!;
        var members = new Dictionary<string, MemberBinding>(StringComparer.Ordinal);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            var entry = new MemberBinding(p.Name, p, p.PropertyType, FieldRules.For(p, Attribute.GetCustomAttributes(p, inherit: true)), null, false, p.SetValue);
            members.TryAdd(p.Name, entry);
            members.TryAdd(SceneFile.CamelCase(p.Name), entry);
        }
        Members = members;
    }

    private StructBinder(StructShape shape)
    {
        Type = shape.Type;
        create = shape.Create;
        Members = MemberBinding.Table(shape.Members, out _, camelCaseName: false);
    }

    public Type Type { get; }

    public IReadOnlyDictionary<string, MemberBinding> Members { get; }

    /// <summary>A boxed value of the type with its defaults; the members' setters change it in its box.</summary>
    public object Create() => create();

    public static StructBinder For(Type type) => Binders.GetOrAdd(type, static t => new StructBinder(t));

    public static StructBinder Reflect(Type type) => new(type);

    public static StructBinder FromShape(StructShape shape) => new(shape);

    public static void Register(StructShape shape) => Binders.TryAdd(shape.Type, new StructBinder(shape));
}

/// <summary>One field a file may set: its declaration (when found by reflection), what a file may give it, and how to set it on a built component.</summary>
internal sealed record MemberBinding(string Name, MemberInfo? Member, Type MemberType, FieldRules Rules, RequiresAttribute? Requires, bool IsRequired, Action<object, object?> Set)
{
    /// <summary>The members of a generated shape by the names a file may use, in the order reflection finds them; each, the one binding of each member.</summary>
    public static Dictionary<string, MemberBinding> Table(MemberShape[] shapes, out List<MemberBinding> each, bool camelCaseName = true)
    {
        var members = new Dictionary<string, MemberBinding>(shapes.Length * 2, StringComparer.Ordinal);
        each = new List<MemberBinding>(shapes.Length);
        foreach (var m in shapes)
        {
            var name = m.IsProperty && camelCaseName ? SceneFile.CamelCase(m.Declared) : m.Declared;
            var entry = new MemberBinding(name, null, m.Type, FieldRules.Known(m), m.Requires is null ? null : new RequiresAttribute(m.Requires), m.Required, m.Set);
            each.Add(entry);
            members.TryAdd(m.Declared, entry);
            if (m.IsProperty) members.TryAdd(SceneFile.CamelCase(m.Declared), entry);
        }
        return members;
    }
}
