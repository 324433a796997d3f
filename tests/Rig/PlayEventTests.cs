using System.Numerics;
using System.Text.Json.Nodes;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Tests.Flow;
using Xunit;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

/// <summary>
/// The play events, checked where the rules raise them: the rig fixture with a level flow round
/// it (a ground zone far below, the screens) and a saw blade and a guillotine parked aside,
/// moved onto an arm part as a swing would carry the part into them.
/// </summary>
public sealed class PlayEventTests
{
    private const string Saw = """
    { "name": "Saw", "position": [60, 0, 0], "components": [
        { "type": "BoxCollider", "isTrigger": true, "size": [0.6, 0.6, 1] },
        { "type": "SawBladeNew" } ] }
    """;

    private const string Guillotine = """
    { "name": "Guillotine", "position": [70, 0, 0], "components": [
        { "type": "MeshCollider", "isTrigger": true, "points": [[-0.3, -0.3, -0.5], [0.3, -0.3, -0.5], [0, 0.3, -0.5], [-0.3, -0.3, 0.5], [0.3, -0.3, 0.5], [0, 0.3, 0.5]] },
        { "type": "Guillotine" } ] }
    """;

    /// <summary>The rig fixture inside a level: the flow's ground zone 30 units down, no finish tiles, both hazards parked.</summary>
    private static (RigRun Run, List<IPlayEvent> Events) Level(int balls = 4)
    {
        var events = new List<IPlayEvent>();
        var run = Start(balls, build: false, scene: root =>
        {
            var objects = root["objects"]!.AsArray();
            var flow = JsonNode.Parse(FlowScenes.Level(1))!["objects"]!.AsArray();
            foreach (var o in flow.ToList())
            {
                string name = (string)o!["name"]!;
                // The rig brings its own head; the fall must end on the ground, not a tile.
                if (name is "Head" or "Tile3" or "Tile5") continue;
                flow.Remove(o);
                if (name == "Flow") o["position"] = new JsonArray(0, -30, 0);
                objects.Add(o);
            }
            objects.Add(JsonNode.Parse(Saw));
            objects.Add(JsonNode.Parse(Guillotine));
        });
        run.T.Game.Events.Delivered += events.Add;
        run.Frames(1);
        return (run, events);
    }

    /// <summary>Puts a hazard on an arm part; the next physics step finds the part in its blade.</summary>
    private static void Into(RigRun run, string hazard, SceneObject part)
    {
        run.T.Find(hazard).Transform.Position = part.Transform.Position;
        run.Frames(2);
        run.T.Find(hazard).Transform.Position = new Vector3(90, 0, 0);
    }

    private static T Single<T>(List<IPlayEvent> events) => Assert.Single(events.OfType<T>());

    public static TheoryData<string, CutCause, LossCause> Blades => new()
    {
        { "Saw", CutCause.SawBlade, LossCause.SawBlade },
        { "Guillotine", CutCause.Guillotine, LossCause.Guillotine },
    };

    // Hand 1 holds and a blade cuts arm 1 at part 2: the rig comes apart, everything falls, and
    // the loss that follows names the blade, not the ground.
    [Theory]
    [MemberData(nameof(Blades))]
    public void ABladeThatCutsTheHoldingArmTakesTheRigApartAndTheLossNamesIt(string hazard, CutCause cut, LossCause loss)
    {
        var (run, events) = Level();
        run.Press();
        var arm1 = Arm1.ToList();
        int parts = Arm1.Count + Arm2.Count;

        Into(run, hazard, arm1[1]);

        var c = Single<ArmCut>(events);
        Assert.Equal((1, 2, cut), (c.Arm, c.Part, c.By));
        Assert.Equal(parts, c.PartsLost);
        Assert.Equal(parts, c.Shed.Count);
        var apart = Single<CameApart>(events);
        Assert.Equal((1, cut), (apart.Arm, apart.By));
        Assert.True(events.IndexOf(c) < events.IndexOf(apart));

        run.RunUntilOrFail(() => events.OfType<LevelLost>().Any(), 600, "the loss");
        var lost = Single<LevelLost>(events);
        Assert.Equal(loss, lost.Cause);
        Assert.Equal(1, lost.Level);
        Assert.Equal(0, lost.Score);
        Assert.Empty(events.OfType<LevelWon>());
    }

    // The rig flies off its wall whole and nothing takes the flight: the ground got it.
    [Fact]
    public void AWholeRigThatFallsIsLostToTheGround()
    {
        var (run, events) = Level();
        run.Press();
        run.Release();

        run.RunUntilOrFail(() => events.OfType<LevelLost>().Any(), 600, "the loss");

        var lost = Single<LevelLost>(events);
        Assert.Equal(LossCause.Ground, lost.Cause);
        Assert.Equal(Arm1.Count + Arm2.Count, lost.Score);
        Assert.True(lost.At.Y < -25, $"the loss is where the head met the ground, not at {lost.At}");
        Assert.Empty(events.OfType<ArmCut>());
        Assert.Empty(events.OfType<CameApart>());
        Assert.Equal(1, Single<HandReleased>(events).Hand);
    }

    public static TheoryData<string, CutCause, bool> FreeArmCuts => new()
    {
        // Hand 1 holds: a saw cuts the free arm 2 and the rig holds on.
        { "Saw", CutCause.SawBlade, false },
        { "Guillotine", CutCause.Guillotine, false },
        // In flight only the guillotine cuts; the saw lets the flying rig through.
        { "Guillotine", CutCause.Guillotine, true },
    };

