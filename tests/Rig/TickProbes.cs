using Swingcup.Engine;

namespace Swingcup.Tests.Rig;

/// <summary>Runs a test's action in every physics tick, before any game behaviour's.</summary>
[RunOrder(-1000)]
public sealed class BeforeRigTick : Behaviour
{
    public Action? Tick { get; set; }

    protected override void OnPhysicsTick() => Tick?.Invoke();
}

/// <summary>Runs a test's action in every physics tick, after the rig's and before the simulation step.</summary>
public sealed class AfterRigTick : Behaviour
{
    public Action? Tick { get; set; }

    protected override void OnPhysicsTick() => Tick?.Invoke();
}
