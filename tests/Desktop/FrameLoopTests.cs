using System.Numerics;
using Swingcup.Desktop;
using Swingcup.Engine;
using Swingcup.Game.Play;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : IFrameClock
{
    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>
/// The window's loop without a window: game frames at a fixed 1/60 s whatever the drawing
/// rate, input stamped into the frames it falls in, poses blended for drawing.
/// </summary>
public sealed class FrameLoopTests : IDisposable
{
    private readonly TempDir dir = new();

    private const string FlyingBall = """
        { "scene": "Flight", "objects": [
          { "name": "Ball", "position": [0, 0, 0], "components": [
            { "type": "RigidBody", "mass": 1 }, { "type": "SphereCollider", "radius": 0.5 } ] },
          { "name": "Still", "position": [5, 0, 0] }
        ] }
        """;

    public void Dispose() => dir.Dispose();

    // The computer player in a window at any drawing rate, recorded, plays back headless to the
    // same line as the computer player headless: both press through the same per-frame step.
    [Theory]
    [InlineData(1, 30)]
    [InlineData(1, 60)]
    [InlineData(1, 144)]
    [InlineData(3, 30)]
    [InlineData(3, 144)]
    public void WindowAutoplayReplaysToTheHeadlessResult(int level, int hz)
    {
        var headless = new StringWriter();
        HeadlessRunner.Run(Options("--headless", "--autoplay", "--level", $"{level}", "--seed", "5", "--data-dir", Path.Combine(dir.PathName, "h")), headless);

        var o = Options("--autoplay", "--level", $"{level}", "--seed", "5", "--data-dir", Path.Combine(dir.PathName, "w"));
        using var session = GameSession.Create(o, new SilentAudio(), logToConsole: false);
        session.Start();
        var clock = new ManualClock();
        var loop = new FrameLoop(session.Game, clock, new WindowAutoplay(session.Results));
        var random = new Random(hz);
        for (int drawn = 0; session.Results.First is null && drawn < 60 * 120; drawn++)
        {
            // Uneven drawn frames, and now and then a stall longer than the frame cap.
            double dt = drawn % 200 == 199 ? 0.4 : (1.0 / hz) * (0.8 + 0.4 * random.NextDouble());
            clock.Advance(dt);
            loop.Tick();
        }
        Assert.NotNull(session.Results.First);
        var file = Path.Combine(dir.PathName, "window.replay");
        new Replay(5, level, [.. loop.Fed], null).Save(file);

        var replayed = new StringWriter();
        HeadlessRunner.Run(Options("--headless", "--replay", file, "--data-dir", Path.Combine(dir.PathName, "r")), replayed);
        Assert.Equal(headless.ToString(), replayed.ToString());
        Assert.StartsWith($"level {level}: won", replayed.ToString());
    }

    // The computer player left on in a window plays on through the result cards: Next, the next
    // level, and so on. Its button edges stay a clean down, up, down, up across every scene load;
    // a held button is let go at the load instead of being carried into the next level.
    [Fact]
    public void WindowAutoplayLetsGoAtEverySceneItMovesOnTo()
    {
        var o = Options("--autoplay", "--level", "1", "--seed", "3", "--data-dir", Path.Combine(dir.PathName, "w"));
        using var session = GameSession.Create(o, new SilentAudio(), logToConsole: false);
        session.Start();
        var clock = new ManualClock();
        var autoplay = new WindowAutoplay(session.Results);
        var loop = new FrameLoop(session.Game, clock, autoplay);
        loop.FrameRan += _ =>
        {
            if (autoplay.ButtonToPress(session.Game, loop.FrameNumber, ShownButton) is { } button) button.Click();
        };
        int loadsBefore = session.Game.SceneLoadCount;
        for (int drawn = 0; session.Results.Finished < 4 && drawn < 60 * 240; drawn++)
        {
            clock.Advance(1.0 / 60);
            loop.Tick();
        }
        Assert.True(session.Results.Finished >= 4, $"only {session.Results.Finished} results in four minutes");
        Assert.True(session.Game.SceneLoadCount - loadsBefore >= 3, "the screens' buttons never loaded another level");
        bool down = false;
        foreach (var e in loop.Fed)
        {
            Assert.True(e.Down != down, $"frame {e.Frame}: {(e.Down ? "down" : "up")} twice in a row");
            down = e.Down;
        }
    }

    // The computer player waits for the rig to settle at every level it starts, counted from
    // that level's load: after NEXT or a retry its first press comes SettleFrames after the
    // load, as at the start of the run, not at once.
    [Theory]
    [InlineData("retry")]
    [InlineData("next")]
    public void TheComputersFirstPressAfterALoadWaitsFromThatLoad(string how)
    {
        var run = LevelRun.Start(1, new Autoplayer(), seed: 3);
        for (int i = 0; i < 150; i++) run.Step();
        long loadedAt = run.Host.FrameNumber;
        if (how == "retry") run.Game.LoadScene(run.Game.ActiveSceneIndex);
        else run.Game.FindFirst<Swingcup.Game.SceneManagement>()!.NextLevel();
        for (int i = 0; i < 100; i++) run.Step();
        var first = run.Inputs.FirstOrDefault(e => e.Down && e.Frame >= loadedAt);
        Assert.True(first.Down, "no press after the load");
        Assert.True(first.Frame >= loadedAt + Autoplayer.SettleFrames, $"first press at frame {first.Frame}, {first.Frame - loadedAt} frames after the load at {loadedAt}");
    }

    // A body flying at constant speed moves the same distance every drawn frame, although the
    // physics steps (0.02 s) do not line up with the game frames (1/60 s) nor with the drawing.
    [Theory]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(144)]
    public void ConstantSpeedIsDrawnAtAnEvenPace(int hz)
    {
        var (loop, clock, ball) = BallAtSixUnitsASecond();
        var steps = new List<float>();
        float? before = null;
        for (int i = 0; i < hz * 2; i++)
        {
            clock.Advance(1.0 / hz);
            loop.Tick();
            loop.Poses.Fraction = loop.Fraction;
            float x = loop.Poses.Position(ball).X;
            if (i > 10 && before is float b) steps.Add(x - b);
            before = x;
        }
        float mean = steps.Average();
        Assert.Equal(6f / hz, mean, 3);
        Assert.True((steps.Max() - steps.Min()) / mean < 0.1f, $"steps per drawn frame at {hz} Hz range from {steps.Min():0.0000} to {steps.Max():0.0000}");
    }

    // Something that jumps (set far away, created, or put under another parent) is drawn where
    // it is, while the things that move on are blended.
    [Fact]
    public void JumpsAreNotSmeared()
    {
        var t = TestGame.FromJson(FlyingBall, builtIn: false);
        var clock = new ManualClock();
        var loop = new FrameLoop(t.Game, clock);
        var still = t.Find("Still").Transform;
        loop.Tick();
        still.Position = new Vector3(50, 0, 0);
        var born = t.Game.CreateObject("Born");
        born.Transform.Position = new Vector3(0, 9, 0);
        clock.Advance(FrameLoop.Step);
        loop.Tick();
        loop.Poses.Fraction = 0.5f;
        Assert.Equal(new Vector3(50, 0, 0), loop.Poses.Position(still));
        Assert.Equal(new Vector3(0, 9, 0), loop.Poses.Position(born.Transform));

        still.Position = new Vector3(51, 0, 0);
        clock.Advance(FrameLoop.Step);
        loop.Tick();
        loop.Poses.Fraction = 0.5f;
        Assert.Equal(50.5f, loop.Poses.Position(still).X, 4);

        still.SetParent(born.Transform, keepWorldPose: true);
        clock.Advance(FrameLoop.Step);
        loop.Tick();
        loop.Poses.Fraction = 0.25f;
        Assert.Equal(51f, loop.Poses.Position(still).X, 4);
    }

    // An object that goes leaves the poses with it, and one made in its place starts where it
    // stands: the capture skips looking for gone objects when every pose was taken again.
    [Fact]
    public void PosesOfObjectsThatWentAreDropped()
    {
        var t = TestGame.FromJson(FlyingBall, builtIn: false);
        var clock = new ManualClock();
        var loop = new FrameLoop(t.Game, clock);
        loop.Tick();
        int before = loop.Poses.Count;
        var still = t.Find("Still");
        t.Game.Destroy(still);
        clock.Advance(FrameLoop.Step);
        loop.Tick();
        Assert.Equal(before - 1, loop.Poses.Count);
        var again = t.Game.CreateObject("Again");
        again.Transform.Position = new Vector3(-7, 2, 0);
        clock.Advance(FrameLoop.Step);
        loop.Tick();
        loop.Poses.Fraction = 0.5f;
        Assert.Equal(before, loop.Poses.Count);
        Assert.Equal(new Vector3(-7, 2, 0), loop.Poses.Position(again.Transform));
    }

    // A ghost played out between two frames (70 ms of no game time) is not caught up on: the
    // frames after it come one a drawn frame, as before, instead of a burst of five at once;
    // without the resync the same wait runs frames in a burst.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 5)]
    public void AWaitBetweenFramesThatIsNoGameTimeIsNotCaughtUpOn(bool resync, int framesAfter)
    {
        var t = TestGame.FromJson(FlyingBall, builtIn: false);
        var clock = new ManualClock();
        var loop = new FrameLoop(t.Game, clock);
        bool waited = false;
        loop.FrameRan += _ =>
        {
            if (waited || loop.FrameNumber < 10) return;
            waited = true;
            clock.Advance(0.070);
            if (resync) loop.Resync();
        };
        var ran = new List<int>();
        for (int i = 0; i < 14; i++)
        {
            clock.Advance(FrameLoop.Step);
            ran.Add(loop.Tick());
        }
        Assert.True(waited);
        Assert.Equal(framesAfter, ran[10]);
        Assert.All(ran.Skip(11), n => Assert.Equal(1, n));
    }

    // A press and a release seen inside one game frame become a press in that frame and a
    // release in the next; a second tap follows in the frames after. The tick 8 ms in runs the
    // frame those 8 ms belong to, which takes the first press.
    [Fact]
    public void EdgesInsideOneFrameSpreadOverTheNextFrames()
    {
        var t = TestGame.FromJson(FlyingBall, builtIn: false);
        var clock = new ManualClock();
        var loop = new FrameLoop(t.Game, clock);
        loop.Tick();
        clock.Advance(0.004);
        loop.Stamp(true);
        loop.Stamp(false);
        loop.Stamp(true);
        loop.Stamp(false);
        clock.Advance(0.004);
        loop.Stamp(true);
        Assert.Equal(1, loop.Tick());
        Assert.Equal([new(1, true)], loop.Fed);
        clock.Advance(FrameLoop.Step);
        loop.Tick();
        for (int i = 0; i < 6; i++)
        {
            clock.Advance(FrameLoop.Step);
            loop.Tick();
        }
        Assert.Equal(
            [new(1, true), new(2, false), new(3, true), new(4, false), new(5, true)],
            loop.Fed);
    }

    // A stall runs at most a few frames (the time beyond is lost), and paused time does not count.
    [Fact]
    public void StallsAreCappedAndPausedTimeIsNotRun()
    {
        var t = TestGame.FromJson(FlyingBall, builtIn: false);
        var clock = new ManualClock();
        var loop = new FrameLoop(t.Game, clock);
        Assert.Equal(1, loop.Tick());
        clock.Advance(2.0);
        Assert.Equal(FrameLoop.MaxFramesPerDraw, loop.Tick());
        // The time lost is not drawn either: the picture is the last frame run.
        Assert.Equal(1f, loop.Fraction);
        clock.Advance(FrameLoop.Step);
        Assert.Equal(1, loop.Tick());

        loop.Paused = true;
        clock.Advance(3.0);
        Assert.Equal(0, loop.Tick());
        loop.Paused = false;
        clock.Advance(FrameLoop.Step);
        Assert.Equal(1, loop.Tick());
    }

    // Drawn seldom (--fps N), the game still runs its 60 frames a second: every drawn frame runs
    // the game frames its time holds, one a second included.
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(30)]
    public void ASlowDrawingRateKeepsTheGamesPace(int fps)
    {
        var t = TestGame.FromJson(FlyingBall, builtIn: false);
        var clock = new ManualClock();
        var loop = new FrameLoop(t.Game, clock) { DrawRate = fps };
        loop.Tick();
        for (int drawn = 0; drawn < 2 * fps; drawn++)
        {
            clock.Advance(1.0 / fps);
            loop.Tick();
        }
        // Two seconds of real time: 120 game frames and the first one.
        Assert.InRange(loop.FrameNumber, 120, 121);
    }

    // A tick that runs two game frames gives each edge to the frame whose time it was seen in:
    // a press seen inside the second frame's time is the second frame's, not the first's.
    [Fact]
    public void AnEdgeSeenInTheSecondFrameOfATickGoesToTheSecondFrame()
    {
        var t = TestGame.FromJson(FlyingBall, builtIn: false);
        var clock = new ManualClock();
        var loop = new FrameLoop(t.Game, clock);
        Assert.Equal(1, loop.Tick());
        clock.Advance(1.5 * FrameLoop.Step);
        loop.Stamp(true);
        clock.Advance(0.5 * FrameLoop.Step);
        Assert.Equal(2, loop.Tick());
        Assert.Equal([new(2, true)], loop.Fed);
    }

    // Every edge is fed in the first drawn frame after it was seen that runs a game frame, at
    // any drawing rate and wherever in a frame the drawing falls: a press read in the poll right
    // before a tick goes to a frame that tick runs (the one whose time it was seen in, or the
    // first one after), and none waits a drawn frame more.
    [Theory]
    [InlineData(60, 0.0)]
    [InlineData(60, 0.5)]
    [InlineData(60, 0.97)]
    [InlineData(50, 0.3)]
    [InlineData(144, 0.2)]
    [InlineData(30, 0.6)]
    public void AnEdgeIsFedByTheFirstTickAfterItWasSeen(int hz, double phase)
    {
        var t = TestGame.FromJson(FlyingBall, builtIn: false);
        var clock = new ManualClock();
        var loop = new FrameLoop(t.Game, clock);
        loop.Tick();
        clock.Advance(phase * FrameLoop.Step);
        loop.Tick();
        var ticks = new List<(long From, long To)>();
        bool down = false, waiting = false;
        for (int drawn = 0; drawn < 3 * hz; drawn++)
        {
            // Seen in the last poll before the tick, a millisecond before it, every third drawn frame.
            clock.Advance(1.0 / hz - 0.001);
            if (drawn % 3 == 0)
            {
                down = !down;
                loop.Stamp(down);
                waiting = true;
            }
            clock.Advance(0.001);
            long before = loop.FrameNumber;
            if (loop.Tick() == 0 || !waiting) continue;
            ticks.Add((before, loop.FrameNumber));
            waiting = false;
        }
        Assert.Equal(ticks.Count, loop.Fed.Count);
        for (int i = 0; i < ticks.Count; i++)
        {
            Assert.InRange(loop.Fed[i].Frame, ticks[i].From, ticks[i].To - 1);
            Assert.Equal(i % 2 == 0, loop.Fed[i].Down);
        }
    }

    // The picture is the game at the moment it is drawn, not a frame behind: a body at constant
    // speed is drawn where it is at the tick's own time, at any drawing rate.
    [Theory]
    [InlineData(60)]
    [InlineData(45)]
    [InlineData(144)]
    public void TheDrawnMomentIsTheTicksOwn(int hz)
    {
        var (loop, clock, ball) = BallAtSixUnitsASecond();
        loop.Tick();
        loop.Poses.Fraction = loop.Fraction;
        float start = loop.Poses.Position(ball).X;
        for (int i = 1; i <= hz; i++)
        {
            clock.Advance(1.0 / hz);
            loop.Tick();
            loop.Poses.Fraction = loop.Fraction;
            Assert.Equal(start + 6f * i / hz, loop.Poses.Position(ball).X, 3);
        }
    }

    // Drawn at the game's own rate, the turns find their way to the middle of a game frame's
    // time and stay there: each drawn frame runs one game frame although it begins up to 5 ms
    // early or late, starting from the worst place, right on a frame's edge, and again after one
    // that began 12 ms late. Timed from the last turn alone, the same jitter runs none or two.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TurnsAtTheGamesRateEachRunOneGameFrame(bool locked)
    {
        var t = TestGame.FromJson(FlyingBall, builtIn: false);
        var clock = new ManualClock();
        var loop = new FrameLoop(t.Game, clock);
        double turn = clock.Seconds;
        loop.Tick();
        double[] jitter = [0.005, -0.005, 0.004, -0.004, 0.0, 0.003, -0.005, 0.005];
        var ran = new List<int>();
        for (int i = 0; i < 120; i++)
        {
            double due = locked ? loop.NextTurn(turn, FrameLoop.Step) : turn + FrameLoop.Step;
            turn = due;
            double late = i == 60 ? 0.012 : jitter[i % jitter.Length];
            clock.Seconds = Math.Max(clock.Seconds, due + late);
            ran.Add(loop.Tick());
        }
        // The late one runs the frame it is late into as well; the game keeps real time either way.
        var settled = ran.Select((n, i) => (n, i)).Skip(3).Where(x => x.i != 60).Select(x => x.n).ToList();
        if (locked)
        {
            Assert.All(settled, n => Assert.Equal(1, n));
            Assert.Equal(2, ran[60]);
        }
        else
        {
            Assert.Contains(settled, n => n != 1);
        }
        // Frame 0 ran at 0 s, and the last frame run reaches the last tick.
        Assert.InRange(loop.FrameNumber - (clock.Seconds / FrameLoop.Step), 1, 2);
    }

    // A press the X server stamped while a long frame was being drawn and shown, read only at
    // the next poll, goes to the game frame of its own time in the tick that catches up: the
    // frame after it, which acts on it, then runs in that tick too. Stamped at its read, it would
    // go to the last frame of the tick and wait a drawn frame more to be acted on.
    [Theory]
    [InlineData(2.0, 1)]
    [InlineData(1.0, 2)]
    [InlineData(0.0, 3)]
    [InlineData(9.0, 1)]
    public void APressGoesToTheFrameOfTheMomentItHappened(double framesAgo, long frame)
    {
        var t = TestGame.FromJson(FlyingBall, builtIn: false);
        var clock = new ManualClock();
        var loop = new FrameLoop(t.Game, clock);
        var router = new ButtonRouter(loop, _ => null, _ => { });
        Assert.Equal(1, loop.Tick());
        clock.Advance(2.5 * FrameLoop.Step);
        router.PointerDown(Vector2.Zero, clock.Seconds - framesAgo * FrameLoop.Step);
        Assert.Equal(3, loop.Tick());
        Assert.Equal([new(frame, true)], loop.Fed);
    }

    // A click shorter than a frame resumes from pause, and on a screen button presses it, every time.
    [Fact]
    public void ShortClicksResumeAndPressButtons()
    {
        var t = TestGame.FromJson(FlyingBall, builtIn: false);
        var clock = new ManualClock();
        var loop = new FrameLoop(t.Game, clock);
        var button = t.Game.CreateObject("Next").AddComponent<Button>();
        Button? under = null;
        int clicks = 0;
        var router = new ButtonRouter(loop, _ => under, _ => clicks++);
        var edges = new List<bool>();
        void Tap()
        {
            // What the window reads when a press and its release fell between two polls.
            edges.Clear();
            EdgeReplay.Mouse(router.PointerHeld, sawPress: false, sawRelease: true, isDown: false, edges);
            foreach (var down in edges)
            {
                if (down) router.PointerDown(Vector2.Zero);
                else router.PointerUp(Vector2.Zero);
            }
            clock.Advance(FrameLoop.Step);
            loop.Tick();
        }
        for (int i = 0; i < 10; i++)
        {
            loop.Paused = true;
            Tap();
            Assert.False(loop.Paused);
        }
        under = button;
        for (int i = 0; i < 10; i++) Tap();
        Assert.Equal(10, clicks);
        // Neither the resumes nor the button presses reached the game's own button.
        Assert.Empty(loop.Fed);
        under = null;
        Tap();
        clock.Advance(FrameLoop.Step);
        loop.Tick();
        Assert.Equal([true, false], loop.Fed.Select(e => e.Down));
    }

    // What a poll of a button can tell, turned back into edges in order.
    [Theory]
    [InlineData(false, false, false, false, "")]
    [InlineData(false, true, false, true, "v")]
    [InlineData(true, false, true, false, "^")]
    [InlineData(false, false, true, false, "v^")]
    [InlineData(true, true, false, true, "^v")]
    [InlineData(true, false, false, true, "")]
    public void MousePollsBecomeEdges(bool wasDown, bool sawPress, bool sawRelease, bool isDown, string expected)
    {
        var edges = new List<bool>();
        EdgeReplay.Mouse(wasDown, sawPress, sawRelease, isDown, edges);
        Assert.Equal(expected, string.Concat(edges.Select(d => d ? "v" : "^")));
    }

    [Theory]
    [InlineData(false, 0, false, "")]
    [InlineData(false, 1, true, "v")]
    [InlineData(false, 1, false, "v^")]
    [InlineData(false, 2, false, "v^v^")]
    [InlineData(true, 1, true, "^v")]
    [InlineData(true, 0, false, "^")]
    public void KeyPollsBecomeEdges(bool wasDown, int presses, bool isDown, string expected)
    {
        var edges = new List<bool>();
        EdgeReplay.Key(wasDown, presses, isDown, edges);
        Assert.Equal(expected, string.Concat(edges.Select(d => d ? "v" : "^")));
    }

    /// <summary>A window loop over the ball flying on at 6 units a second, with nothing to slow it.</summary>
    private static (FrameLoop Loop, ManualClock Clock, Transform Ball) BallAtSixUnitsASecond()
    {
        var t = TestGame.FromJson(FlyingBall, builtIn: false);
        var body = t.Get<RigidBody>("Ball");
        body.UseGravity = false;
        body.LinearDamping = 0;
        t.RunFrames(2);
        body.Velocity = new Vector3(6, 0, 0);
        var clock = new ManualClock();
        return (new FrameLoop(t.Game, clock), clock, t.Find("Ball").Transform);
    }

    /// <summary>The result card's button, when one is up.</summary>
    private static Button? ShownButton(Swingcup.Engine.Game game) => game.FindAll<Button>().LastOrDefault(b => b.SceneObject.ActiveInHierarchy);

    private static LaunchOptions Options(params string[] args) => CommandLine.Parse(args).Options!;
}
