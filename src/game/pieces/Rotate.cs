using System.Collections;
using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Keeps a level prop turning about its own z axis. Every physics step starts a quarter turn
/// over one second from wherever the prop stands; the turns overlap, and the one resumed last
/// in a frame sets the pose.
/// </summary>
/// <remarks>
/// The turns of one prop are kept here rather than as one routine each, and a single routine
/// resumes them all in the order they started: each counts its time as its own routine would,
/// and only the pose of the one resumed last is worked out and written, as every earlier one
/// would be overwritten in the same pass before anything reads it. A prop so costs one turn a
/// frame, not fifty, and starting a turn allocates nothing; the poses are the same bit for bit.
/// </remarks>
public sealed class Rotate : Behaviour
{
    private const float TurnDegrees = 90f;
    private const float TurnSeconds = 1f;

    /// <summary>The turn each step starts, worked out once rather than from its angles every step.</summary>
    private static readonly Quaternion QuarterTurn = MathUtil.Euler(Vector3.UnitZ * TurnDegrees);

    // The turns in the order they started, side by side: where each turns from and to, the time
    // it has run and the frame it started in. The times lie together, so that a frame's step of
    // all the turns is a few wide additions rather than fifty turns copied out and back.
    private Quaternion[] froms = [];
    private Quaternion[] tos = [];
    private float[] elapsed = [];
    private long[] startFrames = [];
    private int count;

    // The turns before this index have ended: they are dropped from the front every few frames,
    // not one by one, so that the turn ending every frame does not move all the others down a
    // place each time.
    private int first;
    private Routine driver;
    private bool driving;

    protected override void OnPhysicsTick()
    {
        // The routine that resumes the turns ended with them, or was stopped with the object's
        // routines (hidden or destroyed): stopped turns are gone, as stopped routines would be.
        if (driving && driver.Finished)
        {
            driving = false;
            count = 0;
            first = 0;
        }

        // What a turn's routine does when it starts: its first step runs at once.
        var from = Transform.Rotation;
        var to = from * QuarterTurn;
        float time = 0f;
        Transform.Rotation = Quaternion.Slerp(from, to, time / TurnSeconds);
        time += Time.DeltaTime;
        Add(from, to, time, Time.FrameCount);

        if (!driving)
        {
            driver = StartRoutine(ResumeTurns());
            driving = true;
        }
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        // A prop made from a template turns on its own: the copy shares none of the turns.
        froms = [];
        tos = [];
        elapsed = [];
        startFrames = [];
        count = 0;
        first = 0;
        driving = false;
    }

    private void Add(Quaternion from, Quaternion to, float time, long frame)
    {
        if (count == elapsed.Length)
        {
            int size = Math.Max(4, count * 2);
            Array.Resize(ref froms, size);
            Array.Resize(ref tos, size);
            Array.Resize(ref elapsed, size);
            Array.Resize(ref startFrames, size);
        }
        froms[count] = from;
        tos[count] = to;
        elapsed[count] = time;
        startFrames[count] = frame;
        count++;
    }

    /// <summary>
    /// Every frame, each turn started in an earlier frame takes its next step, as its own routine
    /// would: a turn whose time has reached its length ends, any other runs on by the frame's time.
    /// </summary>
    private IEnumerator ResumeTurns()
    {
        yield return Wait.NextFrame;
        while (count > first)
        {
            long frame = Time.FrameCount;
            float dt = Time.DeltaTime;
            // Turns started during this frame's physics steps wait for the next frame; they are
            // the newest, at the back.
            int end = count;
            while (end > first && startFrames[end - 1] >= frame) end--;
            // Turns end in the order they started (the older has run longer), so the ones that
            // end are almost always in front; any other that ends is handled one by one below.
            int live = first;
            while (live < end && !(elapsed[live] < TurnSeconds)) live++;
            int endedInFront = live - first;
            var running = elapsed.AsSpan(live, end - live);
            bool endedBehind = AnyAtOrPast(running, TurnSeconds);
            // A turn's step poses the prop where its time stood before the step, and its last
            // step exactly at its target: the one resumed last sets the pose.
            int lastAt = end - 1;
            bool posed = lastAt >= first;
            Quaternion pose = default;
            if (posed)
            {
                float lastElapsed = elapsed[lastAt];
                pose = !(lastElapsed < TurnSeconds) ? tos[lastAt] : Quaternion.Slerp(froms[lastAt], tos[lastAt], lastElapsed / TurnSeconds);
            }
            if (!endedBehind)
            {
                AddToEach(running, dt);
                first += endedInFront;
                if (first == count || first >= 8) DropFront(first);
            }
            else
            {
                // Every turn that ended this frame goes, in front or not, and the rest keep their order.
                int gone = first;
                DropFront(gone);
                end -= gone;
                live -= gone;
                int kept = 0;
                for (int k = 0; k < count; k++)
                {
                    if (k < end)
                    {
                        if (k < live || !(elapsed[k] < TurnSeconds)) continue;
                        elapsed[k] += dt;
                    }
                    froms[kept] = froms[k];
                    tos[kept] = tos[k];
                    elapsed[kept] = elapsed[k];
                    startFrames[kept] = startFrames[k];
                    kept++;
                }
                count = kept;
            }
            if (posed) Transform.Rotation = pose;
            yield return Wait.NextFrame;
        }
        driving = false;
    }

    /// <summary>The turns before index n leave; the others move to the front in order.</summary>
    private void DropFront(int n)
    {
        if (n == 0) return;
        int rest = count - n;
        Array.Copy(froms, n, froms, 0, rest);
        Array.Copy(tos, n, tos, 0, rest);
        Array.Copy(elapsed, n, elapsed, 0, rest);
        Array.Copy(startFrames, n, startFrames, 0, rest);
        count = rest;
        first = 0;
    }

    /// <summary>Whether any time is at or past the limit (or not a number), several lanes at a time.</summary>
    private static bool AnyAtOrPast(ReadOnlySpan<float> times, float limit)
    {
        int k = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var lanes = new Vector<float>(limit);
            for (; k + Vector<float>.Count <= times.Length; k += Vector<float>.Count)
            {
                if (!Vector.LessThanAll(new Vector<float>(times[k..]), lanes)) return true;
            }
        }
        for (; k < times.Length; k++)
        {
            if (!(times[k] < limit)) return true;
        }
        return false;
    }

    /// <summary>Adds dt to every time, several lanes at a time; each lane is the same single addition as one by one.</summary>
    private static void AddToEach(Span<float> times, float dt)
    {
        int k = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var step = new Vector<float>(dt);
            for (; k + Vector<float>.Count <= times.Length; k += Vector<float>.Count)
            {
                (new Vector<float>(times[k..]) + step).CopyTo(times[k..]);
            }
        }
        for (; k < times.Length; k++) times[k] += dt;
    }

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
