using System.Collections;
using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Runs the fever bar and fever mode. Each stick of a hand earns a plunge; the bar fills toward
/// the plunge count while a hand holds on and drains while the rig flies. A bar of 5 switches on
/// three seconds of fever mode, in which the rig may go faster and the bar drains quickly.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>The bar value that switches fever mode on.</summary>
    public const float FeverThreshold = 5f;

    /// <summary>How long fever mode lasts, in seconds of game time.</summary>
    public const float FeverSeconds = 3f;

    /// <summary>Drain per second while flying between walls.</summary>
    public const float FlightDrain = 0.4f;

    /// <summary>Drain per second during fever mode.</summary>
    public const float FeverDrain = 1.66f;

    /// <summary>The animator parameter on the bar's third child that shows the fever look.</summary>
    public const string FeverOnParameter = "Fever On";

    public static int staticPlungeCount;
    public static bool staticFeverModeActive;

    [ValueRange(0, 1_000_000)]
    public int plungeCount;
    [Required]
    public Slider feverBar = null!;
    [ValueRange(0, 1000)]
    public float speed;
    public bool feverModeActive;
    public bool toogleFever;
    public bool fall;

    public static void ResetStatics()
    {
        staticPlungeCount = 0;
        staticFeverModeActive = false;
    }

    protected override void OnLoad()
    {
        feverModeActive = false;
        fall = false;
        feverBar.SceneObject.SetActive(false);
        plungeCount = 0;
        feverBar.Value = 0;
        staticPlungeCount = 0;
        staticFeverModeActive = false;
    }

    protected override void OnFrame()
    {
        if (!toogleFever) return;
        plungeCount = staticPlungeCount;
        feverModeActive = staticFeverModeActive;
        // Without swing control there is no player state to follow.
        if (HandSwingChange.instance is not { } swing) return;
        fall = swing.state is HandSwingChange.PlayerState.FallFromHand1 or HandSwingChange.PlayerState.FallFromHand2;
        FeverStep();
    }

    private void FeverStep()
    {
        float dt = Time.DeltaTime;
        bool result = SceneManagement.toogleVictoryCanvas || SceneManagement.toogleGameOverCanvas;
        if (plungeCount >= 1 && !result)
        {
            feverBar.SceneObject.SetActive(true);
            if (feverBar.Value <= plungeCount && !fall && !feverModeActive) feverBar.Value += speed * dt;
            if (fall && !feverModeActive) feverBar.Value += -FlightDrain * dt;
            if (feverModeActive)
            {
                feverBar.Value += -FeverDrain * dt;
                FeverLook()?.SetBool(FeverOnParameter, true);
            }
        }
        else
        {
            // The bar is hidden with its value kept, and refills from it after the next plunge.
            feverBar.SceneObject.SetActive(false);
        }

        if (feverBar.Value >= FeverThreshold)
        {
            Log("fever active");
            StartRoutine(StartFeverMode());
        }
    }

    private IEnumerator StartFeverMode()
    {
        // A full bar starts a fever routine in every frame until it drains below the top, so
        // only the first says fever came on, and only the first to end says it went off.
        if (!staticFeverModeActive) Game.Events.Raise(new FeverChanged(On: true));
        staticFeverModeActive = true;
        yield return Wait.Seconds(FeverSeconds);
        FeverLook()?.SetBool(FeverOnParameter, false);
        staticPlungeCount = 0;
        if (staticFeverModeActive) Game.Events.Raise(new FeverChanged(On: false));
        staticFeverModeActive = false;
    }

    private Animator? FeverLook() => feverBar.Transform.GetChild(2).SceneObject.GetComponent<Animator>();
}
