using System.Diagnostics.CodeAnalysis;
namespace Swingcup.Engine;

/// <summary>
/// One object of a scene: a name, a tag, an active flag, a transform and its components.
/// Objects are created by scene loading or by <see cref="Game.Instantiate"/>; templates are
/// objects that are not live (no hooks run on them, no physics sees them).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    // Whether a behaviour here answers trigger contacts: 0 not looked at since the components
    // last changed, 1 none, 2 some. Most objects a trigger touches are arm parts, which answer none.
    private byte triggerAnswers;

    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>A plain string compared as is ("Player", "Building", "Arms1", ...).</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The game this object lives in; null for a template.</summary>
    public Game? Game { get; internal set; }

    /// <summary>True once the object is part of the running world (not a template).</summary>
    public bool IsLive { get; internal set; }

    /// <summary>Set by <see cref="Game.Destroy(SceneObject)"/>; the object goes at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept alive when another scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf) return false;
            }
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Shows or hides the object and everything under it.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        if (before != ActiveInHierarchy) NotifyActiveChanged();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AttachComponent(c);
        return c;
    }

    /// <summary>Whether any behaviour on this object has trigger hooks of its own.</summary>
    internal bool AnswersTriggers
    {
        get
        {
            if (triggerAnswers == 0)
            {
                triggerAnswers = 1;
                foreach (var c in components)
                {
                    if (c is Behaviour { HandlesTriggers: true }) triggerAnswers = 2;
                }
            }
            return triggerAnswers == 2;
        }
    }

    internal void AttachComponent(Component c)
    {
        c.SceneObject = this;
        components.Add(c);
        triggerAnswers = 0;
        if (IsLive) Game!.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var cs = components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is T t) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t) yield return t;
        }
    }

    /// <summary>The first component of type T on this object or any descendant, depth-first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Removes a component at once: no further hooks run on it and physics forgets it.</summary>
    public void RemoveComponent(Component c)
    {
        if (!components.Remove(c)) return;
        triggerAnswers = 0;
        if (IsLive) Game!.OnComponentRemoved(c);
        c.IsRemoved = true;
    }

    /// <summary>The path of names from the root, "Rig/Hand1Hook".</summary>
    public string Path => Transform.Parent is null ? Name : $"{Transform.Parent.SceneObject.Path}/{Name}";

    /// <summary>This object and all its descendants, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var d in child.SceneObject.SelfAndDescendants()) yield return d;
        }
    }

    /// <summary>This object and everything under it, parents first, added to a list: no iterator per level of the tree.</summary>
    internal void CollectTree(List<SceneObject> into)
    {
        into.Add(this);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectTree(into);
    }

    internal void OnParentChanged()
    {
        if (IsLive) Game!.OnHierarchyChanged(this);
    }

    internal void NotifyActiveChanged()
    {
        if (IsLive) Game!.OnActiveChanged(this);
    }

    public override string ToString() => Path;
}
