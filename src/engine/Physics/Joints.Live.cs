using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Swingcup.Engine;

/// <summary>
/// How a joint component becomes Jitter2 constraints. A joint is (re)built between steps only:
/// when one of its properties changed, or when one of its two bodies appeared, went or was replaced.
/// </summary>
public abstract partial class Joint
{
    private PhysicsWorld? world;
    private List<Constraint> built = [];
    private JBody? builtOwner;
    private JBody? builtConnected;
    private bool builtNoCollide;
    private bool reportedProblem;
    private int builtMotionOwner = -1;
    private int builtMotionConnected = -1;
    private JQuaternion restOrientation = JQuaternion.Identity;

    internal bool IsBuilt => built.Count > 0;

    /// <summary>
    /// How much of the gap between the two joint points the solver closes per substep. Twice
    /// Jitter2's default: a chain swung at the rig's speed limits stays within a few hundredths.
    /// </summary>
    private const float SocketBias = 0.4f;

    /// <summary>The constraints that stand for this joint now (empty while it is not in effect).</summary>
    internal IReadOnlyList<Constraint> BuiltConstraints => built;

    /// <summary>
    /// The connected body's orientation seen from the owner's (conjugate of the owner's times the
    /// connected one's) when the joint was last built: the pose its fixed angle holds and where its
    /// twist is zero. Jitter2 keeps this inside its constraints and does not show it.
    /// </summary>
    internal JQuaternion RestOrientation => restOrientation;

    protected internal override void OnAttached()
    {
        world = Game.Physics;
        world.AddJoint(this);
    }

    protected internal override void OnDetached()
    {
        var w = world;
        if (w is null) return;
        Tear(w);
        w.RemoveJoint(this);
        world = null;
    }

    protected override void OnCloned()
    {
        world = null;
        built = [];
        builtOwner = null;
        builtConnected = null;
        builtNoCollide = false;
        reportedProblem = false;
        builtMotionOwner = -1;
        builtMotionConnected = -1;
        IsDirty = true;
    }

    /// <summary>
    /// The object's first rigid body, as <see cref="SceneObject.GetComponent{T}"/> finds it. The
    /// body the joint was built on leads back to its component, which is still the first while it
    /// stays on the object (components are only ever added after the others), so the object's
    /// components are searched only when that is not so.
    /// </summary>
    private RigidBody? OwnerBody() =>
        builtOwner?.Tag is BodyHost { Rigid: { IsRemoved: false } rb } && rb.SceneObject == SceneObject ? rb : SceneObject.GetComponent<RigidBody>();

    /// <summary>Brings the constraints in line with the component; called once before every step.</summary>
    internal void Refresh(PhysicsWorld w)
    {
        var ownerHost = IsRemoved || !SceneObject.ActiveInHierarchy ? null : OwnerBody()?.Host;
        BodyHost? otherHost = null;
        bool ok = ownerHost is not null;
        if (ok && connectedBody is not null)
        {
            otherHost = connectedBody.IsRemoved ? null : connectedBody.Host;
            ok = otherHost is not null && otherHost != ownerHost;
        }
        var ob = ok ? ownerHost!.Body : null;
        var cb = ok ? otherHost?.Body ?? w.Jitter.NullBody : null;
        if (!IsDirty && ob == builtOwner && cb == builtConnected)
        {
            if (built.Count > 0) CheckMotion(ownerHost!, otherHost, force: false);
            return;
        }
        Tear(w);
        IsDirty = false;
        builtOwner = ob;
        builtConnected = cb;
        if (!ok)
        {
            if (ownerHost is not null && otherHost == ownerHost) Report(w, "is connected to its own body");
            return;
        }
        var ot = Transform;
        var pA = ot.TransformPoint(anchor);
        Vector3 pB;
        if (autoConfigureConnectedAnchor)
        {
            connectedAnchor = otherHost is null ? pA : otherHost.Owner.Transform.InverseTransformPoint(pA);
            pB = pA;
        }
        else
        {
            pB = otherHost is null ? connectedAnchor : otherHost.Owner.Transform.TransformPoint(connectedAnchor);
        }
        if (!float.IsFinite(pA.X + pA.Y + pA.Z) || !float.IsFinite(pB.X + pB.Y + pB.Z))
        {
            Report(w, $"has an anchor that is not a finite point ({pA}, {pB})");
            return;
        }
        try
        {
            var socket = w.Jitter.CreateConstraint<BallSocket>(ob!, cb!);
            built.Add(socket);
            socket.Initialize(PhysicsMath.ToJitter(pA));
            socket.Bias = SocketBias;
            if (pB != pA) socket.Anchor2 = PhysicsMath.ToJitter(pB);
            restOrientation = JQuaternion.Conjugate(ob!.Orientation) * cb!.Orientation;
            BuildAngular(w, ob!, cb!, ot.Rotation);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Tear(w);
            Report(w, $"could not be built: {e.Message}");
            return;
        }
        CheckMotion(ownerHost!, otherHost, force: true);
        if (!enableCollision && otherHost is not null)
        {
            w.AddNoCollide(ownerHost!, otherHost);
            builtNoCollide = true;
        }
    }

