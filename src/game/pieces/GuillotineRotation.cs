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

    // The two ends as rotations, and the ends they were worked out for (none at first).
    private Vector3 fromFor = new(float.NaN), toFor = new(float.NaN);
    private Quaternion fromRotation, toRotation;

    protected override void OnPhysicsTick()
    {
        // Worked out again only when an end changes, not twice every step.
        if (m_from != fromFor || m_to != toFor)
        {
            fromRotation = MathUtil.Euler(m_from);
            toRotation = MathUtil.Euler(m_to);
            fromFor = m_from;
            toFor = m_to;
        }
        Transform.LocalRotation = Quaternion.Lerp(fromRotation, toRotation, SwingAt(Time.RealTimeSinceStartup));
    }

    /// <summary>How far along from m_from (0) to m_to (1) the swing stands at a moment of real time since the app started.</summary>
    public float SwingAt(double realTime)
    {
        double phase = realTime * MathF.PI * speed;
        return (float)((Math.Sin(phase) + 1) * 0.5);
    }
}
