using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game.Play;

/// <summary>
/// Where the rig stood at each frame of a level, from the level's first frame on: the head and
/// the parts of both arms, index 0 at the head end, the hand last. What a ghost draws.
/// </summary>
public sealed class RigPoses
{
    private readonly List<Vector3> points = [];
    private readonly List<(int Start, int Arm1, int Arm2)> frames = [];

    /// <summary>Frames held; frame 0 is the level's first frame.</summary>
    public int Count => frames.Count;

    /// <summary>Takes the rig of the running level as the next frame's pose (nothing when it has no rig yet).</summary>
    public void Take(SceneObject? head)
    {
        int start = points.Count;
        var arm1 = LinkList.linkStaticList1;
        var arm2 = LinkList2.linkStaticList2;
        points.Add(head is null || head.IsDestroyed ? Vector3.Zero : head.Transform.Position);
        foreach (var p in arm1) points.Add(p.IsDestroyed ? Vector3.Zero : p.Transform.Position);
        foreach (var p in arm2) points.Add(p.IsDestroyed ? Vector3.Zero : p.Transform.Position);
        frames.Add((start, arm1.Count, arm2.Count));
    }

    /// <summary>The head's position at a frame.</summary>
    public Vector3 Head(int frame) => points[frames[frame].Start];

    /// <summary>The parts of one arm at a frame, the head end first.</summary>
    public ReadOnlySpan<Vector3> Arm(int frame, bool arm1)
    {
        var (start, a1, a2) = frames[frame];
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points);
        return arm1 ? all.Slice(start + 1, a1) : all.Slice(start + 1 + a1, a2);
    }

    /// <summary>Whether two records hold the same poses, bit for bit; the first frame that differs otherwise.</summary>
    public int FirstDifference(RigPoses other)
    {
        int n = Math.Min(Count, other.Count);
        for (int f = 0; f < n; f++)
        {
            if (frames[f].Arm1 != other.frames[f].Arm1 || frames[f].Arm2 != other.frames[f].Arm2) return f;
            int size = 1 + frames[f].Arm1 + frames[f].Arm2;
            for (int i = 0; i < size; i++)
            {
                if (points[frames[f].Start + i] != other.points[other.frames[f].Start + i]) return f;
            }
        }
        return Count == other.Count ? -1 : n;
    }

    /// <summary>A short fingerprint of every pose: equal records give equal fingerprints.</summary>
    public string Fingerprint()
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v)
        {
            h ^= (uint)v;
            h *= 1099511628211UL;
        }
        foreach (var (_, a1, a2) in frames)
        {
            Mix(a1);
            Mix(a2);
        }
        foreach (var p in points)
        {
            Mix(BitConverter.SingleToInt32Bits(p.X));
            Mix(BitConverter.SingleToInt32Bits(p.Y));
            Mix(BitConverter.SingleToInt32Bits(p.Z));
        }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>What playing a ghost's recording gave: its poses and whether it reached the result it recorded.</summary>
public sealed record GhostTrack(GhostRecording Recording, RigPoses Poses, RunOutcome Outcome, int LevelFrames)
{
    /// <summary>The recording still plays to its own result on the level as it is now.</summary>
    public bool ReachesItsResult => Outcome.Finished && Outcome.Won && (int)MathF.Round(Outcome.Score) == Recording.Score && LevelFrames == Recording.Frames;

    /// <summary>What it reached instead, for the line that drops a stale ghost.</summary>
    public string Reached => Outcome.Finished
        ? $"{(Outcome.Won ? "won" : "lost")} score {Outcome.Score.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} in {LevelFrames} frames"
        : "no result";
}

/// <summary>
/// Plays a ghost's recording headless, as a fresh app run opening its scene, and takes the rig's
/// pose at every level frame. The run is a game of its own with its own preferences (in
/// memory), log and sound; the class-wide fields it shares with any other game in the process
/// are taken before and put back after it (<see cref="ClassWideState"/>), so a game that is
/// running meanwhile (the live one, between two of its frames) goes on exactly as it would have.
/// </summary>
public static class GhostRun
{
    /// <summary>Frames the ghost goes on after its landing, so it is seen to land.</summary>
    public const int FramesAfterResult = 90;

    /// <summary>The first frames of a fresh app run open the level scene; the level's own frames begin after them.</summary>
    public static GhostTrack Play(GhostRecording ghost, SceneLibrary? library = null)
    {
        var kept = ClassWideState.Capture([typeof(GhostRun).Assembly]);
        try
        {
            return PlayFresh(ghost, library);
        }
        finally
        {
            kept.Restore();
        }
    }

    private static GhostTrack PlayFresh(GhostRecording ghost, SceneLibrary? library)
    {
        var player = new OffsetPlayer(ghost.Events);
        var run = LevelRun.Start(ghost.Scene, player, ghost.Seed, o => o.Audio = new RecordingAudio(), library);
        // The start-up scene opens the level at the end of a frame; the level's first frame is the next one.
        int loads = run.Game.SceneLoadCount;
        while (run.Game.SceneLoadCount == loads && run.Host.FrameNumber < 60) run.Step();
        long levelStart = run.Host.FrameNumber;
        player.LevelStart = levelStart;
        var view = new LevelView();
        var poses = new RigPoses();
        long limit = levelStart + Math.Min(GhostRecording.MaxFrames, ghost.Frames + 60 * 5);
        long? end = null;
        while (run.Host.FrameNumber < limit && (end is null || run.Host.FrameNumber < end))
        {
            run.Step();
            view.Refresh(run.Game);
            poses.Take(view.HeadObject);
            if (end is null && run.Outcome is not null) end = run.Host.FrameNumber + FramesAfterResult;
        }
        var outcome = run.Outcome ?? new RunOutcome(ghost.Scene, false, false, 0, run.Game.Time.GameSeconds, run.Host.FrameNumber, Vector3.Zero);
        int levelFrames = (int)(outcome.Frames - levelStart);
        return new GhostTrack(ghost, poses, outcome, levelFrames);
    }

    /// <summary>
    /// The recording as a plain replay from a fresh app start: the same presses at the app's
    /// frame numbers, the level's first frame being the one after the start-up scene opened it.
    /// </summary>
    public static Replay AsReplay(GhostRecording ghost, long levelStart) =>
        new(ghost.Seed, ghost.Scene, [.. ghost.Events.Select(e => e with { Frame = e.Frame + levelStart })]);

    /// <summary>Presses the recording's edges at level frames, counted from the level's first frame.</summary>
    private sealed class OffsetPlayer(IReadOnlyList<InputEvent> events) : IButtonPlayer
    {
        private readonly ReplayPlayer inner = new(events);

        public long? LevelStart { get; set; }

        public (bool Down, bool Up) Decide(Engine.Game game, long frame) => LevelStart is long start ? inner.Decide(game, frame - start) : (false, false);
    }
}
