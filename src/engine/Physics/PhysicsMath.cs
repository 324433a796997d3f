using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Swingcup.Engine;

/// <summary>Conversions between System.Numerics and Jitter2's math types (same layout and conventions).</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJitter(in Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJitter(in Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>True when two positions differ by no more than float rounding of a re-parented pose.</summary>
    public static bool SamePosition(Vector3 a, Vector3 b)
    {
        float tol = 1e-5f * MathF.Max(1f, MathF.Max(MaxAbs(a), MaxAbs(b)));
        return MaxAbs(a - b) <= tol;
    }

    /// <summary>True when two rotations differ by no more than float rounding (q and −q are the same rotation).</summary>
    public static bool SameRotation(Quaternion a, Quaternion b)
    {
        if (Quaternion.Dot(a, b) < 0) b = -b;
        var d = a - b;
        return MathF.Max(MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)), MathF.Max(MathF.Abs(d.Z), MathF.Abs(d.W))) <= 2e-6f;
    }

    /// <summary>A number that grows whenever this transform or any ancestor changes its local values.</summary>
    public static long ChainVersion(Transform t)
    {
        long sum = 0;
        int depth = 0;
        for (var x = t; x is not null; x = x.Parent)
        {
            sum += x.Version;
            depth++;
        }
        return ChainVersion(sum, depth);
    }

    /// <summary>The number of a chain of the given depth whose versions add up to sum.</summary>
    public static long ChainVersion(long sum, int depth) => (sum << 8) | (uint)depth;
}
