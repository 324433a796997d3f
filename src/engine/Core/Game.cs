using System.Numerics;
using System.Reflection;

namespace Swingcup.Engine;

/// <summary>
/// One run of the app: the live objects, the clocks, input, physics, routines and services.
/// <see cref="Frame"/> advances the world by one rendered frame:
/// <list type="number">
/// <item>start hooks of behaviours that have not started;</item>
/// <item>physics steps due by the accumulated game time: physics ticks, the simulation step
/// (queued velocity changes, code-moved transforms pushed in, the solver, poses written back),
/// then trigger callbacks;</item>
/// <item>frame ticks in run order;</item>
/// <item>timed routines whose wait is over;</item>
/// <item>deferred destroys;</item>
/// <item>the play events the rules raised in this frame go out to their listeners (<see cref="Events"/>);</item>
/// <item>a requested scene load (unload, create, load hooks).</item>
/// </list>
/// The host renders after <see cref="Frame"/> returns.
/// </summary>
public sealed partial class Game
{
    private readonly List<SceneObject> objects = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> hookBuffer = [];

    // The sorted behaviours again, cut down to those a pass calls: the classes with a physics
    // tick, with a frame tick, and the behaviours not started yet. Made anew with every sort.
    private readonly List<Behaviour> physicsTickers = [];
    private readonly List<Behaviour> frameTickers = [];
    private readonly List<Behaviour> unstarted = [];
    private readonly List<SceneObject> pendingDestroy = [];
    private bool behavioursDirty;
    private long sequence;
    private double accumulator;
    private string? pendingSceneName;

    /// <summary>Frame time not yet spent on physics steps: the next step comes once it reaches a step's length.</summary>
    internal double PhysicsTimeOwed => accumulator;

    public Game(GameOptions options)
    {
        Options = options;
        Time = new GameTime();
        Input = new InputState();
        Log = options.Log ?? new GameLog();
        Random = new RandomSource(options.Seed);
        Routines = new RoutineScheduler(this);
        Prefs = options.Prefs ?? new PreferenceStore(null, Log);
        Analytics = options.Analytics ?? new NullAnalytics();
        Audio = options.Audio ?? new RecordingAudio();
        Library = options.Library ?? new SceneLibrary();
        Physics = new PhysicsWorld(this);
        Events = new PlayEventStream(this);
        // Every app run starts from the initial values of the game's class-wide fields.
        foreach (var reset in options.ClassWideResets) reset();
    }

    public GameOptions Options { get; }

    public GameTime Time { get; }

    public InputState Input { get; }

    public GameLog Log { get; }

    public RandomSource Random { get; }

    public RoutineScheduler Routines { get; }

    public PreferenceStore Prefs { get; }

    public IAnalytics Analytics { get; }

    public IAudioBackend Audio { get; }

