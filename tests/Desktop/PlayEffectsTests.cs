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
        "miss" => new PressRefused(2, new Vector3(1, 2, 0)),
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

    // A press in flight with a wall in reach lights the cup of hand 2 and sticks it (dust and a
    // squash of that cup); with both permissions withdrawn nothing is lit and the same press is
    // refused (a miss at hand 2's cup).
    [Fact]
    public void APressInFlightIsAStickOrAMissAndTheCueSaysWhichBeforehand()
    {
        var run = Start();
        run.IntoFirstFlight();
        run.Frames(1);
        Hand1Hook.canSpawnHand1 = false;
        Hand2Hook.canSpawnHand2 = false;
        Assert.Null(LevelView.HandAPressWouldStick);

        run.Press();
        var miss = Assert.Single(run.T.Game.Events.LastFrame);
        Assert.IsType<PressRefused>(miss);
        Near(LevelView.CupPoint(Arm2[^1]), EffectPlan.For(miss, false)[0].Position);

        run.Release();
        Hand2Hook.canSpawnHand2 = true;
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
