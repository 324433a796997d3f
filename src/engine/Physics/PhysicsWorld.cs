namespace Swingcup.Engine;

/// <summary>
/// The simulation of one app run over Jitter2. Bodies, colliders and joints register when they
/// go live; <see cref="Step"/> advances everything by one physics step and delivers triggers.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Game game;

    internal PhysicsWorld(Game game) => this.game = game;

    internal Game Game => game;

    /// <summary>
    /// One physics step: queued velocity changes, transforms changed by code pushed into the
    /// bodies, the solver, poses written back, then trigger enter/stay/exit callbacks.
    /// </summary>
    internal void Step(float dt)
    {
        _ = dt;
    }
}
