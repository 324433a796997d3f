using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// A spinning saw blade. It cuts only an arm of a rig that hangs from a hand: a rig flying
/// between walls passes through it unharmed.
/// </summary>
[RequireComponent(typeof(BoxCollider))]
public sealed class SawBladeNew : CuttingHazard
{
    private BoxCollider? box;

    protected override CutCause Cause => CutCause.SawBlade;

    protected override Collider Blade => box ??= SceneObject.GetComponent<BoxCollider>()!;

    protected override bool IgnoresTouch() =>
        HandSwingChange.instance!.state is HandSwingChange.PlayerState.FallFromHand1 or HandSwingChange.PlayerState.FallFromHand2;
}
