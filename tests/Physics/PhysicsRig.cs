using System.Numerics;
using Swingcup.Engine;
using EngineGame = Swingcup.Engine.Game;

namespace Swingcup.Tests.Physics;

/// <summary>A fresh app run on an empty scene, with helpers to build bodies and run whole physics steps.</summary>
internal sealed class PhysicsRig
{
    private const string EmptyScene = """{ "scene": "Empty", "objects": [] }""";

    public PhysicsRig() => Test = TestGame.FromJson(EmptyScene, builtIn: false);

    public TestGame Test { get; }

    public EngineGame Game => Test.Game;

    /// <summary>Runs n frames of exactly one physics step each.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Game.Frame(PhysicsWorld.StepLength);
    }

    public SceneObject Object(string name, Vector3 position, Transform? parent = null)
    {
        var o = Game.CreateObject(name, parent);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A ball of radius 0.5 with a body.</summary>
    public RigidBody Ball(string name, Vector3 position, float mass = 1f, bool kinematic = false, Transform? parent = null)
    {
        var o = Object(name, position, parent);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        o.AddComponent<SphereCollider>();
        return rb;
    }

    /// <summary>How far apart the joint's two anchor points are now, in world units.</summary>
    public static float AnchorGap(Joint j)
    {
        var a = j.Transform.TransformPoint(j.Anchor);
        var b = j.ConnectedBody is null ? j.ConnectedAnchor : j.ConnectedBody.Transform.TransformPoint(j.ConnectedAnchor);
        return Vector3.Distance(a, b);
    }
}
