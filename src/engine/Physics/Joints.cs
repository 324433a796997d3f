using System.Numerics;

namespace Swingcup.Engine;

/// <summary>An angle limit of a character joint: degrees, how much it bounces, and how early it engages.</summary>
public struct SoftJointLimit
{
    [ValueRange(-180, 180)]
    public float Limit { get; set; }

    [ValueRange(0, 1)]
    public float Bounciness { get; set; }

    [ValueRange(0, 180)]
    public float ContactDistance { get; set; }
}

/// <summary>A spring that softens a joint limit; zero spring means a hard limit.</summary>
public struct SoftJointLimitSpring
{
    [ValueRange(0, 1e6)]
    public float Spring { get; set; }

    [ValueRange(0, 1e6)]
    public float Damper { get; set; }
}

/// <summary>
/// A joint from its own object's body to a connected body (null: to the world). Anchors are
/// points in each body's local space. Changes made by code are applied before the next step.
/// </summary>
public abstract partial class Joint : Component
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private bool autoConfigureConnectedAnchor = true;
    private bool enableCollision;
    private bool enablePreprocessing = true;

    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; MarkChanged(); }
    }

    /// <summary>The joint point in the owner's local space.</summary>
    [ValueRange(-1000, 1000)]
    public Vector3 Anchor
    {
        get => anchor;
        set { anchor = value; MarkChanged(); }
    }

    /// <summary>The joint point in the connected body's local space.</summary>
    [ValueRange(-1000, 1000)]
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; MarkChanged(); }
    }

    /// <summary>When on, the connected anchor is computed when the joint is built so both points coincide.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set { autoConfigureConnectedAnchor = value; MarkChanged(); }
    }

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set { enableCollision = value; MarkChanged(); }
    }

    /// <summary>Kept for scene files; it has no effect on the simulation.</summary>
    public bool EnablePreprocessing
    {
        get => enablePreprocessing;
        set => enablePreprocessing = value;
    }

    /// <summary>Set when something changed since the joint was last built.</summary>
    public bool IsDirty { get; protected set; } = true;

    protected void MarkChanged() => IsDirty = true;
}

public sealed partial class FixedJoint : Joint
{
}

/// <summary>A ball-and-socket joint with a twist limit about its axis and two swing limits across it.</summary>
public sealed partial class CharacterJoint : Joint
{
    private Vector3 axis = Vector3.UnitX;
    private Vector3 swingAxis = Vector3.UnitY;
    private SoftJointLimit lowTwistLimit = new() { Limit = -20 };
    private SoftJointLimit highTwistLimit = new() { Limit = 70 };
    private SoftJointLimit swing1Limit = new() { Limit = 40 };
    private SoftJointLimit swing2Limit = new() { Limit = 40 };
    private SoftJointLimitSpring twistLimitSpring;
    private SoftJointLimitSpring swingLimitSpring;

    /// <summary>The twist axis in the owner's local space.</summary>
    [ValueRange(-1000, 1000)]
    public Vector3 Axis
    {
        get => axis;
        set { axis = value; MarkChanged(); }
    }

    /// <summary>The swing axis in the owner's local space.</summary>
    [ValueRange(-1000, 1000)]
    public Vector3 SwingAxis
    {
        get => swingAxis;
        set { swingAxis = value; MarkChanged(); }
    }

    public SoftJointLimit LowTwistLimit
    {
        get => lowTwistLimit;
        set { lowTwistLimit = value; MarkChanged(); }
    }

    public SoftJointLimit HighTwistLimit
    {
        get => highTwistLimit;
        set { highTwistLimit = value; MarkChanged(); }
    }

    public SoftJointLimit Swing1Limit
    {
        get => swing1Limit;
        set { swing1Limit = value; MarkChanged(); }
    }

    public SoftJointLimit Swing2Limit
    {
        get => swing2Limit;
        set { swing2Limit = value; MarkChanged(); }
    }

    public SoftJointLimitSpring TwistLimitSpring
    {
        get => twistLimitSpring;
        set { twistLimitSpring = value; MarkChanged(); }
    }

    public SoftJointLimitSpring SwingLimitSpring
    {
        get => swingLimitSpring;
        set { swingLimitSpring = value; MarkChanged(); }
    }
}
