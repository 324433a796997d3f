namespace Swingcup.Engine;

/// <summary>
/// Something attached to a scene object. Components are data and engine services; behaviours
/// (<see cref="Behaviour"/>) add the game hooks.
/// </summary>
public abstract class Component
{
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The game of the object; only valid on live objects.</summary>
    public Game Game => SceneObject.Game ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not live.");

    /// <summary>True once removed from its object (or its object destroyed).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Tag of the owning object.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>
    /// Called when the component becomes part of the running world: at scene load, at
    /// instantiation, or when added to a live object.
    /// </summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the component leaves the world: removed, or its object destroyed or unloaded.</summary>
    protected internal virtual void OnDetached()
    {
    }

    /// <summary>Called after the object's active-in-hierarchy flag changed.</summary>
    protected internal virtual void OnActiveChanged()
    {
    }

    /// <summary>Called after the object (or an ancestor) was re-parented.</summary>
    protected internal virtual void OnHierarchyChanged()
    {
    }

    /// <summary>
    /// A copy for a new object made from a template. The default copies every field; the
    /// engine then points references into the template at the matching parts of the copy.
    /// Override <see cref="OnCloned"/> to drop runtime state that must not be shared.
    /// </summary>
    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy.IsRemoved = false;
        copy.OnCloned();
        return copy;
    }

    /// <summary>Resets runtime state in a fresh copy made from a template.</summary>
    protected virtual void OnCloned()
    {
    }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Path}";
}
