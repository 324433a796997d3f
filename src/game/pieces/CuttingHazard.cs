using System.Collections;
using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// What saw blades and guillotines share: an arm part that enters the blade's trigger asks the
/// rig to cut that arm at the touched part, and the blade then rests for a second so that the
/// parts behind the touched one do not file cuts of their own.
/// </summary>
public abstract class CuttingHazard : Behaviour
{
    /// <summary>How long the blade stays harmless after a cut, in game seconds.</summary>
    public const float CooldownSeconds = 1f;

    /// <summary>What this blade is, as a cut names it.</summary>
    protected abstract CutCause Cause { get; }

    /// <summary>The trigger collider of the blade, switched off while it rests.</summary>
    protected abstract Collider Blade { get; }

    protected override void OnStart() => Blade.Enabled = true;

    protected override void OnTriggerEnter(Collider other)
    {
        int arm = other.Tag switch
        {
            "Arms1" => 1,
            "Arms2" => 2,
            _ => 0,
        };
        if (arm == 0) return;
        if (IgnoresTouch()) return;
        int part = other.SceneObject.GetComponent<Link>()!.partNumber;
        if (arm == 1)
        {
            HandSpawn.receivedPartNumber1 = part;
        }
        else
        {
            HandSpawn.receivedPartNumber2 = part;
            Log("arm 2 collide dengan sawblade pada " + part);
        }
        var swing = HandSwingChange.instance!;
        swing.state = arm == 1 ? HandSwingChange.PlayerState.Hand1Decrease : HandSwingChange.PlayerState.Hand2Decrease;
        swing.cutBy = Cause;
        Blade.Enabled = false;
        StartRoutine(activeColliderAgain());
        AfterCut();
    }

    /// <summary>True when this blade lets a touch pass without a cut.</summary>
    protected virtual bool IgnoresTouch() => false;

    /// <summary>Runs after a cut request has been filed.</summary>
    protected virtual void AfterCut()
    {
    }

    private IEnumerator activeColliderAgain()
    {
        yield return Wait.Seconds(CooldownSeconds);
        Blade.Enabled = true;
    }
}