    public SceneLibrary Library { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>What happened in play, as the rules raise it: this run's one stream of play events.</summary>
    public PlayEventStream Events { get; }

    /// <summary>Name of the scene that is running.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Build index of the running scene; -1 for a scene outside the build list.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Number of scene loads carried out so far.</summary>
    public int SceneLoadCount { get; private set; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>
    /// Goes up whenever what <see cref="FindAll{T}"/> can find changes: an object goes live or
    /// is destroyed, or a live object gains or loses a component. A list of components made at
    /// one count holds as long as the count stays (the window keeps its lists of renderers and
    /// widgets so, instead of searching the whole scene for each on every drawn frame).
    /// </summary>
    public int ComponentsVersion { get; private set; }

    /// <summary>Set while a frame is running.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one frame of realDelta seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        InFrame = true;
        Events.BeginFrame();
        Time.BeginFrame(realDelta);
        RunStartHooks();

        accumulator += Time.FrameDeltaTime;
        float step = Time.FixedDeltaTime;
        // Small tolerance so that 1/60 s frames at 0.02 s steps do not drift by rounding.
        while (accumulator >= step - 1e-7)
        {
            accumulator -= step;
            Time.InPhysicsStep = true;
            ForEachBehaviour(physics: true, static b => b.InvokePhysicsTick(), "physics tick");
            Physics.Step(step);
            Time.PhysicsSeconds += step;
            Time.InPhysicsStep = false;
        }
        if (accumulator < 0) accumulator = 0;

        ForEachBehaviour(physics: false, static b => b.InvokeFrame(), "frame tick");
        Routines.Resume();
        FlushDestroys();
        Input.EndFrame();
        Events.Deliver();
        if (pendingSceneName is not null)
        {
            var name = pendingSceneName;
            pendingSceneName = null;
            LoadSceneNow(name);
        }
        InFrame = false;
    }

    private void RunStartHooks()
    {
        SortBehaviours();
        if (unstarted.Count == 0) return;
        hookBuffer.Clear();
        foreach (var b in unstarted)
        {
            if (!b.Started && b.Loaded && b.IsActiveAndEnabled) hookBuffer.Add(b);
        }
        foreach (var b in hookBuffer)
        {
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            Guard(b, "start hook", static x => x.InvokeStart());
        }
        // A behaviour never goes back to not started; those that did start leave the list.
        if (hookBuffer.Count > 0) unstarted.RemoveAll(static b => b.Started);
    }

    /// <summary>
    /// The physics tick or the frame tick of every behaviour, as the list stands when the pass
    /// begins. Most of a level's behaviours (arm parts, finish tiles, walls) have neither tick of
    /// their own; they are kept out of the lists of those that tick when the behaviours are
    /// sorted, rather than passed over on every pass, which was a good part of what a frame cost
    /// beyond the simulation.
    /// </summary>
    private void ForEachBehaviour(bool physics, Action<Behaviour> hook, string hookName)
    {
        SortBehaviours();
        hookBuffer.Clear();
        hookBuffer.AddRange(physics ? physicsTickers : frameTickers);
        foreach (var b in hookBuffer)
        {
            if (!b.Started || !b.IsActiveAndEnabled || b.SceneObject.IsDestroyed) continue;
            Guard(b, hookName, hook);
        }
    }

    private void Guard(Behaviour b, string hookName, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            ReportHookFailure(b, hookName, e);
        }
    }

