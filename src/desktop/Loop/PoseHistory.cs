using System.Numerics;
using System.Runtime.InteropServices;
using Swingcup.Engine;
using Transform = Swingcup.Engine.Transform;

namespace Swingcup.Desktop;

/// <summary>
/// Where things are drawn: the world matrix of every object at the last two game frames,
/// blended by the fraction of a frame the drawn moment has reached. All drawing asks here
/// (<see cref="World"/>, <see cref="Position"/>, <see cref="TransformPoint"/>) instead of
/// reading transforms, so that every part of the picture is blended alike.
///
/// Two things keep the blend honest. Physics steps (0.02 s) are not game frames (1/60 s), so a
/// body's pose at the end of a frame is up to one step old; it is carried forward to the
/// frame's own moment with the body's velocity, otherwise a frame without a physics step
/// would show the rig standing still. And anything that jumped in the last game frame (a
/// new scene, a new or re-parented object, a move farther than <see cref="TeleportDistance"/>)
/// is drawn where it is, not smeared along the way.
/// </summary>
public sealed class PoseHistory
{
    /// <summary>A move longer than this in one game frame is a jump, not motion.</summary>
    public const float TeleportDistance = 3f;

    private struct Entry
    {
        public Matrix4x4 Previous;
        public Matrix4x4 Current;
        public Matrix4x4 Raw;
        public Transform? Parent;
        public long Seen;
        public bool Jumped;
    }

    private readonly Dictionary<Transform, Entry> entries = [];
    private long captures;
    private int sceneLoads = -1;
    private float lag;

    /// <summary>How far the drawn moment is between the previous game frame (0) and the last one (1).</summary>
    public float Fraction { get; set; } = 1f;

    /// <summary>Objects whose poses were taken at the last game frame.</summary>
    public int Count => entries.Count;