    // Arm 2 of 5 cut at part 2: parts 2 to 4 fall away, the hand stays, the rig stays whole.
    [Theory]
    [MemberData(nameof(FreeArmCuts))]
    public void ACutOfAnArmThatDoesNotHoldShedsItsPartsAndSaysWhatCutIt(string hazard, CutCause cause, bool inFlight)
    {
        var (run, events) = Level(balls: 5);
        run.Press();
        if (inFlight)
        {
            run.Release();
            run.Frames(1);
        }
        var arm2 = Arm2.ToList();

        Into(run, hazard, arm2[1]);

        var c = Single<ArmCut>(events);
        Assert.Equal((2, 2, cause), (c.Arm, c.Part, c.By));
        Assert.Equal(3, c.PartsLost);
        Assert.Equal(arm2.Skip(1).Take(3), c.Shed);
        Assert.Equal(2, Arm2.Count);
        Assert.Empty(events.OfType<CameApart>());
    }

    // A blade cuts the free arm and the rig then falls without another stick: the card blames
    // the blade the player just saw take the arm, not the ground.
    [Theory]
    [MemberData(nameof(FreeArmCuts))]
    public void AFallAfterACutWithNoStickBetweenIsLostToTheBlade(string hazard, CutCause cause, bool inFlight)
    {
        var (run, events) = Level(balls: 5);
        run.Press();
        if (inFlight)
        {
            run.Release();
            run.Frames(1);
        }
        Into(run, hazard, Arm2.ToList()[1]);
        if (!inFlight) run.Release();

        run.RunUntilOrFail(() => events.OfType<LevelLost>().Any(), 600, "the loss");

        Assert.Empty(events.OfType<HandStuck>());
        var expected = cause == CutCause.SawBlade ? LossCause.SawBlade : LossCause.Guillotine;
        Assert.Equal(expected, Single<LevelLost>(events).Cause);
    }

    // The free arm's hand hit: nothing is shed and the cup shrinks; a cut of nothing, at the hand.
    [Fact]
    public void AHitOnTheHandAloneIsACutOfNothing()
    {
        var (run, events) = Level(balls: 6);
        run.Press();
        var hand = Arm2[^1].Transform.Position;

        run.Request(HandSwingChange.PlayerState.Hand2Decrease, 6);
        run.Frames(1);

        var c = Single<ArmCut>(events);
        Assert.Equal((2, 6, 0), (c.Arm, c.Part, c.PartsLost));
        Assert.Empty(c.Shed);
        Near(hand, c.At, 0.5f);
        Assert.Empty(events.OfType<CameApart>());
    }

    [Fact]
    public void ASawLetsAFlyingRigThroughWithoutACut()
    {
        var (run, events) = Level(balls: 5);
        run.Press();
        run.Release();
        run.Frames(1);

        Into(run, "Saw", Arm2[1]);

        Assert.Empty(events.OfType<ArmCut>());
    }

    // The first flight ends on a press: hand 2 sticks, where hand 2 is, and the stick is said
    // once, in the frame the rig re-joints.
    [Fact]
    public void AStickIsRaisedOnceWithTheHandThatStuck()
    {
        var (run, events) = Level();
        run.IntoHand2Hold();

        var stuck = Single<HandStuck>(events);
        Assert.Equal(2, stuck.Hand);
        Near(stuck.At, Arm2[^1].Transform.Position, 0.5f);
        Assert.Empty(events.OfType<PressRefused>());
    }

    // A press in flight while neither hook zone grants a stick is refused, and says which hand
    // it would have stuck; the rig flies on.
    [Fact]
    public void APressInFlightWithNoWallInReachIsRefused()
    {
        var (run, events) = Level();
        run.IntoFirstFlight();
        Hand1Hook.canSpawnHand1 = false;
        Hand2Hook.canSpawnHand2 = false;

        run.Press();
        run.Frames(1);

        Assert.Equal(2, Single<PressRefused>(events).Hand);
        Assert.Empty(events.OfType<HandStuck>());
        Assert.Equal(HandSwingChange.PlayerState.FallFromHand1, run.State);
    }

    // A pickup request grows arm 1 at part 2 in its colour; the event names the new part.
    [Fact]
    public void AGrowthSaysWhichArmWherAndInWhatColour()
    {
        var (run, events) = Level();
        run.Press();
        var red = new Color4(1, 0, 0, 1);

        run.Request(HandSwingChange.PlayerState.Hand1Increase, 2, red);
        run.Frames(1);

        var grew = Single<ArmGrew>(events);
        Assert.Equal((1, 2, red), (grew.Arm, grew.Part, grew.Colour));
        Assert.Contains(grew.NewPart, Arm1);
    }

    // Events raised in a frame reach listeners after it: a listener that throws is logged and
    // changes nothing of the frame, and the next listener still hears.
    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillHear()
    {
        var (run, events) = Level();
        run.T.Game.Events.Delivered += _ => throw new InvalidOperationException("boom");
        var late = new List<IPlayEvent>();
        run.T.Game.Events.Delivered += late.Add;

        run.Press();
        run.Release();

        Assert.Single(late.OfType<HandReleased>());
        Assert.Contains(run.T.Log.Lines, l => l.StartsWith("play events: a listener failed on HandReleased: InvalidOperationException: boom", StringComparison.Ordinal));
        Assert.Equal(late, run.T.Game.Events.LastFrame);
    }
}
