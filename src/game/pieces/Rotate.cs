using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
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

    private struct Turn
    {
        public Quaternion From;
        public Quaternion To;
        public float Elapsed;
        // Beside Elapsed, in the room before StartFrame: the turn stays the size it was.
        public bool Ended;
        public long StartFrame;
    }

    /// <summary>The turn each step starts, worked out once rather than from its angles every step.</summary>
    private static readonly Quaternion QuarterTurn = MathUtil.Euler(Vector3.UnitZ * TurnDegrees);

    private readonly List<Turn> turns = [];

    // The turns before this index have ended: they are dropped from the list every few frames,
    // not one by one, so that the turn ending every frame does not move all the others down a
    // place each time (and few enough wait to leave the list no bigger than it was).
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
            turns.Clear();
            first = 0;
        }

        // What a turn's routine does when it starts: its first step runs at once.
        var from = Transform.Rotation;
        var to = from * QuarterTurn;
        float elapsed = 0f;
        Transform.Rotation = Quaternion.Slerp(from, to, elapsed / TurnSeconds);
        elapsed += Time.DeltaTime;
        turns.Add(new Turn { From = from, To = to, Elapsed = elapsed, StartFrame = Time.FrameCount });

        if (!driving)
        {
            driver = StartRoutine(ResumeTurns());
            driving = true;
        }
    }

    /// <summary>Every frame, each turn started in an earlier frame takes its next step, as its own routine would.</summary>
    private IEnumerator ResumeTurns()
    {
        yield return Wait.NextFrame;
        while (turns.Count > first)
        {
            long frame = Time.FrameCount;
            float dt = Time.DeltaTime;
            int lastAt = -1, endedInFront = 0;
            bool lastEnded = false, front = true, endedBehind = false;
            float lastElapsed = 0f;
            // Walked in place: a prop keeps about fifty turns going, and copying each one out of
            // the list and back every frame was most of what a turning prop cost. The turns that
            // end are almost always the oldest, in front, and are left behind the first live
            // one; any other that ends is marked and swept out after.
            var all = CollectionsMarshal.AsSpan(turns)[first..];
            for (int i = 0; i < all.Length; i++)
            {
                ref var t = ref all[i];
                if (t.StartFrame >= frame)
                {
                    // Started during this frame's physics steps: it waits for the next frame.
                    front = false;
                    continue;
                }
                lastAt = i;
                lastElapsed = t.Elapsed;
                lastEnded = !(t.Elapsed < TurnSeconds);
                if (lastEnded)
                {
                    t.Ended = true;
                    if (front) endedInFront++;
                    else endedBehind = true;
                    continue;
                }
                front = false;
                t.Elapsed += dt;
            }
            // A turn's step poses the prop where its time stood before the step, and its last
            // step exactly at its target.
            if (lastAt >= 0) Transform.Rotation = lastEnded ? all[lastAt].To : Quaternion.Slerp(all[lastAt].From, all[lastAt].To, lastElapsed / TurnSeconds);
            if (endedBehind)
            {
                turns.RemoveRange(0, first);
                turns.RemoveAll(static t => t.Ended);
                first = 0;
            }
            else
            {
                first += endedInFront;
                if (first == turns.Count || first >= 8)
                {
                    turns.RemoveRange(0, first);
                    first = 0;
                }
            }
            yield return Wait.NextFrame;
        }
        driving = false;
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
