using System.Numerics;
using Swingcup.Engine;
using EngineGame = Swingcup.Engine.Game;

namespace Swingcup.Bench.Physics;

/// <summary>
/// A rig like the one the game builds while hand 1 holds: a kinematic hook at the top with the
/// frozen hand on it; arm 1 hanging from the hand by character joints (its first part welded),
/// the head welded below it, and arm 2 hanging from the head by character joints. Every part is a
/// ball kept in the x-y plane, every body a child of the hook; a few walls stand around, and the
/// two hooks are kinematic trigger zones, as in a level.
/// </summary>
public sealed class SwingRig
{
    private SwingRig(EngineGame game, RigidBody hook, RigidDriver driver)
    {
        Game = game;
        Hook = hook;
        Driver = driver;
    }

    public EngineGame Game { get; }

    public RigidBody Hook { get; }

    public RigidDriver Driver { get; }

    /// <summary>A fresh app run without a scene, for building objects by code.</summary>
    public static EngineGame NewGame()
    {
        var log = new GameLog();
        return new EngineGame(new GameOptions { Seed = 1, Log = log, Prefs = new PreferenceStore(null, log), Library = new SceneLibrary() });
    }

    /// <summary>Builds the rig with the given number of elements per arm (the hand included).</summary>
    public static SwingRig Build(EngineGame game, int perArm)
    {
        if (perArm < 3) throw new ArgumentOutOfRangeException(nameof(perArm), perArm, "a rig arm needs at least 3 elements");
        // Walls at the sides and a floor below the lowest part, however long the arms: a rig
        // whose arm hangs into the floor is torn apart by it.
        float depth = 2 * perArm + 10;
        foreach (var (pos, size) in new[] { (new Vector3(-8, -depth / 2, 0), new Vector3(1, depth + 30, 4)), (new Vector3(8, -depth / 2, 0), new Vector3(1, depth + 30, 4)), (new Vector3(0, -depth, 0), new Vector3(40, 1, 4)) })
        {
            var wall = game.CreateObject("Wall");
            wall.Tag = "Building";
            wall.Transform.Position = pos;
            wall.AddComponent<BoxCollider>().Size = size;
        }

        var hookObj = game.CreateObject("Hand1Hook");
        var hook = hookObj.AddComponent<RigidBody>();
        hook.IsKinematic = true;
        hook.Constraints = RigidBodyConstraints.FreezeAll;
        var zone = hookObj.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = 0.6f;
        var hook2Obj = game.CreateObject("Hand2Hook");
        var hook2 = hook2Obj.AddComponent<RigidBody>();
        hook2.IsKinematic = true;
        var zone2 = hook2Obj.AddComponent<SphereCollider>();
        zone2.IsTrigger = true;
        zone2.Radius = 0.6f;

        var driver = hookObj.AddComponent<RigidDriver>();
        // Arm 1 from the head end (lowest) up to the hand on the hook.
        var arm1 = new List<RigidBody>();
        for (int i = 0; i < perArm; i++) arm1.Add(Part(game, hookObj.Transform, $"Arm1 {i}", new Vector3(0, -(perArm - 1 - i), 0)));
        var hand1 = arm1[^1];
        hand1.IsKinematic = true;
        hand1.Constraints = RigidBodyConstraints.FreezeAll;
        for (int i = 0; i < perArm - 1; i++)
        {
            Joint j = i == 0 ? arm1[i].SceneObject.AddComponent<FixedJoint>() : Character(arm1[i], new Vector3(0, 0.5f, 0));
            j.EnableCollision = true;
            j.ConnectedBody = arm1[i + 1];
        }

        var head = Part(game, hookObj.Transform, "Head", new Vector3(0, -(perArm - 1) - 1.5f, 0));
        var headJoint = head.SceneObject.AddComponent<FixedJoint>();
        headJoint.ConnectedBody = arm1[0];

        var arm2 = new List<RigidBody>();
        for (int i = 0; i < perArm; i++) arm2.Add(Part(game, hookObj.Transform, $"Arm2 {i}", new Vector3(1, -(perArm - 1) - 1.5f - (i + 1), 0)));
        for (int i = 0; i < perArm; i++)
        {
            Joint j = i == 0 ? arm2[i].SceneObject.AddComponent<FixedJoint>() : Character(arm2[i], new Vector3(0, 0.5f, 0));
            j.EnableCollision = true;
            j.ConnectedBody = i == 0 ? head : arm2[i - 1];
        }

        driver.arm1 = arm1;
        driver.arm2 = arm2;
        driver.head = head;
        driver.freeHook = hook2Obj.Transform;
        return new SwingRig(game, hook, driver);
    }

    private static RigidBody Part(EngineGame game, Transform parent, string name, Vector3 position)
    {
        var o = game.CreateObject(name, parent);
        o.Transform.Position = position;
        var rb = o.AddComponent<RigidBody>();
        rb.Constraints = (RigidBodyConstraints)56;
        o.AddComponent<SphereCollider>();
        return rb;
    }

    private static CharacterJoint Character(RigidBody part, Vector3 anchor)
    {
        var j = part.SceneObject.AddComponent<CharacterJoint>();
        j.Anchor = anchor;
        j.TwistLimitSpring = new SoftJointLimitSpring { Spring = 10, Damper = 1 };
        j.SwingLimitSpring = new SoftJointLimitSpring { Spring = 10, Damper = 1 };
        return j;
    }

    /// <summary>One physics step as the game runs it: the rig's physics tick, then the simulation.</summary>
    public void Step()
    {
        Driver.PhysicsTick();
        Game.Physics.Step(PhysicsWorld.StepLength);
    }

    /// <summary>The widest gap, in world units, between the two anchor points of any joint of the rig now.</summary>
    public float MaxJointGap() => JointGap(Game);

    /// <summary>The widest gap between the two anchor points of any joint in a game now.</summary>
    public static float JointGap(EngineGame game)
    {
        float widest = 0;
        foreach (var j in game.FindAll<Joint>())
        {
            var a = j.Transform.TransformPoint(j.Anchor);
            var b = j.ConnectedBody is null ? j.ConnectedAnchor : j.ConnectedBody.Transform.TransformPoint(j.ConnectedAnchor);
            widest = MathF.Max(widest, Vector3.Distance(a, b));
        }
        return widest;
    }

    /// <summary>Every simulated body's object with its world pose, in creation order.</summary>
    public IEnumerable<(string Name, Vector3 Position, Quaternion Rotation)> Poses()
    {
        foreach (var rb in Game.FindAll<RigidBody>()) yield return (rb.SceneObject.Path, rb.Transform.Position, rb.Transform.Rotation);
    }
}