    /// <summary>Logs a failed callback in one line; the engine goes on with the next one.</summary>
    internal void ReportHookFailure(Component c, string hookName, Exception e)
    {
        var where = e.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("at ", StringComparison.Ordinal)) ?? "";
        Log.Write($"{c.GetType().Name} on '{c.SceneObject.Path}' failed in {hookName}: {e.GetType().Name}: {e.Message} ({where})");
    }

    /// <summary>Delivers a trigger contact to the behaviours on self's object, with the other collider.</summary>
    internal void DispatchTrigger(Collider self, Collider other, TriggerPhase phase)
    {
        var obj = self.SceneObject;
        if (obj.IsDestroyed || !obj.AnswersTriggers || !obj.ActiveInHierarchy) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour { HandlesTriggers: true } b || !b.IsActiveAndEnabled || !b.Started) continue;
            try
            {
                b.InvokeTrigger(phase, other);
            }
            catch (Exception e)
            {
                ReportHookFailure(b, phase switch
                {
                    TriggerPhase.Enter => "trigger enter",
                    TriggerPhase.Stay => "trigger stay",
                    _ => "trigger exit",
                }, e);
            }
            if (list.Count == 0) break;
        }
    }

    private void SortBehaviours()
    {
        if (!behavioursDirty) return;
        behaviours.RemoveAll(b => b.IsRemoved);
        behaviours.Sort(static (a, b) =>
        {
            int c = OrderOf(a.GetType()).CompareTo(OrderOf(b.GetType()));
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        });
        behavioursDirty = false;
        physicsTickers.Clear();
        frameTickers.Clear();
        unstarted.Clear();
        foreach (var b in behaviours)
        {
            if (b.HasPhysicsTick) physicsTickers.Add(b);
            if (b.HasFrameTick) frameTickers.Add(b);
            if (!b.Started) unstarted.Add(b);
        }
    }

    private static readonly Dictionary<Type, int> OrderCache = [];

    /// <summary>A class's run order as its component table gives it, so that no load reads its attribute.</summary>
    internal static void KnowRunOrder(Type t, int order)
    {
        lock (OrderCache) OrderCache.TryAdd(t, order);
    }

    private static int OrderOf(Type t)
    {
        lock (OrderCache)
        {
            if (!OrderCache.TryGetValue(t, out var o))
            {
                o = t.GetCustomAttribute<RunOrderAttribute>()?.Order ?? RunOrders.Default;
                OrderCache[t] = o;
            }
            return o;
        }
    }

    // ---- creation and removal ----

    /// <summary>
    /// A new live object cloned from a template (or another object) with all its components and
    /// configured values, placed at a world position and rotation under a parent. Its load hooks
    /// run at once; its start hooks at the start of the next frame.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(template);
        if (parent is not null) copy.Transform.SetParent(parent, false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        var tree = new List<SceneObject>();
        copy.CollectTree(tree);
        Go(tree, 0, tree.Count);
        RunLoadHooks(tree);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation);

    /// <summary>Creates a new empty live object at the scene root.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        Go(o);
        return o;
    }

    /// <summary>Makes an object tree (built but not yet live) part of the running world, without running hooks.</summary>
    internal void Go(SceneObject root)
    {
        var tree = new List<SceneObject>();
        root.CollectTree(tree);
        Go(tree, 0, tree.Count);
    }

    /// <summary>Makes live the objects of one tree, given parents first as a run of a list.</summary>
    private void Go(List<SceneObject> tree, int start, int count)
    {
        for (int i = start; i < start + count; i++)
        {
            var o = tree[i];
            o.Game = this;
            o.IsLive = true;
            objects.Add(o);
            ComponentsVersion++;
            var cs = o.Components;
            for (int k = 0; k < cs.Count; k++)
            {
                if (cs[k] is Behaviour b) RegisterBehaviour(b);
            }
        }
        for (int i = start; i < start + count; i++)
        {
            // The components an object had when it went live; attaching adds and removes none.
            var cs = tree[i].Components;
            for (int k = 0, n = cs.Count; k < n && k < cs.Count; k++) SafeAttach(cs[k]);
        }
    }

    private void SafeAttach(Component c)
    {
        try
        {
            c.OnAttached();
        }
        catch (Exception e)
        {
            ReportHookFailure(c, "attach", e);
        }
    }

    private void RegisterBehaviour(Behaviour b)
    {
        b.Sequence = sequence++;
        behaviours.Add(b);
        behavioursDirty = true;
    }

    internal void RunLoadHooks(List<SceneObject> objs)
    {
        var list = new List<Behaviour>();
        foreach (var o in objs)
        {
            var cs = o.Components;
            for (int k = 0; k < cs.Count; k++)
            {
                if (cs[k] is Behaviour b && !b.Loaded) list.Add(b);
            }
        }
        list.Sort(static (a, b) =>
        {
            int c = OrderOf(a.GetType()).CompareTo(OrderOf(b.GetType()));
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        });
        foreach (var b in list)
        {
            if (b.Loaded || b.IsRemoved || !b.SceneObject.ActiveInHierarchy) continue;
            b.Loaded = true;
            Guard(b, "load hook", static x => x.InvokeLoad());
        }
    }

    internal void OnComponentAdded(Component c)
    {
        ComponentsVersion++;
        if (c is Behaviour b)
        {
            RegisterBehaviour(b);
            SafeAttach(c);
            if (b.SceneObject.ActiveInHierarchy)
            {
                b.Loaded = true;
                Guard(b, "load hook", static x => x.InvokeLoad());
            }
        }
        else
        {
            SafeAttach(c);
        }
    }

    internal void OnComponentRemoved(Component c)
    {
        ComponentsVersion++;
        if (c is Behaviour b)
        {
            behavioursDirty = true;
            Routines.StopAll(b);
        }
        try
        {
            c.OnDetached();
        }
        catch (Exception e)
        {
            ReportHookFailure(c, "detach", e);
        }
    }

    internal void OnActiveChanged(SceneObject root)
    {
        var subtree = new List<SceneObject>();
        root.CollectTree(subtree);
        foreach (var o in subtree)
        {
            // An object that goes inactive stops its routines, as a hidden object would.
            if (!o.ActiveInHierarchy) Routines.StopAllOf(o);
            foreach (var c in o.Components.ToArray())
            {
                try
                {
                    c.OnActiveChanged();
                }
                catch (Exception e)
                {
                    ReportHookFailure(c, "activation", e);
                }
            }
        }
        if (root.ActiveInHierarchy) RunLoadHooks(subtree);
    }

    internal void OnHierarchyChanged(SceneObject root)
    {
        // Walked by index: a hand that sticks re-parents every part of the rig, and an iterator
        // per level of each part's tree was most of what a stick allocated. The hooks only note
        // the change; none of them adds or removes objects or components.
        var cs = root.Components;
        for (int k = 0; k < cs.Count; k++) cs[k].OnHierarchyChanged();
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++) OnHierarchyChanged(children[i].SceneObject);
    }

    /// <summary>Removes an object and everything under it at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.IsLive) return;
        foreach (var o in obj.SelfAndDescendants()) o.IsDestroyed = true;
        ComponentsVersion++;
        pendingDestroy.Add(obj);
        if (!InFrame) FlushDestroys();
    }

    /// <summary>Removes a component at once (the same as <see cref="SceneObject.RemoveComponent"/>).</summary>
    public static void Destroy(Component c) => c.SceneObject.RemoveComponent(c);

    private void FlushDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        var batch = pendingDestroy.ToArray();
        pendingDestroy.Clear();
        RemoveNow(batch);
    }

    /// <summary>
    /// Removes object trees, one after the other: each object's components detach and it leaves
    /// the world. The list of live objects and the routines are swept once for the whole batch,
    /// so unloading a scene costs in proportion to its size.
    /// </summary>
    private void RemoveNow(IReadOnlyList<SceneObject> roots)
    {
        var gone = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var root in roots) RemoveTree(root, gone);
        if (gone.Count == 0) return;
        Routines.StopAllOf(gone);
        objects.RemoveAll(gone.Contains);
        ComponentsVersion++;
        behavioursDirty = true;
    }

    private void RemoveTree(SceneObject root, HashSet<SceneObject> gone)
    {
        var all = new List<SceneObject>();
        root.CollectTree(all);
        root.Transform.Parent?.DetachChildForDestroy(root.Transform);
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            gone.Add(o);
            foreach (var c in o.Components)
            {
                c.IsRemoved = true;
                try
                {
                    c.OnDetached();
                }
                catch (Exception e)
                {
                    ReportHookFailure(c, "detach", e);
                }
            }
            o.IsLive = false;
        }
    }

    /// <summary>Keeps a root object (and its children) alive when another scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.SceneObject;
        foreach (var o in root.SelfAndDescendants()) o.KeptAcrossLoads = true;
    }

    // ---- scenes ----

    /// <summary>Asks for a scene by name; it loads at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!Library.Has(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        pendingSceneName = name;
        if (!InFrame)
        {
            pendingSceneName = null;
            LoadSceneNow(name);
        }
    }

    /// <summary>Asks for a scene by build index (0 is the start-up scene).</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Library.BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene at build index {buildIndex}");
        LoadScene(Library.BuildList[buildIndex]);
    }

    /// <summary>The name of the scene requested for the end of this frame, if any.</summary>
    public string? PendingScene => pendingSceneName;

    private void LoadSceneNow(string name)
    {
        // Unload: every object not kept goes, its components detach, its routines end.
        RemoveNow(objects.Where(o => o.Transform.Parent is null && !o.KeptAcrossLoads).ToList());
        Physics.SettleAfterUnload();
        accumulator = 0;
        var roots = Library.Build(name, this, out int made);
        ActiveSceneName = name;
        ActiveSceneIndex = Library.BuildIndexOf(name);
        SceneLoadCount++;
        var all = new List<SceneObject>(made);
        foreach (var r in roots)
        {
            int start = all.Count;
            r.CollectTree(all);
            Go(all, start, all.Count - start);
        }
        RunLoadHooks(all);
    }

    /// <summary>Finds a live object by its path of names ("Rig/Hand1Hook").</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/');
        foreach (var o in objects)
        {
            if (o.Transform.Parent is not null || o.Name != parts[0] || o.IsDestroyed) continue;
            var t = o.Transform;
            for (int i = 1; i < parts.Length && t is not null; i++)
            {
                t = t.Children.FirstOrDefault(c => c.SceneObject.Name == parts[i]);
            }
            if (t is not null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Every live component of type T in creation order.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        // Index loops: a foreach over each object's component list would box an enumerator per object.
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var list = o.Components;
            for (int j = 0; j < list.Count; j++)
            {
                if (list[j] is T t) yield return t;
            }
        }
    }

    /// <summary>The first live component of type T in creation order, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var cs = o.Components;
            for (int k = 0; k < cs.Count; k++)
            {
                if (cs[k] is T t) return t;
            }
        }
        return null;
    }
}

public enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}
