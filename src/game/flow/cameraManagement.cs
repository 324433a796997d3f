using Swingcup.Engine;

namespace Swingcup.Game;

#pragma warning disable IDE1006 // The class keeps the lower-case name the scenes know it by.
/// <summary>
/// Widens the play camera's view as the arms grow: every fourth pickup raises the target field
/// of view by 12 degrees, and the view opens toward it at 6 degrees per second.
/// </summary>
public sealed class cameraManagement : Behaviour
#pragma warning restore IDE1006
{
    /// <summary>Pickups that make one zoom step (the counter must pass 3).</summary>
    public const int PickupsPerStep = 4;

    /// <summary>Degrees added to the target per zoom step.</summary>
    public const float StepDegrees = 12f;

    /// <summary>Degrees per second at which the view opens.</summary>
    public const float WidenPerSecond = 6f;

    public static int collected;

    [Required]
    public VirtualCamera vcam1 = null!;
    [ValueRange(0, 179)]
    public float currentFOV;

    public static void ResetStatics() => collected = 0;

    protected override void OnStart() => currentFOV = vcam1.FieldOfView;

    protected override void OnFrame()
    {
        // Checked once per frame: two pickups in one frame past the step still make one step.
        if (collected > PickupsPerStep - 1)
        {
            currentFOV += StepDegrees;
            collected = 0;
        }
        // The view only ever opens; it ends up to one frame's step past the target.
        if (currentFOV >= vcam1.FieldOfView) vcam1.FieldOfView += WidenPerSecond * Time.DeltaTime;
    }
}
