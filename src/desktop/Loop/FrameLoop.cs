using Swingcup.Engine;
using Swingcup.Game.Play;

namespace Swingcup.Desktop;

/// <summary>One press or release of the game's button at a moment of real time.</summary>
public readonly record struct StampedEdge(double Seconds, bool Down);

/// <summary>
/// Runs game frames at a fixed 1/60 s of real time however often the window draws (see the
/// comment at the top of <see cref="DesktopApp"/>). Each game frame stands for 1/60 s of real
/// time and runs at the first <see cref="Tick"/> inside that time: a tick runs every frame
/// due until the last one run reaches the moment of the tick, through the same
/// <see cref="HeadlessHost"/> step that headless runs use, and the drawing blends the last two
/// frames at the tick's own moment. So the picture shows the game at the moment it is drawn,
/// not a frame behind, and a press seen before a tick is fed to the first game frame that tick
/// runs. Button edges are stamped with the real time they were seen and fed to the game frame
/// whose time they fall in (or, when that frame already ran, the next one), one edge per game
/// frame, so a press and a release inside one frame become a press in that frame and a
/// release in the next.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>Real seconds per game frame.</summary>
    public const double Step = HeadlessHost.FrameSeconds;

    /// <summary>
    /// At most this many game frames run for one drawn frame; a longer stall (a window being
    /// dragged, a slow disk) loses the time instead of running the game fast to catch up.
    /// </summary>
    public const int MaxFramesPerDraw = 5;

    /// <summary>
    /// The drawing rate the window keeps to at most (--fps), or null for the screen's own. A
    /// slow rate raises the cap on the game frames one drawn frame may run, so that the game
    /// keeps its 60 frames a second however seldom the picture is drawn (at --fps 1, sixty game
    /// frames a drawn frame); a stall longer than a drawn frame still loses its time.
    /// </summary>
    public int? DrawRate { get; init; }

    /// <summary>Game frames one drawn frame may run at most, at the drawing rate given.</summary>
    public int FramesPerDrawCap => DrawRate is int fps && fps > 0
        ? Math.Max(MaxFramesPerDraw, (int)Math.Ceiling(1.0 / (Step * fps) - 1e-9) + 1)
        : MaxFramesPerDraw;

    private readonly IFrameClock clock;
    private readonly HeadlessHost host;
    private readonly IButtonPlayer? player;
    private readonly Queue<StampedEdge> edges = new();
    private double lastStamp = double.NegativeInfinity;
    private double last;
    // Real time from the end of the last game frame run to now: above zero, a frame is due;
    // at zero or below (never below -Step), the last frame reaches past now by that much.
    private double accumulator;
    private bool started;
    private bool paused;
    // Set by Resync: the frame running now reaches the moment of the resync, and the tick stops.
    private bool resynced;
    private long gameAllocated;
    private double gameCpu;

    public FrameLoop(EngineGame game, IFrameClock clock, IButtonPlayer? player = null)
    {
        this.clock = clock;
        this.player = player;
        host = new HeadlessHost(game);
        Poses = new PoseHistory();
    }

    public EngineGame Game => host.Game;

    public IFrameClock Clock => clock;

    /// <summary>The poses of the last two game frames, blended for drawing.</summary>
    public PoseHistory Poses { get; }

    /// <summary>Game frames run so far.</summary>
    public long FrameNumber => host.FrameNumber;

    /// <summary>Every edge fed to the game, with its frame: what --record saves.</summary>
    public IReadOnlyList<InputEvent> Fed => host.Fed;

    /// <summary>
    /// One game frame per tick whatever the clock says, drawn at the frame itself: for
    /// screenshots, which must show frame N exactly.
    /// </summary>
    public bool Lockstep { get; init; }

    /// <summary>Game frames run by the last tick.</summary>
    public int FramesLastTick { get; private set; }

    /// <summary>
    /// How far the drawn moment (the last tick's) is from the game frame before the last one (0)
    /// to the last one (1): the last frame run reaches at or past the moment drawn.
    /// </summary>
    public float Fraction => Lockstep ? 1f : (float)Math.Clamp(1 + accumulator / Step, 0, 1);

    /// <summary>
    /// Called before every game frame with its number, before its input is decided: a replay's
    /// retries and clicks are done here, where the recorded run did them.
    /// </summary>
    public event Action<long>? FrameDue;

    /// <summary>
    /// Called after every game frame with whether the button went down in it: the camera follows
    /// and the drawing's effects start at game-frame rate.
    /// </summary>
    public event Action<bool>? FrameRan;

    /// <summary>
    /// No game frames run while paused and the time does not count; edges waiting for a frame
    /// stay queued and are fed once the game goes on.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set => paused = value;
    }

    /// <summary>
    /// Bytes the game frames themselves (and the computer player) allocated since the last call:
    /// the window's own cost per drawn frame is the rest.
    /// </summary>
    public long TakeGameAllocatedBytes()
    {
        long n = gameAllocated;
        gameAllocated = 0;
        return n;
    }

    /// <summary>
    /// Main-thread CPU seconds the game frames themselves (and the computer player) took since the
    /// last call: what the window's drawing costs is the rest of a drawn frame.
    /// </summary>
    public double TakeGameCpuSeconds()
    {
        double s = gameCpu;
        gameCpu = 0;
        return s;
    }

    /// <summary>Edges waiting for their game frame.</summary>
    public int Pending => edges.Count;

    /// <summary>Stamps an edge of the button with the clock's time now.</summary>
    public void Stamp(bool down) => Stamp(clock.Seconds, down);

    /// <summary>
    /// Stamps an edge at a given moment. Edges are kept in the order they come: one stamped
    /// earlier than the edge before it (a mouse event's own time after a key seen at its poll)
    /// takes that edge's moment.
    /// </summary>
    public void Stamp(double seconds, bool down)
    {
        seconds = Math.Max(seconds, lastStamp);
        lastStamp = seconds;
        edges.Enqueue(new StampedEdge(seconds, down));
    }

    /// <summary>Runs the game frames due by now (none while paused) and returns how many ran.</summary>
    public int Tick(long? frameLimit = null)
    {
        double now = clock.Seconds;
        if (!started)
        {
            // The first drawn frame shows the first game frame rather than the scene before it.
            started = true;
            last = now;
            accumulator = Step;
        }
        double elapsed = Math.Max(0, now - last);
        last = now;
        FramesLastTick = 0;
        if (paused) return 0;
        accumulator = Lockstep ? Step : accumulator + elapsed;
        int n = 0, cap = FramesPerDrawCap;
        while (accumulator > 1e-9 && n < cap)
        {
            if (frameLimit is long limit && host.FrameNumber >= limit) break;
            // This frame stands for the next 1/60 s after the last one's; edges seen until its
            // end are its own, and so is an edge seen before it that no frame took yet.
            resynced = false;
            RunFrame(now - accumulator + Step);
            n++;
            if (resynced) break;
            accumulator -= Step;
        }
        // Time beyond the cap (or the frame limit) is dropped: the drawing shows the last frame run.
        if (accumulator > 1e-9) accumulator = 0;
        FramesLastTick = n;
        return n;
    }

    /// <summary>
    /// When the next drawn frame should begin, one drawing <paramref name="period"/> after the
    /// last began. Drawn at the game's own rate, each drawn frame begins halfway through the time
    /// of the game frame it is to run, so that a drawn frame that begins a little early or late
    /// still runs one game frame, neither none nor two; one that ran late (and so ran the frame
    /// after too) is followed by the next frame's middle again.
    /// </summary>
    public double NextTurn(double turnStarted, double period)
    {
        double due = turnStarted + period;
        if (!started || paused || Lockstep || Math.Abs(period - Step) > 1e-9) return due;
        // The last frame run reaches past the last tick by -accumulator (under one frame), so
        // the middle of the next frame's time is half a frame to one and a half after the tick.
        return last - accumulator + Step / 2;
    }

    /// <summary>
    /// Work done between two game frames that stands for no game time (a ghost played out
    /// before its level's first frame) is not caught up on: the frames of this tick stop, and the
    /// clock counts the frames due from now. Without this the level would start with a burst of
    /// frames run at once to make up for the wait.
    /// </summary>
    public void Resync()
    {
        last = clock.Seconds;
        accumulator = 0;
        resynced = true;
    }

    /// <summary>Runs one game frame now, outside the clock (the frames before the title card holds the game).</summary>
    public void RunFrame() => RunFrame(clock.Seconds);

    private void RunFrame(double frameEnd)
    {
        FrameDue?.Invoke(host.FrameNumber);
        var game = host.Game;
        // One edge per frame: a second edge inside the same frame waits for the next one.
        bool edge = edges.Count > 0 && edges.Peek().Seconds <= frameEnd + 1e-9;
        var human = edge ? edges.Dequeue() : default;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        double cpu = FrameStats.ThreadCpuSeconds();
        bool pressed;
        if (player is not null)
        {
            // The computer or a replay presses instead of the person, exactly as headless.
            var (down, up) = player.Decide(game, host.FrameNumber);
            if (down) host.Press();
            if (up) host.Release();
            pressed = down;
        }
        else
        {
            if (edge && human.Down) host.Press();
            else if (edge) host.Release();
            pressed = edge && human.Down;
        }
        host.Step();
        gameCpu += FrameStats.ThreadCpuSeconds() - cpu;
        gameAllocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
        Poses.Capture(game);
        FrameRan?.Invoke(pressed);
    }
}
