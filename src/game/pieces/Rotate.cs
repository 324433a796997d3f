using System.Collections;
using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Keeps a level prop turning about its own z axis. Every physics step starts a quarter turn
/// over one second from wherever the prop stands; the turns overlap, and the one resumed last
/// in a frame sets the pose.
/// </summary>
public sealed class Rotate : Behaviour
{
    protected override void OnPhysicsTick() => StartRoutine(Rotator(Vector3.UnitZ, 90f, 1f));

    /// <summary>Turns the object by angle degrees about axis (in its own frame) over duration seconds.</summary>
    public IEnumerator Rotator(Vector3 axis, float angle, float duration)
    {
        var from = Transform.Rotation;
        var to = from * MathUtil.Euler(axis * angle);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            Transform.Rotation = Quaternion.Slerp(from, to, elapsed / duration);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        Transform.Rotation = to;
    }
}
