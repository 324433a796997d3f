using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// A swinging guillotine blade. It cuts in every state of the rig, flights included; in fever
/// mode the rig smashes it: the cut still happens and the guillotine is gone for the rest of
/// the level.
/// </summary>
[RequireComponent(typeof(MeshCollider))]
public sealed class Guillotine : CuttingHazard
{
    private MeshCollider? mesh;

    protected override CutCause Cause => CutCause.Guillotine;

    protected override Collider Blade => mesh ??= SceneObject.GetComponent<MeshCollider>()!;

    protected override void AfterCut()
    {
        if (GameManager.staticFeverModeActive) SceneObject.SetActive(false);
    }
}
