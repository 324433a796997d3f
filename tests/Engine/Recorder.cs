using Swingcup.Engine;

namespace Swingcup.Tests.Engine;

/// <summary>A behaviour that writes every hook it receives into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    public static List<string> Journal { get; } = [];

    public string label = "";

    public bool waitHalfSecond;

    public static void ResetStatics() => Journal.Clear();

    protected override void OnLoad() => Journal.Add($"load {label}");

    protected override void OnStart()
    {
        Journal.Add($"start {label}");
        if (waitHalfSecond) StartRoutine(HalfSecond());
    }

    protected override void OnFrame() => Journal.Add($"frame {label}");

    protected override void OnPhysicsTick() => Journal.Add($"physics {label}");

    protected override void OnTriggerEnter(Collider other) => Journal.Add($"enter {label} {other.SceneObject.Name}");

    protected override void OnTriggerStay(Collider other) => Journal.Add($"stay {label} {other.SceneObject.Name}");

    protected override void OnTriggerExit(Collider other) => Journal.Add($"exit {label} {other.SceneObject.Name}");

    private System.Collections.IEnumerator HalfSecond()
    {
        Journal.Add($"routine begins {label} at {Time.GameSeconds:0.000}");
        yield return Wait.Seconds(0.5f);
        Journal.Add($"routine ends {label} at real {Time.RealTimeSinceStartup:0.00}");
    }
}

/// <summary>Runs before every other behaviour.</summary>
[RunOrder(RunOrders.ChainHolders)]
public sealed class EarlyRecorder : Behaviour
{
    protected override void OnFrame() => Recorder.Journal.Add("frame early");
}

/// <summary>Throws from its frame tick, to show the frame goes on.</summary>
public sealed class Thrower : Behaviour
{
    protected override void OnFrame() => throw new InvalidOperationException("boom");
}

/// <summary>Journals its frame ticks, and a routine that journals once per frame through Wait.NextFrame.</summary>
public sealed class NextFrameRecorder : Behaviour
{
    protected override void OnStart() => StartRoutine(EveryFrame());

    protected override void OnFrame() => Recorder.Journal.Add("frame");

    private System.Collections.IEnumerator EveryFrame()
    {
        while (true)
        {
            Recorder.Journal.Add("routine");
            yield return Wait.NextFrame;
        }
    }
}

/// <summary>Hooks declared on a base class between a behaviour and the engine's, as the rig's hook zones have them.</summary>
public abstract class InheritedHooks : Behaviour
{
    protected override void OnFrame() => Recorder.Journal.Add($"frame {GetType().Name}");

    protected override void OnPhysicsTick() => Recorder.Journal.Add($"physics {GetType().Name}");
}

public sealed class InheritsHooks : InheritedHooks
{
}

/// <summary>No hooks of its own; when it is added in play it must not hold up anything that has them.</summary>
public sealed class Hookless : Behaviour
{
}
