using System.Numerics;
using Swingcup.Engine;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Game.Play;

/// <summary>An axis-aligned box in the x-y plane of the level.</summary>
public readonly record struct Area(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) / 2;

    /// <summary>Distance from a point to the box; 0 inside it.</summary>
    public float DistanceTo(Vector2 p)
    {
        var d = Vector2.Max(Vector2.Max(Min - p, p - Max), Vector2.Zero);
        return d.Length();
    }

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>The box a box collider covers, from its object's position and scale (walls stand unrotated).</summary>
    public static Area Of(BoxCollider box)
    {
        var t = box.SceneObject.Transform;
        var scale = t.LossyScale;
        var half = new Vector2(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Y * scale.Y)) / 2;
        var c = t.TransformPoint(box.Center);
        var center = new Vector2(c.X, c.Y);
        return new Area(center - half, center + half);
    }
}

/// <summary>The rig thrown: its centre of mass and the centre's velocity, and its turn about the centre (radians a second).</summary>
public readonly record struct RigThrow(Vector2 Centre, Vector2 Velocity, float Spin)
{
    private const float Gravity = 9.81f;

    /// <summary>The same throw with the whole rig turned by an angle (radians) about a point, as a held rig turns about its hand.</summary>
    public RigThrow TurnedAbout(Vector2 pivot, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        Vector2 Turn(Vector2 r) => new(r.X * cos - r.Y * sin, r.X * sin + r.Y * cos);
        return new RigThrow(pivot + Turn(Centre - pivot), Turn(Velocity), Spin);
    }

    /// <summary>Where a point now at p on the rig is t seconds into the throw.</summary>
    public Vector2 At(Vector2 p, float t)
    {
        var centre = Centre + Velocity * t + new Vector2(0, -Gravity / 2 * t * t);
        var (sin, cos) = MathF.SinCos(Spin * t);
        var r = p - Centre;
        return centre + new Vector2(r.X * cos - r.Y * sin, r.X * sin + r.Y * cos);
    }
}

/// <summary>A finish tile: where it lies and what it multiplies the score by.</summary>
public readonly record struct FinishTile(Area Area, int Multiplier);

/// <summary>
/// What a player can see of a running level: the walls a hand may grip, the no-grip areas, the
/// finish tiles, the hooks and hands, the head, and the player state. Everything is read, nothing
/// is changed. The walls and tiles do not move, so they are read once per scene. The computer
/// player looks through it, and it is the window's one way to read the game (LevelView.Window.cs
/// holds what drawing needs besides).
/// </summary>
public sealed partial class LevelView
{
    private int sceneLoad = -1;
    private SceneObject? head;
    private int hookLoad = -1;
    private SceneObject? hook1;
    private SceneObject? hook2;

    public List<Area> Walls { get; } = [];

    public List<Area> NoGrip { get; } = [];

    public List<FinishTile> Tiles { get; } = [];

    /// <summary>The saw blades and guillotine blades: objects that cut an arm that touches them.</summary>
    public List<SceneObject> Blades { get; } = [];

    public PlayerState State => instance?.state ?? PlayerState.Start;

    public bool Ready { get; private set; }

    /// <summary>How fast the holding hook turns the rig, in degrees per second.</summary>
    public float TurnDegreesPerSecond { get; private set; }

    /// <summary>Reads the level afresh when a new scene has loaded.</summary>
    public void Refresh(Engine.Game game)
    {
        if (game.SceneLoadCount == sceneLoad && Ready) return;
        sceneLoad = game.SceneLoadCount;
        Walls.Clear();
        NoGrip.Clear();
        Tiles.Clear();
        Blades.Clear();
        head = null;
        Blades.AddRange(game.FindAll<SawBladeNew>().Select(b => b.SceneObject));
        Blades.AddRange(game.FindAll<Guillotine>().Select(b => b.SceneObject));
        foreach (var box in game.FindAll<BoxCollider>())
        {
            var tag = box.SceneObject.Tag;
            if (tag == "Building") Walls.Add(Area.Of(box));
            else if (tag == "DontSpawn") NoGrip.Add(Area.Of(box));
            var tile = box.SceneObject.GetComponent<FinishFloor>();
            if (tile is not null) Tiles.Add(new FinishTile(Area.Of(box), tile.multiplier));
        }
        foreach (var o in game.Objects)
        {
            if (o.Tag == "Player" && o.GetComponent<RigidBody>() is not null && !o.IsDestroyed)
            {
                head = o;
                break;
            }
        }
        var rig = game.FindFirst<HandSpawn>();
        TurnDegreesPerSecond = rig?.rotationSpeed ?? 0;
        ReadScreens(game, rig);
        Ready = head is not null && instance is not null && LinkList.linkStaticList1.Count > 0;
    }

    /// <summary>The head as found when the scene loaded (it stays the head when the rig lets go and untags it).</summary>
    public SceneObject? HeadObject => head;

    public Vector2 Head => Flat(head!.Transform.Position);

    public Vector2 HeadVelocity
    {
        get
        {
            var v = head!.GetComponent<RigidBody>()!.Velocity;
            return new Vector2(v.X, v.Y);
        }
    }

    public static Vector2 Hand1 => Flat(LinkList.linkStaticList1[^1].Transform.Position);

