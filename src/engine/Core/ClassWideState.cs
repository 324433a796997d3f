using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Swingcup.Engine;

/// <summary>
/// The values of the game's class-wide fields at one moment, to be put back later. The rules
/// share their state through class-wide fields, so a second game run in the same process (the
/// ghost of a best run, played out headless between two frames of the live game) would leave
/// its own values there. Taking them before such a run and putting them back after it leaves
/// the live game exactly as it was: a new run starts by giving every field a fresh value
/// (<c>ResetStatics</c> makes new lists rather than clearing the live ones), so the objects the
/// live game's fields refer to are never touched.
/// </summary>
public sealed class ClassWideState
{
    private readonly List<(FieldInfo Field, object? Value)> values = [];

    private ClassWideState()
    {
    }

    /// <summary>Takes every writable class-wide field of the given assemblies' types.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    public static ClassWideState Capture(IEnumerable<Assembly> assemblies)
    {
        var state = new ClassWideState();
        foreach (var asm in assemblies)
        {
            foreach (var t in asm.GetTypes())
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsInitOnly) continue;
                    state.values.Add((f, f.GetValue(null)));
                }
            }
        }
        return state;
    }

    /// <summary>How many fields were taken.</summary>
    public int Count => values.Count;

    /// <summary>Puts every field back to the value it had when taken.</summary>
    public void Restore()
    {
        foreach (var (field, value) in values) field.SetValue(null, value);
    }

    /// <summary>The fields whose value now differs from the one taken (by reference for objects); for tests and logs.</summary>
    public IEnumerable<string> Changed()
    {
        foreach (var (field, value) in values)
        {
            var now = field.GetValue(null);
            bool same = field.FieldType.IsValueType ? Equals(now, value) : ReferenceEquals(now, value);
            if (!same) yield return $"{field.DeclaringType?.Name}.{field.Name}";
        }
    }
}
