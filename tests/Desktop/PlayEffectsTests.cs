using System.Numerics;
using Swingcup.Desktop.Rendering;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Swingcup.Tests.Rig;
using Xunit;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Desktop;

/// <summary>Each moment of play is seen by the desktop's watcher and answered by its effects.</summary>
public sealed class PlayEffectsTests
{
    public static TheoryData<PlayEventKind, EffectKind[]> Answers => new()
    {
        // The event, the effects it starts (with motion allowed).
        { PlayEventKind.Cut, [EffectKind.Sparks, EffectKind.Burst, EffectKind.Flash, EffectKind.Shake, EffectKind.FloatingText] },
        { PlayEventKind.Pickup, [EffectKind.Burst, EffectKind.FloatingText] },
        { PlayEventKind.Stick, [EffectKind.Dust, EffectKind.Squash] },
        { PlayEventKind.Win, [EffectKind.LabelFlash] },
        { PlayEventKind.Loss, [EffectKind.Fade] },
        { PlayEventKind.MissedPress, [EffectKind.Dust, EffectKind.FloatingText] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachEventStartsItsEffectsAndReducedMotionOnlyDropsTheShake(PlayEventKind kind, EffectKind[] expected)
    {
        var shed = new SceneObject("shed part");
        var e = new PlayEvent(kind, new Vector3(1, 2, 0), Count: 3, Colour: new Color4(0.2f, 0.9f, 0.3f), Objects: [shed]);

        var effects = EffectPlan.For(e, reduceMotion: false);
        var calm = EffectPlan.For(e, reduceMotion: true);

        Assert.Equal(expected, effects.Select(x => x.Kind));
        Assert.Equal(expected.Where(k => k != EffectKind.Shake), calm.Select(x => x.Kind));
        Assert.All(effects, x => Assert.True(x.Seconds is > 0 and < 2, $"{x.Kind} lasts {x.Seconds} s"));
    }

    // The texts of the effects: what a cut cost, a pickup's gain in its own colour, a refused press.
    [Fact]
    public void TheFloatingTextsSayWhatHappened()
    {
        var green = new Color4(0.2f, 0.9f, 0.3f);
        Assert.Equal("-3", Text(new PlayEvent(PlayEventKind.Cut, Vector3.Zero, Count: 3)).Text);
        var pop = Text(new PlayEvent(PlayEventKind.Pickup, Vector3.Zero, Count: 1, Colour: green));
        Assert.Equal(("+1", green), (pop.Text, pop.Colour));
        Assert.Equal("miss", Text(new PlayEvent(PlayEventKind.MissedPress, Vector3.Zero)).Text);
        // A hit on the hand alone costs no ball: sparks and shake, but no "-0".
        Assert.DoesNotContain(EffectPlan.For(new PlayEvent(PlayEventKind.Cut, Vector3.Zero, Count: 0), false), x => x.Kind == EffectKind.FloatingText);
    }

    private static Effect Text(PlayEvent e) => EffectPlan.For(e, false).Single(x => x.Kind == EffectKind.FloatingText);

    public static TheoryData<float, float> CupsAroundTheHead => new()
    {
        // Where the free cup is from the head (x, y): under it, beside it, above it, close under the chin.
        { 0, -2.5f }, { 2.5f, 0 }, { -1.8f, 1.8f }, { 0.3f, -1.1f },
    };

    // The "miss" label used to rise straight up from the cup, through the face when the cup hung
    // under the head. It starts beyond the cup, away from the head, and drifts on that way, so the
    // word never crosses the head (radius 0.8) wherever the cup is.
    [Theory]
    [MemberData(nameof(CupsAroundTheHead))]
    public void TheMissLabelKeepsClearOfTheFace(float x, float y)
    {
        var head = new Vector3(4, 10, 0);
        var cup = head + new Vector3(x, y, 0);
        var label = Text(new PlayEvent(PlayEventKind.MissedPress, cup, Away: Vector3.Normalize(new Vector3(x, y, 0))));

        var away = Vector3.Normalize(cup - head);
        Assert.True(Vector3.Dot(label.Drift, away) > 0.99f, $"the label drifts {label.Drift}, the cup lies {away} from the head");
        float start = Vector3.Distance(label.Position, head);
        Assert.True(start >= Vector3.Distance(cup, head) + EffectPlan.MissOffset - 1e-4f, $"the label starts {start} from the head");
        // The word is about 0.45 high and 1.1 across on each side of its middle.
        float reach = 0.45f + 0.65f * MathF.Abs(away.X);
        Assert.True(start - reach > 0.8f, $"the word's near edge is {start - reach} from the head's middle");
    }

    // Arm 2 of 6 cut at part 3 while hand 1 holds: one cut of three parts, at the cut part, with the shed parts to flash.
    [Fact]
    public void ACutIsSeenWithThePartsItShed()
    {
        var run = Start(6);
        run.Press();
        var watcher = Baseline(run);
        var before = Arm2.ToList();
        var at = before[2].Transform.Position;

        run.Request(PlayerState.Hand2Decrease, 3);
        var events = Step(run, watcher);

        var cut = Assert.Single(events);
        Assert.Equal(PlayEventKind.Cut, cut.Kind);
        Assert.Equal(3, cut.Count);
        Assert.Equal(before.Skip(2).Take(3), cut.Objects!);
        Assert.True(Vector3.Distance(at, cut.Position) < 0.5f, $"cut seen at {cut.Position}, the part was at {at}");
        Assert.DoesNotContain(Step(run, watcher, 10), e => e.Kind == PlayEventKind.Cut);
    }

    // The hand of the free arm hit: nothing is shed, the cup shrinks, and that is a cut too.
    [Fact]
    public void AHitOnTheHandAloneIsACutOfNothing()
    {
        var run = Start(6);
        run.Press();
        var watcher = Baseline(run);

        run.Request(PlayerState.Hand2Decrease, 6);
        var cut = Assert.Single(Step(run, watcher));

        Assert.Equal((PlayEventKind.Cut, 0), (cut.Kind, cut.Count));
        Assert.Empty(cut.Objects!);
    }

    // The holding arm cut: the whole rig comes apart, seen as one cut of every part.
    [Fact]
    public void ARigComingApartIsOneCut()
    {
        var run = Start(5);
        run.Press();
        var watcher = Baseline(run);

        run.Request(PlayerState.Hand1Decrease, 3);
        var cut = Assert.Single(Step(run, watcher));

        Assert.Equal((PlayEventKind.Cut, 10), (cut.Kind, cut.Count));
        Assert.Equal(10, cut.Objects!.Count);
    }

    // A press in flight with a wall in reach sticks hand 2 (a stick of its cup); with both
    // permissions withdrawn the same press is refused (a miss on hand 2's cup).
    [Fact]
    public void APressInFlightIsAStickOrAMiss()
    {
        var run = Start();
        run.IntoFirstFlight();
        run.Frames(1);
        var watcher = Baseline(run);
        Hand1Hook.canSpawnHand1 = false;
        Hand2Hook.canSpawnHand2 = false;
        Assert.Null(GrabCue.Lit());

        var miss = Assert.Single(Step(run, watcher, press: true));
        Assert.Equal(PlayEventKind.MissedPress, miss.Kind);
        Assert.Same(Arm2[^1], miss.Target);
        // It says which way the cup lies from the head, for the label to keep clear of the face.
        var fromHead = miss.Position - run.Rig.head.Transform.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(fromHead with { Z = 0 }), miss.Away) > 0.99f, $"away {miss.Away}, cup from head {fromHead}");

        Step(run, watcher, release: true);
        Hand2Hook.canSpawnHand2 = true;
        Assert.Same(Arm2[^1], GrabCue.Lit());
        var events = Step(run, watcher, 3, press: true);
        Assert.DoesNotContain(events, e => e.Kind == PlayEventKind.MissedPress);
        var stick = Assert.Single(events, e => e.Kind == PlayEventKind.Stick);
        Assert.Same(Arm2[^1], stick.Target);
        Assert.Equal(PlayerState.Hand2, run.State);
        Assert.Null(GrabCue.Lit());
    }

