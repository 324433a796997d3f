using System.Collections;

namespace Swingcup.Engine;

/// <summary>What a timed routine yields to wait.</summary>
public abstract class Wait
{
    /// <summary>Resume in the next frame, after its frame ticks.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume once this many seconds of game time (scaled by the time scale) have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    internal sealed class NextFrameWait : Wait
    {
    }

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }
}

/// <summary>A running timed routine of one behaviour.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    internal IEnumerator Body { get; }

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    public bool Finished { get; internal set; }
}

/// <summary>
/// Runs the timed routines of a game. Waits are measured in game seconds; routines are resumed
/// after the frame ticks. Routines of destroyed objects or removed components end.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Game game;
    private List<Routine> running = [];
    private List<Routine> spare = [];

    internal RoutineScheduler(Game game) => this.game = game;

    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Advance(r);
        if (!r.Finished) running.Add(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner) r.Finished = true;
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in running)
        {
            if (r.Owner.SceneObject == obj) r.Finished = true;
        }
    }

    internal void Clear()
    {
        foreach (var r in running) r.Finished = true;
        running.Clear();
    }

    /// <summary>Resumes every routine whose wait is over; routines started meanwhile wait for their own time.</summary>
    internal void Resume()
    {
        var now = game.Time.GameSeconds;
        var frame = game.Time.FrameCount;
        (running, spare) = (spare, running);
        running.Clear();
        foreach (var r in spare)
        {
            if (r.Finished) continue;
            if (r.Owner.IsRemoved || r.Owner.SceneObject.IsDestroyed)
            {
                r.Finished = true;
                continue;
            }
            if (frame >= r.ResumeFrame && now >= r.ResumeAt - 1e-9) Advance(r);
            if (!r.Finished) running.Add(r);
        }
        // Routines started during Resume were appended to the live list already.
        spare.Clear();
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            game.ReportHookFailure(r.Owner, "routine", e);
            more = false;
        }
        if (!more)
        {
            r.Finished = true;
            return;
        }
        switch (r.Body.Current)
        {
            case Wait.SecondsWait s:
                r.ResumeAt = game.Time.GameSeconds + s.Duration;
                r.ResumeFrame = game.Time.FrameCount + 1;
                break;
            default:
                r.ResumeAt = 0;
                r.ResumeFrame = game.Time.FrameCount + 1;
                break;
        }
    }
}
