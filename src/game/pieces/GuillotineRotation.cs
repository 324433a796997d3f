using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Swings its object back and forth between two rotations. The swing follows real time since
/// the app started, so slow motion does not slow the blades and every guillotine with the same
/// speed swings in step with the others.
/// </summary>
public sealed class GuillotineRotation : Behaviour
{
    /// <summary>One end of the swing, Euler degrees.</summary>
    [ValueRange(-36_000, 36_000)]
    public Vector3 m_from;

    /// <summary>The other end of the swing, Euler degrees.</summary>
    [ValueRange(-36_000, 36_000)]
    public Vector3 m_to;

    /// <summary>One swing out and back takes 2 / speed seconds.</summary>
    [ValueRange(-1000, 1000)]
    public float speed = 1f;

    protected override void OnPhysicsTick()
    {
        double phase = Time.RealTimeSinceStartup * MathF.PI * speed;
        float t = (float)((Math.Sin(phase) + 1) * 0.5);
        Transform.LocalRotation = Quaternion.Lerp(MathUtil.Euler(m_from), MathUtil.Euler(m_to), t);
    }
}
