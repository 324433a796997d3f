using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Engine;

public sealed class FrameOrderTests
{
    private const string Scene = """
    {
      "scene": "Order",
      "objects": [
        { "name": "A", "components": [ { "type": "Recorder", "label": "a" } ] },
        { "name": "B", "components": [ { "type": "Recorder", "label": "b" }, { "type": "Thrower" } ] },
        { "name": "E", "components": [ { "type": "EarlyRecorder" } ] }
      ]
    }
    """;

    [Fact]
    public void LoadHooksOfTheWholeSceneComeBeforeAnyStartHookAndPhysicsBeforeFrameTicks()
    {
        var t = TestGame.FromJson(Scene, builtIn: false);
        Assert.Equal(["load a", "load b"], Recorder.Journal);
        Recorder.Journal.Clear();

        // One 1/60 s frame: no physics step is due yet (0.0167 < 0.02).
        t.RunFrames(1);
        Assert.Equal(["start a", "start b", "frame early", "frame a", "frame b"], Recorder.Journal);

        Recorder.Journal.Clear();
        t.RunFrames(1);
        Assert.Equal(["physics a", "physics b", "frame early", "frame a", "frame b"], Recorder.Journal);
    }

    [Fact]
    public void TicksDeclaredOnABaseClassRunAndBehavioursAddedInPlayJoinTheTicksInRunOrder()
    {
        var t = TestGame.FromJson("""
        { "scene": "Inherit", "objects": [
          { "name": "I", "components": [ { "type": "InheritsHooks" }, { "type": "Hookless" } ] },
          { "name": "A", "components": [ { "type": "Recorder", "label": "a" } ] }
        ] }
        """, builtIn: false);
        t.RunFrames(2);
        Recorder.Journal.Clear();
        t.RunFrames(1);
        Assert.Equal(["physics InheritsHooks", "physics a", "frame InheritsHooks", "frame a"], Recorder.Journal);

        // Added in play, each starts on the next frame and ticks after those made before it;
        // the one without ticks changes nothing.
        var late = t.Game.Find("I")!;
        late.AddComponent<Hookless>();
        late.AddComponent<EarlyRecorder>();
        late.AddComponent<InheritsHooks>();
        t.RunFrames(2);
        Recorder.Journal.Clear();
        t.RunFrames(1);
        Assert.Equal(["physics InheritsHooks", "physics a", "physics InheritsHooks", "frame early", "frame InheritsHooks", "frame a", "frame InheritsHooks"], Recorder.Journal);
    }

    // A long real frame (a stall, a debugger stop) advances the game by the clamp at most, in a
    // bounded number of physics steps, so the world never leaps or spends a second catching up.
    [Theory]
    [InlineData(1.0f)]
    [InlineData(30f)]
    public void ALongFrameAdvancesTheGameByTheClampAtMost(float realSeconds)
    {
        var t = TestGame.FromJson(Scene, builtIn: false);
        t.RunFrames(1);
        Recorder.Journal.Clear();
        double gameBefore = t.Game.Time.GameSeconds, physicsBefore = t.Game.Time.PhysicsSeconds;
        t.Game.Frame(realSeconds);

        Assert.Equal(GameTime.MaximumDeltaTime, t.Game.Time.DeltaTime, 4);
        Assert.Equal(GameTime.MaximumDeltaTime, t.Game.Time.GameSeconds - gameBefore, 4);
        // The steps due: the clamped frame and what was left over from the last one (under a step).
        float step = t.Game.Time.FixedDeltaTime;
        int steps = Recorder.Journal.Count(l => l == "physics a");
        Assert.InRange(steps, (int)(GameTime.MaximumDeltaTime / step), (int)((GameTime.MaximumDeltaTime + step) / step));
        Assert.InRange(t.Game.Time.PhysicsSeconds - physicsBefore, 0, GameTime.MaximumDeltaTime + step);
        Assert.Equal(realSeconds, t.Game.Time.UnscaledDeltaTime);
    }

    [Fact]
    public void AThrowingHookIsLoggedInOneLineNamingComponentAndHookAndTheFrameGoesOn()
    {
        var t = TestGame.FromJson(Scene, builtIn: false);
        t.RunFrames(3);
        var failures = t.Log.Lines.Where(l => l.Contains("failed", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, failures.Count);
        Assert.All(failures, l => Assert.StartsWith("Thrower on 'B' failed in frame tick: InvalidOperationException: boom", l, StringComparison.Ordinal));
        Assert.Equal(3, Recorder.Journal.Count(l => l == "frame b"));
    }

    [Fact]
    public void AHalfSecondWaitUnderHalfTimeScaleTakesOneSecondOfRealTime()
    {
        var t = TestGame.FromJson("""
        { "scene": "Wait", "objects": [ { "name": "W", "components": [ { "type": "Recorder", "label": "w", "waitHalfSecond": true } ] } ] }
        """, builtIn: false);
        t.Game.Time.TimeScale = 0.5f;
        t.RunUntil(() => Recorder.Journal.Any(l => l.StartsWith("routine ends", StringComparison.Ordinal)), 200, "the routine's end");
        var end = Recorder.Journal.Single(l => l.StartsWith("routine ends", StringComparison.Ordinal));
        var real = double.Parse(end.Split(' ').Last(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(real, 0.99, 1.04);
    }

    [Fact]
    public void StoppingAllRoutinesCancelsPendingWaits()
    {
        var t = TestGame.FromJson("""
        { "scene": "Stop", "objects": [ { "name": "W", "components": [ { "type": "Recorder", "label": "w", "waitHalfSecond": true } ] } ] }
        """, builtIn: false);
        t.RunFrames(2);
        t.Find("W").GetComponent<Recorder>()!.StopAllRoutines();
        t.RunFrames(60);
        Assert.DoesNotContain(Recorder.Journal, l => l.StartsWith("routine ends", StringComparison.Ordinal));
    }

    // Given a routine that waits for the next frame in a loop, started in a start hook: its first
    // part runs at once, and from then on it resumes once a frame, after that frame's ticks,
    // never in the frame in which it yielded.
    [Fact]
    public void ARoutineWaitingForTheNextFrameResumesThereAfterTheFrameTicks()
    {
        var t = TestGame.FromJson("""
        { "scene": "Next", "objects": [ { "name": "N", "components": [ { "type": "NextFrameRecorder" } ] } ] }
        """, builtIn: false);
        Recorder.Journal.Clear();
        t.RunFrames(4);
        Assert.Equal(["routine", "frame", "frame", "routine", "frame", "routine", "frame", "routine"], Recorder.Journal);
    }
}