    /// <summary>Takes the poses at the end of a game frame; the loop calls it after every frame.</summary>
    public void Capture(EngineGame game)
    {
        captures++;
        bool newScene = game.SceneLoadCount != sceneLoads;
        sceneLoads = game.SceneLoadCount;
        // Bodies were last moved at the last physics step, which trails the frame by this much game time.
        lag = (float)Math.Max(0, game.Time.GameSeconds - game.Time.PhysicsSeconds);
        var objects = game.Objects;
        taken = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed) _ = Take(o.Transform, newScene);
        }
        // Every entry was taken again unless something went: only then are the old ones looked for.
        if (taken == entries.Count) return;
        gone.Clear();
        foreach (var (t, e) in entries)
        {
            if (e.Seen != captures) gone.Add(t);
        }
        foreach (var t in gone) entries.Remove(t);
        gone.Clear();
    }

    // Transforms taken in this capture, and those of the last one not taken again.
    private int taken;
    private readonly List<Transform> gone = [];

    /// <summary>Forgets everything, so the next drawn frame shows live poses.</summary>
    public void Clear() => entries.Clear();

    /// <summary>The blended world matrix of a transform (scale, rotation, position, mirroring).</summary>
    public Matrix4x4 World(Transform t)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, t);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref e)) return Live(t);
        if (e.Jumped || Fraction >= 1f) return e.Current;
        return Blend(e.Previous, e.Current, Fraction);
    }

    /// <summary>Where a transform was at the last game frame (what the camera follows).</summary>
    public Vector3 Latest(Transform t)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, t);
        return System.Runtime.CompilerServices.Unsafe.IsNullRef(ref e) ? t.Position : e.Current.Translation;
    }

    /// <summary>The blended world position of a transform.</summary>
    public Vector3 Position(Transform t) => World(t).Translation;

    /// <summary>A point given in a transform's local space, in blended world space.</summary>
    public Vector3 TransformPoint(Transform t, Vector3 local) => Vector3.Transform(local, World(t));

    /// <summary>The world matrix straight from the transforms, for objects the last game frame did not see.</summary>
    public static Matrix4x4 Live(Transform t)
    {
        var m = Local(t);
        for (var p = t.Parent; p is not null; p = p.Parent) m *= Local(p);
        return m;
    }

    /// <summary>Scale, then rotation, then position: the rotation's rows scaled and the position set, which is what the three matrices multiplied give.</summary>
    private static Matrix4x4 Local(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        m.M11 *= s.X;
        m.M12 *= s.X;
        m.M13 *= s.X;
        m.M21 *= s.Y;
        m.M22 *= s.Y;
        m.M23 *= s.Y;
        m.M31 *= s.Z;
        m.M32 *= s.Z;
        m.M33 *= s.Z;
        m.Translation = t.LocalPosition;
        return m;
    }

    /// <summary>Takes one transform after its parents; returns its pose as the physics left it and as drawn.</summary>
    private (Matrix4x4 Raw, Matrix4x4 Drawn) Take(Transform t, bool newScene)
    {
        ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(entries, t);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref known) && known.Seen == captures) return (known.Raw, known.Current);
        var local = Local(t);
        var body = MovingBody(t);
        Matrix4x4 raw = local, drawn = local;
        if (t.Parent is not null)
        {
            // Taking the parent may add entries, which moves the table: the entry is looked up again below.
            var parent = Take(t.Parent, newScene);
            raw = local * parent.Raw;
            // A body's own velocity already holds its parent's motion; anything else rides along.
            drawn = body is null ? local * parent.Drawn : raw;
        }
        if (body is not null) drawn = CarryForward(body, raw);
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, t, out bool had);
        bool existed = had && e.Seen == captures - 1;
        bool jumped = newScene || !existed || !ReferenceEquals(e.Parent, t.Parent)
            || Vector3.DistanceSquared(e.Current.Translation, drawn.Translation) > TeleportDistance * TeleportDistance;
        e.Previous = jumped ? drawn : e.Current;
        e.Current = drawn;
        e.Raw = raw;
        e.Parent = t.Parent;
        e.Seen = captures;
        e.Jumped = jumped;
        taken++;
        return (raw, drawn);
    }

    private RigidBody? MovingBody(Transform t)
    {
        if (lag <= 0 || !t.SceneObject.ActiveInHierarchy) return null;
        var body = t.SceneObject.GetComponent<RigidBody>();
        return body is null || body.IsKinematic ? null : body;
    }

    /// <summary>A moving body's pose carried from its last physics step to the frame's moment.</summary>
    private Matrix4x4 CarryForward(RigidBody body, Matrix4x4 m)
    {
        var v = body.Velocity;
        var w = body.AngularVelocity;
        if (!float.IsFinite(v.X + v.Y + v.Z + w.X + w.Y + w.Z)) return m;
        var at = m.Translation;
        float angle = w.Length() * lag;
        if (angle > 1e-6f)
        {
            var turn = Matrix4x4.CreateFromAxisAngle(w / w.Length(), angle);
            m *= Matrix4x4.CreateTranslation(-at) * turn * Matrix4x4.CreateTranslation(at);
        }
        return m * Matrix4x4.CreateTranslation(v * lag);
    }

    /// <summary>
    /// Position moved in a straight line; each axis of the rotation-and-scale part blended and
    /// brought back to its blended length, so a spinning object does not shrink mid-turn.
    /// </summary>
    private static Matrix4x4 Blend(in Matrix4x4 a, in Matrix4x4 b, float f)
    {
        var x = BlendAxis(new Vector3(a.M11, a.M12, a.M13), new Vector3(b.M11, b.M12, b.M13), f);
        var y = BlendAxis(new Vector3(a.M21, a.M22, a.M23), new Vector3(b.M21, b.M22, b.M23), f);
        var z = BlendAxis(new Vector3(a.M31, a.M32, a.M33), new Vector3(b.M31, b.M32, b.M33), f);
        var p = Vector3.Lerp(a.Translation, b.Translation, f);
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, p.X, p.Y, p.Z, 1);
    }

    private static Vector3 BlendAxis(Vector3 a, Vector3 b, float f)
    {
        var v = Vector3.Lerp(a, b, f);
        float len = v.Length();
        float want = a.Length() + (b.Length() - a.Length()) * f;
        return len > 1e-6f ? v * (want / len) : v;
    }
}
