namespace Swingcup.Engine;

/// <summary>Bool parameters by name that drive the look of an object ("putPlunger", "Fever On").</summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, bool> Bools => bools;

    /// <summary>Seconds of real time since any parameter last changed; the host eases looks by it.</summary>
    public double ChangedAt { get; private set; }

    public void SetBool(string name, bool value)
    {
        if (bools.TryGetValue(name, out var old) && old == value) return;
        bools[name] = value;
        ChangedAt = SceneObject?.Game?.Time.RealTimeSinceStartup ?? 0;
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    protected override void OnCloned()
    {
        bools = new Dictionary<string, bool>(bools, StringComparer.Ordinal);
    }
}