    /// <summary>The angular part of the joint, with the owner's rotation at build time.</summary>
    private protected abstract void BuildAngular(PhysicsWorld w, JBody owner, JBody connected, Quaternion ownerRotation);

    private protected void Keep(Constraint c) => built.Add(c);

    private void CheckMotion(BodyHost owner, BodyHost? other, bool force)
    {
        int mo = owner.Rigid!.MotionVersion;
        int mc = other?.Rigid?.MotionVersion ?? 0;
        if (!force && mo == builtMotionOwner && mc == builtMotionConnected) return;
        builtMotionOwner = mo;
        builtMotionConnected = mc;
        int? a = owner.Rigid.SingleRotationAxis();
        int? b = other?.Rigid is { } r ? r.SingleRotationAxis() : -1;
        // Both bodies turn about one common world axis (or not at all): some limits can never act.
        int? common = a is null || b is null ? null : a < 0 ? b : b < 0 || b == a ? a : null;
        UpdateInertLimits(owner, common);
    }

    /// <summary>
    /// Switches off limits that cannot act while both bodies may only turn about the given world
    /// axis (-1: neither may turn; null: no such axis), and switches them on again otherwise.
    /// </summary>
    private protected virtual void UpdateInertLimits(BodyHost owner, int? commonAxis)
    {
    }

    private void Report(PhysicsWorld w, string what)
    {
        if (reportedProblem) return;
        reportedProblem = true;
        w.Game.Log.Write($"{GetType().Name} on '{SceneObject.Path}' {what}; it has no effect");
    }

    /// <summary>Removes the constraints from the world (those that went with a removed body are already gone).</summary>
    private void Tear(PhysicsWorld w)
    {
        foreach (var c in built)
        {
            if (c.IsValid) w.Jitter.Remove(c);
        }
        built.Clear();
        // The pair kept from colliding is the two built bodies' hosts (a body's tag is its host).
        if (builtNoCollide)
        {
            w.RemoveNoCollide((BodyHost)builtOwner!.Tag!, (BodyHost)builtConnected!.Tag!);
            builtNoCollide = false;
        }
        builtOwner = null;
        builtConnected = null;
    }
}

public sealed partial class FixedJoint
{
    private protected override void BuildAngular(PhysicsWorld w, JBody owner, JBody connected, Quaternion ownerRotation)
    {
        var angle = w.Jitter.CreateConstraint<FixedAngle>(owner, connected);
        Keep(angle);
        angle.Initialize();
    }
}

public sealed partial class CharacterJoint
{
    private TwistAngle? twistLimit;
    private EllipticalConeLimit? swingLimits;

