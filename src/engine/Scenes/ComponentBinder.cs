using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Swingcup.Engine;

/// <summary>
/// Everything the scene checks and builds need to know of one component type, found by
/// reflection once per type and kept for the process: how to make one, the fields a file may set
/// (with their rules and setters), the fields that must be set, and the components its object
/// must also carry. Checking and building a level then looks nothing up per object: a level
/// holds hundreds of components of a few dozen types.
/// </summary>
internal sealed class ComponentBinder
{
    private static readonly ConcurrentDictionary<Type, Lazy<ComponentBinder>> Binders = new();

    private readonly ConstructorInvoker? create;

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

    public Type Type { get; }

    /// <summary>The fields a file may set, by the names it may use: fields as declared, properties also in camelCase.</summary>
    public IReadOnlyDictionary<string, MemberBinding> Members { get; }

    /// <summary>The fields every file that has this component must set.</summary>
    public MemberBinding[] Required { get; }

    /// <summary>The components the same object must also carry.</summary>
    public Type[] AlsoNeeded { get; }

    public static ComponentBinder For(Type type) =>
        Binders.GetOrAdd(type, static t => new Lazy<ComponentBinder>(() => new ComponentBinder(t))).Value;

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

    public Component Create() => (Component)(create ?? throw new InvalidOperationException($"{Type.Name} has no constructor without arguments")).Invoke();
}

/// <summary>One field a file may set: its declaration, what a file may give it, and how to set it on a built component.</summary>
internal sealed record MemberBinding(string Name, MemberInfo Member, Type MemberType, FieldRules Rules, RequiresAttribute? Requires, bool IsRequired, Action<object, object?> Set);
