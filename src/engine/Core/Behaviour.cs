using System.Collections;

namespace Swingcup.Engine;

/// <summary>
/// A component with game hooks. The engine calls them in this order:
/// <list type="number">
/// <item><see cref="OnLoad"/> when the component goes live (for a scene: all load hooks of the
/// scene run before any start hook).</item>
/// <item><see cref="OnStart"/> once, at the start of the first frame in which it is active.</item>
/// <item>Per physics step (0.02 s of game time): <see cref="OnPhysicsTick"/>, then the
/// simulation, then the trigger callbacks.</item>
/// <item>Per frame: <see cref="OnFrame"/>, then the timed routines whose wait is over.</item>
/// </list>
/// Hooks run only while the behaviour is enabled and its object active. Within one hook kind,
/// behaviours run by their class's <see cref="RunOrderAttribute"/> order, then in scene order.
/// A hook that throws is logged in one line and the engine goes on with the next hook.
/// Destroyed objects go at the end of the frame; a removed component goes at once.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>A disabled behaviour receives no hooks (its routines keep running).</summary>
    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    internal bool Loaded { get; set; }

    internal bool Started { get; set; }

    internal long Sequence { get; set; }

    /// <summary>Whether the class has a physics tick of its own; behaviours without one are not called each step.</summary>
    internal bool HasPhysicsTick => (Overrides & Hook.PhysicsTick) != 0;

    /// <summary>Whether the class has a frame tick of its own.</summary>
    internal bool HasFrameTick => (Overrides & Hook.Frame) != 0;

    /// <summary>Whether the class answers any trigger contact; others are passed over when one is delivered.</summary>
    internal bool HandlesTriggers => (Overrides & Hook.Trigger) != 0;

    private Hook Overrides
    {
        get
        {
            if (overrides == Hook.Unknown) overrides = HooksOf(GetType());
            return overrides;
        }
    }

    // One byte, beside the other flags: every behaviour of a level stays the size it was.
    private Hook overrides;

    [Flags]
    private enum Hook : byte
    {
        Unknown = 0,
        Known = 1,
        PhysicsTick = 2,
        Frame = 4,
        Trigger = 8,
    }

    private static readonly Dictionary<Type, Hook> HookCache = [];

    /// <summary>A class's hooks as its assembly's generated table gives them: asking reflection for each hook took a fresh process a sixth of a millisecond.</summary>
    internal static void KnowHooks(Type t, BehaviourHooks hooks)
    {
        var h = Hook.Known;
        if ((hooks & BehaviourHooks.PhysicsTick) != 0) h |= Hook.PhysicsTick;
        if ((hooks & BehaviourHooks.Frame) != 0) h |= Hook.Frame;
        if ((hooks & BehaviourHooks.Trigger) != 0) h |= Hook.Trigger;
        lock (HookCache) HookCache.TryAdd(t, h);
    }

    /// <summary>The hooks a class overrides as reflection finds them: what a generated table must say.</summary>
    internal static BehaviourHooks HooksFound(Type t)
    {
        var h = FindHooks(t);
        return ((h & Hook.PhysicsTick) != 0 ? BehaviourHooks.PhysicsTick : 0) | ((h & Hook.Frame) != 0 ? BehaviourHooks.Frame : 0) | ((h & Hook.Trigger) != 0 ? BehaviourHooks.Trigger : 0);
    }

    /// <summary>The hooks a behaviour class (or a class between it and this one) overrides, looked up once per class.</summary>
    private static Hook HooksOf(Type t)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var h)) return h;
            h = FindHooks(t);
            HookCache[t] = h;
            return h;
        }
    }

    private static Hook FindHooks(Type t)
    {
        var h = Hook.Known;
        Type[] none = [], collider = [typeof(Collider)];
        if (Overridden(t, nameof(OnPhysicsTick), none)) h |= Hook.PhysicsTick;
        if (Overridden(t, nameof(OnFrame), none)) h |= Hook.Frame;
        if (Overridden(t, nameof(OnTriggerEnter), collider) || Overridden(t, nameof(OnTriggerStay), collider) || Overridden(t, nameof(OnTriggerExit), collider)) h |= Hook.Trigger;
        return h;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    private static bool Overridden(Type t, string hook, Type[] parameters)
    {
        // The most derived declaration of the hook; a class that does not override it finds this
        // one. Whatever cannot be told for sure counts as overridden: calling an empty hook is harmless.
        try
        {
            var m = t.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, parameters);
            return m is null || m.DeclaringType != typeof(Behaviour);
        }
        catch (System.Reflection.AmbiguousMatchException)
        {
            return true;
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsRemoved && SceneObject.ActiveInHierarchy;

    protected virtual void OnLoad()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnPhysicsTick()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    internal void InvokeLoad() => OnLoad();

    internal void InvokeStart() => OnStart();

    internal void InvokeFrame() => OnFrame();

    internal void InvokePhysicsTick() => OnPhysicsTick();

    internal void InvokeTrigger(TriggerPhase phase, Collider other)
    {
        switch (phase)
        {
            case TriggerPhase.Enter: OnTriggerEnter(other); break;
            case TriggerPhase.Stay: OnTriggerStay(other); break;
            default: OnTriggerExit(other); break;
        }
    }

    /// <summary>
    /// Starts a timed routine: runs it at once up to its first wait, then resumes it after the
    /// frame ticks of the frame in which the wait is over.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Game.Routines.Start(this, routine);

    /// <summary>Stops every routine of this component; pending waits are cancelled.</summary>
    public void StopAllRoutines() => Game.Routines.StopAll(this);

    protected override void OnCloned()
    {
        Loaded = false;
        Started = false;
    }

    // Shorthands for the services every behaviour reaches for.
    protected GameTime Time => Game.Time;

    protected InputState Input => Game.Input;

    protected void Log(string line) => Game.Log.Write(line);
}

/// <summary>
/// The fixed run order of a behaviour class: lower numbers run first within each hook kind.
/// Classes without the attribute have order 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>The standard run orders: chain holders, then the rig, then swing control, then the rest.</summary>
public static class RunOrders
{
    public const int ChainHolders = -300;
    public const int Rig = -200;
    public const int SwingControl = -100;
    public const int Default = 0;
}