    /// <summary>
    /// Bodies kept to turning about one axis e make some limits idle: a twist about an axis
    /// across e never arises, nor does a swing of an axis along e, and the solver could not
    /// push against either. Those limits are switched off, which saves their solver time; they
    /// are switched on again as soon as a body may turn some other way.
    /// </summary>
    private protected override void UpdateInertLimits(BodyHost owner, int? commonAxis)
    {
        if (twistLimit is null || swingLimits is null) return;
        bool twistIdle = false, swingIdle = false;
        if (commonAxis is int e && e >= 0)
        {
            var t = Vector3.Transform(SafeNormal(axis, Vector3.UnitX), PhysicsMath.ToNumerics(owner.Body.Orientation));
            float along = MathF.Abs(e == 0 ? t.X : e == 1 ? t.Y : t.Z);
            twistIdle = along < 1e-4f;
            swingIdle = along > 1f - 1e-6f;
        }
        if (twistLimit.IsValid) twistLimit.IsEnabled = !twistIdle;
        if (swingLimits.IsValid) swingLimits.IsEnabled = !swingIdle;
    }

    private protected override void BuildAngular(PhysicsWorld w, JBody owner, JBody connected, Quaternion ownerRotation)
    {
        var twistAxis = Vector3.Transform(SafeNormal(axis, Vector3.UnitX), ownerRotation);
        var swing = Vector3.Transform(SafeNormal(swingAxis, Vector3.UnitY), ownerRotation);
        swing -= twistAxis * Vector3.Dot(swing, twistAxis);
        if (swing.LengthSquared() < 1e-8f)
        {
            swing = MathF.Abs(twistAxis.Y) < 0.9f ? Vector3.Cross(twistAxis, Vector3.UnitY) : Vector3.Cross(twistAxis, Vector3.UnitX);
        }
        swing = Vector3.Normalize(swing);
        // Swing 1 turns the twist axis about the swing axis, so the axis tilts along swing × axis.
        var reference = Vector3.Normalize(Vector3.Cross(swing, twistAxis));
        var jAxis = PhysicsMath.ToJitter(twistAxis);

        var twist = w.Jitter.CreateConstraint<TwistAngle>(owner, connected);
        Keep(twist);
        twistLimit = twist;
        twist.Initialize(jAxis, jAxis, AngularLimit.FromDegree(lowTwistLimit.Limit, highTwistLimit.Limit));
        ApplySpring(twistLimitSpring, out var ts, out var tb, Constraint.DefaultAngularLimitSoftness, Constraint.DefaultAngularLimitBias);
        twist.Softness = ts;
        twist.Bias = tb;

        var cone = w.Jitter.CreateConstraint<EllipticalConeLimit>(owner, connected);
        Keep(cone);
        swingLimits = cone;
        cone.Initialize(jAxis, PhysicsMath.ToJitter(reference), ConeRange(swing1Limit.Limit), ConeRange(swing2Limit.Limit));
        ApplySpring(swingLimitSpring, out var ss, out var sb, Constraint.DefaultAngularLimitSoftness, Constraint.DefaultAngularLimitBias);
        cone.Softness = ss;
        cone.Bias = sb;
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f && float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Normalize(v) : fallback;

    /// <summary>A swing limit as a cone half-angle: Jitter2 needs it strictly between 0 and 180 degrees.</summary>
    private static AngularLimit ConeRange(float degrees)
    {
        float d = Math.Clamp(MathF.Abs(degrees), 0.1f, 179f);
        return new AngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(d));
    }

    /// <summary>
    /// A limit spring as solver softness and bias for one substep h: softness = 1 / (c + h·k),
    /// bias = h·k / (c + h·k). No spring means a hard limit.
    /// </summary>
    internal static void ApplySpring(SoftJointLimitSpring spring, out float softness, out float bias, float hardSoftness, float hardBias)
    {
        float k = spring.Spring;
        float c = MathF.Max(spring.Damper, 0f);
        float h = PhysicsWorld.StepLength / PhysicsWorld.Substeps;
        if (!(k > 0f) || !(c + h * k > 0f))
        {
            softness = hardSoftness;
            bias = hardBias;
            return;
        }
        softness = 1f / (c + h * k);
        bias = h * k / (c + h * k);
    }
}