    // A level played by the computer (the first whose play takes a pickup): each pickup it
    // takes is seen in its own colour, and the win on the tile of the multiplier it landed on,
    // whose label is the one to flash.
    [Fact]
    public void PickupsAndTheWinOfAPlayedLevelAreSeen()
    {
        LevelRun run = null!;
        List<PlayEvent> events = [];
        List<PlayEvent> pickups = [];
        for (int level = 1; level <= 5 && pickups.Count == 0; level++)
        {
            run = LevelRun.Start(level, new Autoplayer());
            (events, _) = Play(run);
            pickups = events.Where(e => e.Kind == PlayEventKind.Pickup).ToList();
        }

        Assert.NotEmpty(pickups);
        var taken = run.Game.FindAll<Collectibles>().Where(c => !c.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(taken.Count, pickups.Count);
        Assert.All(pickups, p => Assert.Contains(taken, c => c.selectedColor == p.Colour && c.Transform.Position == p.Position));
        var win = Assert.Single(events, e => e.Kind == PlayEventKind.Win);
        Assert.Equal(SceneManagement.receivedMultiplier, win.Count);
        Assert.Equal("x " + win.Count, win.Target!.GetComponent<TextLabel3D>()!.Text);
        Assert.DoesNotContain(events, e => e.Kind == PlayEventKind.Loss);
        Assert.Contains(events, e => e.Kind == PlayEventKind.Stick);
    }

    // Letting go at the start drops the rig into the ground: one loss, once.
    [Fact]
    public void ALostLevelIsSeenOnce()
    {
        var run = LevelRun.Start(1, new ReplayPlayer([new InputEvent(20, true), new InputEvent(21, false)]));
        var (events, _) = Play(run, extraFrames: 60);

        Assert.Single(events, e => e.Kind == PlayEventKind.Loss);
        Assert.DoesNotContain(events, e => e.Kind == PlayEventKind.Win);
    }

    private static PlayEventWatcher Baseline(RigRun run)
    {
        var watcher = new PlayEventWatcher();
        watcher.Observe(run.T.Game, false);
        return watcher;
    }

    private static List<PlayEvent> Step(RigRun run, PlayEventWatcher watcher, int frames = 1, bool press = false, bool release = false)
    {
        var events = new List<PlayEvent>();
        if (press) run.T.Host.Press();
        if (release) run.T.Host.Release();
        for (int i = 0; i < frames; i++)
        {
            run.T.Host.Step();
            events.AddRange(watcher.Observe(run.T.Game, press && i == 0));
        }
        return events;
    }

    private static (List<PlayEvent> Events, RunOutcome Outcome) Play(LevelRun run, int extraFrames = 0)
    {
        var watcher = new PlayEventWatcher();
        var events = new List<PlayEvent>();
        int after = 0;
        while ((run.Outcome is null || after++ < extraFrames) && run.Host.FrameNumber < LevelRun.DefaultMaxFrames)
        {
            int fed = run.Inputs.Count;
            run.Step();
            events.AddRange(watcher.Observe(run.Game, run.Inputs.Skip(fed).Any(e => e.Down)));
        }
        Assert.NotNull(run.Outcome);
        return (events, run.Outcome);
    }
}
