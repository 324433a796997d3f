using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Something a hand rests against. It keeps its size while a hand stays in its zone; once the
/// hand has gone it shrinks away, and when it vanishes the oldest wood anchor of the level goes
/// with it. A hand that comes back stops the shrinking where it is; it does not grow back.
/// </summary>
public sealed class Plunger : Behaviour
{
    /// <summary>Shrink rate of each scale axis, per second.</summary>
    public const float ShrinkPerSecond = 4f;

    /// <summary>Below this x scale the object is gone.</summary>
    public const float VanishScale = 0.1f;

    public bool shrink;

    protected override void OnStart() => shrink = false;

    protected override void OnTriggerStay(Collider other)
    {
        if (IsHand(other)) shrink = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsHand(other)) shrink = true;
    }

    protected override void OnFrame()
    {
        if (!shrink) return;
        Transform.LocalScale -= new Vector3(ShrinkPerSecond * Time.DeltaTime);
        if (Transform.LocalScale.X > VanishScale) return;
        SceneObject.SetActive(false);
        Game.Events.Raise(new PadGone(Transform.Position, SceneObject));
        // A level without wood anchors has nothing to take along.
        var woods = WoodList.woodStaticList;
        if (woods is { Count: > 0 }) woods.RemoveAt(0);
    }

    private static bool IsHand(Collider other) => other.Tag is "Hand1" or "Hand2";
}
