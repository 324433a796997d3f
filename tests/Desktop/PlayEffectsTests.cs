using System.Numerics;
using Swingcup.Desktop.Rendering;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Desktop;

/// <summary>Each play event the game raises is answered by the window's effects.</summary>
public sealed class PlayEffectsTests
{
    private static readonly SceneObject Shed = new("shed part");
    private static readonly Color4 Green = new(0.2f, 0.9f, 0.3f);

    public static TheoryData<string, EffectKind[]> Answers => new()
    {
        // The event, the effects it starts (with motion allowed).
        { "cut", [EffectKind.Sparks, EffectKind.Burst, EffectKind.Flash, EffectKind.Shake, EffectKind.FloatingText] },
        { "pickup", [EffectKind.Burst, EffectKind.FloatingText] },
        { "win", [EffectKind.LabelFlash] },
        { "loss", [EffectKind.Fade] },
        { "miss", [EffectKind.Dust, EffectKind.FloatingText] },
        // Nothing to see for a release, a growth or fever (the rig's own glow shows fever).
        { "release", [] },
        { "fever", [] },
    };

    private static IPlayEvent Event(string kind) => kind switch
    {
        "cut" => new ArmCut(2, 3, 3, CutCause.SawBlade, new Vector3(1, 2, 0), [Shed]),
        "pickup" => new PickupTaken(1, Green, new Vector3(1, 2, 0), new SceneObject("pickup")),
        "win" => new LevelWon(1, null, new SceneObject("label"), 3, 11, 33),
        "loss" => new LevelLost(1, LossCause.Ground, 8, Vector3.Zero),
        "miss" => new PressRefused(2, null, new Vector3(1, 2, 0)),
        "release" => new HandReleased(1, Vector3.Zero),
        _ => new FeverChanged(true),
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachEventStartsItsEffectsAndReducedMotionOnlyDropsTheShake(string kind, EffectKind[] expected)
    {
        var e = Event(kind);

        var effects = EffectPlan.For(e, reduceMotion: false);
        var calm = EffectPlan.For(e, reduceMotion: true);

        Assert.Equal(expected, effects.Select(x => x.Kind));
        Assert.Equal(expected.Where(k => k != EffectKind.Shake), calm.Select(x => x.Kind));
        Assert.All(effects, x => Assert.True(x.Seconds is > 0 and < 2, $"{x.Kind} lasts {x.Seconds} s"));
    }

    // The texts of the effects: what a cut cost, a pickup's gain in its own colour, a refused
    // press, the multiplier won.
    [Fact]
    public void TheFloatingTextsSayWhatHappened()
    {
        Assert.Equal("-3", Text(Event("cut")).Text);
        var pop = Text(Event("pickup"));
        Assert.Equal(("+1", Green), (pop.Text, pop.Colour));
        Assert.Equal("miss", Text(Event("miss")).Text);
        Assert.Equal("x 3", EffectPlan.For(Event("win"), false).Single().Text);
        // A hit on the hand alone costs no ball: sparks and shake, but no "-0".
        var handHit = new ArmCut(2, 6, 0, CutCause.Guillotine, Vector3.Zero, []);
        Assert.DoesNotContain(EffectPlan.For(handHit, false), x => x.Kind is EffectKind.FloatingText or EffectKind.Flash);
    }

    private static Effect Text(IPlayEvent e) => EffectPlan.For(e, false).Single(x => x.Kind == EffectKind.FloatingText);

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
        var hand = new SceneObject("hand");
        hand.Transform.Position = cup;
        var label = EffectPlan.For(new PressRefused(2, hand, cup), false, head).Single(e => e.Kind == EffectKind.FloatingText);

        var away = Vector3.Normalize(cup - head);
        Assert.True(Vector3.Dot(label.Drift, away) > 0.99f, $"the label drifts {label.Drift}, the cup lies {away} from the head");
        float start = Vector3.Distance(label.Position, head);
        Assert.True(start >= Vector3.Distance(cup, head) + EffectPlan.MissOffset - 1e-4f, $"the label starts {start} from the head");
        // The word is about 0.45 high and 1.1 across on each side of its middle.
        float reach = 0.45f + 0.65f * MathF.Abs(away.X);
        Assert.True(start - reach > 0.8f, $"the word's near edge is {start - reach} from the head's middle");
    }

    // A press in flight with no wall in hand 2's reach is refused (a miss at hand 2's cup, no
    // cue); once a wall is within its reach the cue lights on hand 2's cup and the same press
    // sticks hand 2 (dust and a squash of that cup).
    [Fact]
    public void APressInFlightIsAStickOrAMissAndTheCueSaysWhichBeforehand()
    {
        var run = Start();
        run.IntoFirstFlight();
        run.Frames(1);
        Assert.Null(LevelView.HandAPressWouldStick);

        run.Press();
        var miss = Assert.IsType<PressRefused>(Assert.Single(run.T.Game.Events.LastFrame));
        Assert.Same(Arm2[^1], miss.HandObject);
        Near(LevelView.CupPoint(Arm2[^1]), EffectPlan.For(miss, false, run.Head.Transform.Position)[0].Position);

        run.Release();
        run.PutWallAtHand(2);
        for (int i = 0; i < 10 && LevelView.HandAPressWouldStick is null; i++) run.Frames(1);
        Assert.Same(Arm2[^1], LevelView.HandAPressWouldStick);
        run.Press();
        run.Frames(1);
        var stuck = Assert.IsType<HandStuck>(Assert.Single(run.T.Game.Events.LastFrame));
        var squash = EffectPlan.For(stuck, false).Single(x => x.Kind == EffectKind.Squash);
        Assert.Same(Arm2[^1], squash.Target);
        Assert.Equal(PlayerState.Hand2, run.State);
        Assert.Null(LevelView.HandAPressWouldStick);
    }

    // A level played by the computer (the first whose play takes a pickup): each pickup it
    // takes is raised in its own colour where it floated, and the win flashes the label of the
    // tile landed on.
    [Fact]
    public void PickupsAndTheWinOfAPlayedLevelAreRaised()
    {
        LevelRun run = null!;
        var events = new List<IPlayEvent>();
        for (int level = 1; level <= 5 && !events.OfType<PickupTaken>().Any(); level++)
        {
            events.Clear();
            run = LevelRun.Start(level, new Autoplayer());
            run.Game.Events.Delivered += events.Add;
            Assert.True(run.RunToResult().Won);
        }

        var pickups = events.OfType<PickupTaken>().ToList();
        Assert.NotEmpty(pickups);
        var taken = run.Game.FindAll<Collectibles>().Where(c => !c.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(taken.Count, pickups.Count);
        Assert.All(pickups, p => Assert.Contains(taken, c => c.selectedColor == p.Colour && c.Transform.Position == p.At && c.SceneObject == p.Pickup));
        Assert.Equal(pickups.Count, events.OfType<ArmGrew>().Count());
        var win = Assert.Single(events.OfType<LevelWon>());
        Assert.Equal(SceneManagement.receivedMultiplier, win.Multiplier);
        var flash = Assert.Single(EffectPlan.For(win, false));
        Assert.Equal("x " + win.Multiplier, flash.Target!.GetComponent<TextLabel3D>()!.Text);
        Assert.Empty(events.OfType<LevelLost>());
        Assert.NotEmpty(events.OfType<HandStuck>());
    }
}
