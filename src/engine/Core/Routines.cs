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

/// <summary>
/// A handle to a timed routine of one behaviour. The scheduler reuses its bookkeeping once a
/// routine is over, so a handle kept after that still reads as finished and nothing else.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineEntry? entry;
    private readonly int generation;

    internal Routine(Behaviour owner, RoutineEntry entry)
    {
        Owner = owner;
        this.entry = entry;
        generation = entry.Generation;
    }

    public Behaviour? Owner { get; }

    public bool Finished => entry is null || entry.Generation != generation || entry.Finished;
}

/// <summary>The scheduler's record of one running routine; recycled when the routine is over.</summary>
internal sealed class RoutineEntry
{
    public Behaviour Owner = null!;

    public IEnumerator Body = null!;

    public double ResumeAt;

    public long ResumeFrame;

    public bool Finished;

    /// <summary>Grows each time the record is reused, so that old handles stay finished.</summary>
    public int Generation;
}

/// <summary>
/// Runs the timed routines of a game. Waits are measured in game seconds; routines are resumed
/// after the frame ticks. Routines of destroyed objects or removed components end. The records
/// of ended routines are kept for the next ones, so starting routines in steady play costs no
/// allocation beyond the routine's own iterator.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Game game;
    private readonly Stack<RoutineEntry> pool = new();
    private List<RoutineEntry> running = [];
    private List<RoutineEntry> spare = [];

    // During Resume, the index in spare of the first routine not yet resumed; spare is empty otherwise.
    private int resumeNext;

    internal RoutineScheduler(Game game) => this.game = game;

    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = pool.Count > 0 ? pool.Pop() : new RoutineEntry();
        r.Owner = owner;
        r.Body = body;
        r.ResumeAt = 0;
        r.ResumeFrame = 0;
        r.Finished = false;
        var handle = new Routine(owner, r);
        Advance(r);
        if (!r.Finished) running.Add(r);
        else Recycle(r);
        return handle;
    }

    private void Recycle(RoutineEntry r)
    {
        r.Generation++;
        r.Finished = true;
        r.Owner = null!;
        r.Body = null!;
        pool.Push(r);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner) r.Finished = true;
        }
        for (int i = resumeNext; i < spare.Count; i++)
        {
            if (spare[i].Owner == owner) spare[i].Finished = true;
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in running)
        {
            if (r.Owner.SceneObject == obj) r.Finished = true;
        }
        for (int i = resumeNext; i < spare.Count; i++)
        {
            if (spare[i].Owner.SceneObject == obj) spare[i].Finished = true;
        }
    }

    /// <summary>Stops the routines of every object in a set (objects leaving the world together).</summary>
    internal void StopAllOf(HashSet<SceneObject> objs)
    {
        foreach (var r in running)
        {
            if (objs.Contains(r.Owner.SceneObject)) r.Finished = true;
        }
        for (int i = resumeNext; i < spare.Count; i++)
        {
            if (objs.Contains(spare[i].Owner.SceneObject)) spare[i].Finished = true;
        }
    }

    internal void Clear()
    {
        foreach (var r in running) Recycle(r);
        running.Clear();
    }

    /// <summary>Resumes every routine whose wait is over; routines started meanwhile wait for their own time.</summary>
    internal void Resume()
    {
        var now = game.Time.GameSeconds;
        var frame = game.Time.FrameCount;
        (running, spare) = (spare, running);
        running.Clear();
        for (int i = 0; i < spare.Count; i++)
        {
            var r = spare[i];
            // A routine that stops others (it hides an object, it stops a behaviour's routines)
            // must reach those still to be resumed in this pass too: they wait in spare from here.
            resumeNext = i + 1;
            if (!r.Finished && (r.Owner.IsRemoved || r.Owner.SceneObject.IsDestroyed)) r.Finished = true;
            if (!r.Finished && frame >= r.ResumeFrame && now >= r.ResumeAt - 1e-9) Advance(r);
            if (r.Finished) Recycle(r);
            else running.Add(r);
        }
        // Routines started during Resume were appended to the live list already.
        spare.Clear();
        resumeNext = 0;
    }

    private void Advance(RoutineEntry r)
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
