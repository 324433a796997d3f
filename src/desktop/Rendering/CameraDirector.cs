using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>Where the view is: the eye, the point looked at, and the vertical field of view in degrees.</summary>
public readonly record struct CameraPose(Vector3 Position, Vector3 Target, float FieldOfView)
{
    public static CameraPose Lerp(CameraPose a, CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Vector3.Lerp(a.Target, b.Target, t),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}

/// <summary>
/// Turns the live virtual camera into the view: it trails its follow target with damping and,
/// when another camera goes live, the view glides from where it was to the new camera over
/// <see cref="BlendSeconds"/>. A new scene starts with a cut, not a glide. The view never sinks
/// under the ground: a head that falls through the ground zone drops out of the picture
/// instead of dragging the camera into the earth.
/// </summary>
public sealed class CameraDirector
{
    public const float BlendSeconds = 1.0f;

    private VirtualCamera? live;
    private Vector3 followed;
    private CameraPose blendFrom;
    private float blendLeft;
    private int sceneLoads = -1;

    public CameraPose Pose { get; private set; } = new(new Vector3(0, 0, 30), Vector3.Zero, 60);

    /// <summary>The view before the last update, for drawing between two game frames.</summary>
    public CameraPose Previous { get; private set; } = new(new Vector3(0, 0, 30), Vector3.Zero, 60);

    /// <summary>The last update cut to a new view (a new scene), so there is nothing to blend from.</summary>
    public bool Cut { get; private set; } = true;

    /// <summary>The view a fraction of the way from the previous update to the last one.</summary>
    public CameraPose Blended(float fraction) => Cut || fraction >= 1 ? Pose : CameraPose.Lerp(Previous, Pose, fraction);

    /// <summary>True while two cameras are being blended.</summary>
    public bool Blending => blendLeft > 0;

    /// <summary>Moves the view on by dt seconds of real time; the window calls it after every game frame.</summary>
    public void Update(EngineGame game, float dt, PoseHistory? poses = null)
    {
        var cam = VirtualCamera.Live(game);
        Previous = Pose;
        if (cam is null) return;
        bool cut = game.SceneLoadCount != sceneLoads || live is null || live.IsRemoved;
        sceneLoads = game.SceneLoadCount;
        var goal = KeepAboveGround(game, cam, GoalOf(cam, poses));
        if (cut)
        {
            followed = goal;
            blendLeft = 0;
        }
        else if (!ReferenceEquals(cam, live))
        {
            blendFrom = Pose;
            blendLeft = BlendSeconds;
            followed = goal;
        }
        else
        {
            float damping = MathF.Max(cam.Damping, 0.0001f);
            followed = Vector3.Lerp(followed, goal, 1 - MathF.Exp(-dt / damping));
        }
        live = cam;
        var pose = new CameraPose(followed + cam.Offset, followed, Math.Clamp(cam.FieldOfView, 1f, 170f));
        if (blendLeft > 0)
        {
            blendLeft = MathF.Max(0, blendLeft - dt);
            float t = 1 - blendLeft / BlendSeconds;
            pose = CameraPose.Lerp(blendFrom, pose, t * t * (3 - 2 * t));
        }
        Pose = pose;
        Cut = cut;
    }

    /// <summary>Lifts the point looked at so that the ground's top stays in the lower quarter of the view.</summary>
    private readonly LiveList<Renderer> renderers = new();

    private Vector3 KeepAboveGround(EngineGame game, VirtualCamera cam, Vector3 goal)
    {
        float? top = null;
        foreach (var r in renderers.Of(game))
        {
            if (r.Shape != Shape.Ground || !r.Visible || !r.SceneObject.ActiveInHierarchy) continue;
            var centre = r.Transform.TransformPoint(r.Offset);
            var half = Vector3.Abs(r.Size * r.Transform.LossyScale) / 2;
            if (goal.X < centre.X - half.X || goal.X > centre.X + half.X) continue;
            top = MathF.Max(top ?? float.MinValue, centre.Y + half.Y);
        }
        if (top is null) return goal;
        float halfHeight = MathF.Abs(cam.Offset.Z) * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 170f) * MathF.PI / 360f);
        float lowest = top.Value + 0.5f * halfHeight - cam.Offset.Y;
        return goal.Y < lowest ? goal with { Y = lowest } : goal;
    }

    /// <summary>The followed object where the game last put it (carried to the frame's moment when poses are given).</summary>
    private static Vector3 GoalOf(VirtualCamera cam, PoseHistory? poses)
    {
        var follow = cam.Follow;
        var t = follow is not null && !follow.IsDestroyed ? follow.Transform : cam.Transform;
        return poses?.Latest(t) ?? t.Position;
    }
}