    public static Vector2 Hand2 => Flat(LinkList2.linkStaticList2[^1].Transform.Position);

    /// <summary>The speed of a hand's body in the plane.</summary>
    public static Vector2 Velocity(bool hand1)
    {
        var hand = hand1 ? LinkList.linkStaticList1[^1] : LinkList2.linkStaticList2[^1];
        var v = hand.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        return float.IsFinite(v.X) && float.IsFinite(v.Y) ? new Vector2(v.X, v.Y) : Vector2.Zero;
    }

    /// <summary>
    /// Radius of a hook zone: the sphere trigger on the hook object. The hook objects are
    /// remembered for the scene (looked up again only if the one remembered has gone), so a
    /// player looking every frame does not search the whole level each time.
    /// </summary>
    public float HookRadius(Engine.Game game, bool hand1)
    {
        ref var hook = ref hand1 ? ref hook1 : ref hook2;
        if (hookLoad != game.SceneLoadCount)
        {
            hookLoad = game.SceneLoadCount;
            hook1 = hook2 = null;
        }
        if (hook is null || hook.IsDestroyed || !hook.IsLive || (hand1 ? hook.GetComponent<Hand1Hook>() is null : hook.GetComponent<Hand2Hook>() is null))
        {
            hook = hand1 ? game.FindFirst<Hand1Hook>()?.SceneObject : game.FindFirst<Hand2Hook>()?.SceneObject;
        }
        return HookRadiusOf(hook);
    }

    private static float HookRadiusOf(SceneObject? hook)
    {
        var sphere = hook?.GetComponent<SphereCollider>();
        if (sphere is null) return 1f;
        var s = hook!.Transform.LossyScale;
        return sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    /// <summary>The wall nearest a point, and how far it is.</summary>
    public (int Index, float Distance) NearestWall(Vector2 p)
    {
        int best = -1;
        float dist = float.MaxValue;
        for (int i = 0; i < Walls.Count; i++)
        {
            float d = Walls[i].DistanceTo(p);
            if (d < dist)
            {
                dist = d;
                best = i;
            }
        }
        return (best, dist);
    }

    /// <summary>Whether a point is within a distance of a blade that is still there.</summary>
    public bool NearBlade(Vector2 p, float distance)
    {
        foreach (var b in Blades)
        {
            if (b.ActiveInHierarchy && Vector2.Distance(Flat(b.Transform.Position), p) <= distance) return true;
        }
        return false;
    }

    /// <summary>The head's place and speed.</summary>
    public (Vector2 Position, float Speed) HeadMotion => (Head, SpeedOf(head!));

    /// <summary>The speed of an object's body in the plane; 0 without a body or when it is not a number.</summary>
    public static float SpeedOf(SceneObject o)
    {
        var v = o.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        float s = new Vector2(v.X, v.Y).Length();
        return float.IsFinite(s) ? s : 0f;
    }

    /// <summary>
    /// The rig as one thrown body: its centre of mass, the centre's velocity and how fast the rig
    /// turns about it (radians a second, counter-clockwise). In flight the centre follows a throw
    /// and a hand keeps roughly its place on the turning rig, which foretells where the hand goes
    /// far better than the hand's own speed, whipped about as it is at the end of its arm.
    /// </summary>
    public RigThrow Throw()
    {
        float mass = 0;
        Vector2 centre = Vector2.Zero, momentum = Vector2.Zero;
        void Add(SceneObject o, bool moving)
        {
            var body = o.GetComponent<RigidBody>();
            if (body is null) return;
            float m = body.Mass;
            var v = moving && !body.IsKinematic ? new Vector2(body.Velocity.X, body.Velocity.Y) : Vector2.Zero;
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) v = Vector2.Zero;
            mass += m;
            centre += m * Flat(o.Transform.Position);
            momentum += m * v;
        }
        foreach (var part in LinkList.linkStaticList1) Add(part, true);
        foreach (var part in LinkList2.linkStaticList2) Add(part, true);
        if (head is not null) Add(head, true);
        if (mass <= 0) return new RigThrow(Head, HeadVelocity, 0);
        centre /= mass;
        var velocity = momentum / mass;
        float spin = 0, inertia = 0;
        void Turn(SceneObject o)
        {
            var body = o.GetComponent<RigidBody>();
            if (body is null) return;
            var r = Flat(o.Transform.Position) - centre;
            var v = body.IsKinematic ? Vector2.Zero : new Vector2(body.Velocity.X, body.Velocity.Y);
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) v = Vector2.Zero;
            v -= velocity;
            spin += body.Mass * (r.X * v.Y - r.Y * v.X);
            inertia += body.Mass * r.LengthSquared();
        }
        foreach (var part in LinkList.linkStaticList1) Turn(part);
        foreach (var part in LinkList2.linkStaticList2) Turn(part);
        if (head is not null) Turn(head);
        return new RigThrow(centre, velocity, inertia > 0 ? spin / inertia : 0);
    }

    /// <summary>Whether a point is within a distance of a no-grip area (asked many times a frame by the computer player, so with no closure to make).</summary>
    public bool InNoGrip(Vector2 p, float radius)
    {
        for (int i = 0; i < NoGrip.Count; i++)
        {
            if (NoGrip[i].DistanceTo(p) <= radius) return true;
        }
        return false;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
