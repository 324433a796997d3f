/*
 * Opens each of the five built-in levels on its own, runs it for two frames, and checks the live
 * scene: the rig, walls, ground zone, finish tiles, screens, cameras, pickups and hazards. Most
 * tests are theories that go through Open once per level; the last two open all five levels and
 * compare them with each other. Walls are found by the tag "Building" and compared as Area
 * rectangles taken from their box colliders. The arm parts are read from static lists that belong
 * to no one TestGame, so a test reads them after opening its level.
 */
using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;

namespace Swingcup.Tests.Levels;

/// <summary>What every built-in level holds, and how the levels grow from one to the next.</summary>
public sealed class LevelContentTests
{
    /// <summary>
    /// Feeds the theories only. The hazard rows and the two tests that compare levels carry their
    /// own 1 to 5, so a sixth level has to be added there too.
    /// </summary>
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5];

    /// <summary>A level opened on its own and run until its rig is built.</summary>
    private static TestGame Open(int level)
    {
        var t = TestGame.FromBuiltIn("Level " + level);
        t.RunFrames(2);
        return t;
    }

    /// <summary>
    /// Skips objects that are destroyed but still listed by the game. The result is a list made at
    /// the time of the call, so it doesn't follow later frames.
    /// </summary>
    private static List<SceneObject> Tagged(TestGame t, string tag) => [.. t.Game.Objects.Where(o => o.Tag == tag && !o.IsDestroyed)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheRigIsBuiltWithHandOneOnAWall(int level)
    {
        var t = Open(level);
        var rig = t.Game.FindFirst<HandSpawn>()!;

        Assert.Equal(rig.ballsInEachHand, LinkList.linkStaticList1.Count);
        Assert.Equal(rig.ballsInEachHand, LinkList2.linkStaticList2.Count);
        Assert.Equal("Player", rig.head.Tag);
        Assert.NotNull(rig.head.GetComponent<RigidBody>());
        Assert.NotNull(rig.head.GetComponent<SphereCollider>());
        Assert.NotNull(rig.head.GetComponent<FixedJoint>());
        Assert.NotNull(rig.kiriKepala);
        Assert.NotNull(rig.kananKepala);
        foreach (var hook in new[] { rig.hand1Hook, rig.hand2Hook })
        {
            Assert.True(hook.GetComponent<RigidBody>()!.IsKinematic, hook.Name);
            Assert.True(hook.GetComponent<SphereCollider>()!.IsTrigger, hook.Name);
        }
        Assert.NotNull(rig.hand1Hook.GetComponent<Hand1Hook>());
        Assert.NotNull(rig.hand2Hook.GetComponent<Hand2Hook>());

        var hand1 = rig.hand1Hook.Transform.Position;
        // The radius of the hook's trigger sphere stands for the hand's reach. Some wall must lie
        // strictly nearer than that to the hook's centre, measured in X and Y with depth ignored:
        // with a radius of 0.5, a wall 0.4 away passes and one 0.5 away fails.
        float reach = rig.hand1Hook.GetComponent<SphereCollider>()!.Radius;
        var walls = Tagged(t, "Building").Select(w => Area.Of(w.GetComponent<BoxCollider>()!)).ToList();
        Assert.True(walls.Count >= 2, "a level needs a wall to start on and one to reach");
        Assert.Contains(walls, w => w.DistanceTo(new Vector2(hand1.X, hand1.Y)) < reach);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheGroundZoneLiesBelowEverythingTheRigCanReach(int level)
    {
        var t = Open(level);
        // The ground zone is the trigger box on the same object that carries SceneManagement, so
        // it is found through that component and not by a name or tag.
        var flow = t.Game.FindFirst<SceneManagement>()!.SceneObject;
        var ground = Area.Of(flow.GetComponent<BoxCollider>()!);
        Assert.True(flow.GetComponent<BoxCollider>()!.IsTrigger);

        var walls = Tagged(t, "Building").Select(w => Area.Of(w.GetComponent<BoxCollider>()!));
        var tiles = t.Game.FindAll<FinishFloor>().Select(f => Area.Of(f.SceneObject.GetComponent<BoxCollider>()!)).ToList();
        foreach (var a in walls.Concat(tiles))
        {
            Assert.True(ground.Max.Y < a.Min.Y, $"the ground zone reaches up to {ground.Max.Y}, over something at {a.Min.Y}");
            // Checked against each wall and tile in turn, so the zone ends up wider than the whole
            // level on both sides. Equal edges fail.
            Assert.True(ground.Min.X < a.Min.X && ground.Max.X > a.Max.X, "the ground zone must reach under the whole level");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheFinishFloorHasTilesFromOneToFiveWithTheirLabels(int level)
    {
        var t = Open(level);
        var tiles = t.Game.FindAll<FinishFloor>().ToList();

        Assert.True(tiles.Count >= 5);
        // The first argument is the superset: each multiplier from 1 to 5 must occur on some tile,
        // while repeats and other values are allowed. Tiles 1, 2, 3, 4, 5, 5 pass; 1, 2, 3, 4, 6
        // fail for want of a 5.
        Assert.Subset(tiles.Select(f => f.multiplier).ToHashSet(), new HashSet<int> { 1, 2, 3, 4, 5 });
        foreach (var tile in tiles)
        {
            Assert.True(tile.SceneObject.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Equal("x " + tile.multiplier, tile.numberText!.Text);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheScreensFeverBarAndCamerasAreWired(int level)
    {
        var t = Open(level);
        var flow = t.Game.FindFirst<SceneManagement>()!;
        var fever = t.Game.FindFirst<GameManager>()!;

        Assert.True(fever.toogleFever);
        Assert.True(fever.feverBar.MaxValue >= 5);
        // Child indices count from 0, so GetChild(2) below is the third child. Checking the count
        // first makes a missing child fail here, as a plain assertion.
        Assert.True(fever.feverBar.SceneObject.Transform.ChildCount >= 3);
        Assert.NotNull(fever.feverBar.SceneObject.Transform.GetChild(2).SceneObject.GetComponent<Animator>());
        Assert.Same(flow.feverBar, fever.feverBar.SceneObject);

        Assert.Equal("HOLD TO SWING", flow.tutorialText1!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("RELEASE TO FLY, PRESS TO GRAB", flow.tutorialText2!.GetComponent<TextLabel>()!.Text);
        var next = t.Get<Button>("VictoryCanvas/Next");
        var retry = t.Get<Button>("GameOverCanvas/Retry");
        // A button is bound by a target object and a method name held as text, so renaming either
        // handler means changing the name here as well.
        Assert.Same(flow.SceneObject, next.Target);
        Assert.Equal("NextLevel", next.Method);
        Assert.Same(flow.SceneObject, retry.Target);
        Assert.Equal("Retry", retry.Method);
        Assert.Same(flow.victoryCanvas, t.Find("VictoryCanvas"));
        Assert.NotNull(flow.confettiVFX.GetComponent<Confetti>());

        var head = t.Game.FindFirst<HandSpawn>()!.head;
        Assert.Same(head, flow.vcam1.Follow);
        Assert.NotSame(flow.vcam1, flow.vcam2);
        Assert.Same(flow.vcam1, t.Game.FindFirst<cameraManagement>()!.vcam1);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void PickupsHaveColoursAndWaitOutOfTheRestingRigsReach(int level)
    {
        var t = Open(level);
        var pickups = t.Game.FindAll<Collectibles>().ToList();
        var parts = LinkList.linkStaticList1.Concat(LinkList2.linkStaticList2).Select(p => p.Transform.Position).ToList();

        Assert.NotEmpty(pickups);
        foreach (var p in pickups)
        {
            Assert.NotEmpty(p.color);
            // A pickup touched before the first press would grow the arm at every frame.
            var at = p.SceneObject.Transform.Position;
            Assert.All(parts, part => Assert.True(Vector3.Distance(part, at) > 2.5f, $"{p.SceneObject.Name} at {at} is within reach of the rig at rest"));
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void NothingGrowsOrCutsTheRigBeforeTheFirstPress(int level)
    {
        var t = Open(level);
        int parts = LinkList.linkStaticList1.Count + LinkList2.linkStaticList2.Count;

        // Ten seconds at 60 frames a second with no button pressed, long enough for a slow drift
        // into a pickup or blade to show.
        t.RunFrames(600);

        Assert.Equal(HandSwingChange.PlayerState.Start, HandSwingChange.instance!.state);
        Assert.Equal(parts, LinkList.linkStaticList1.Count + LinkList2.linkStaticList2.Count);
    }

    [Theory]
    [InlineData(1, 0, 0, 0)]
    [InlineData(2, 1, 1, 0)]
    [InlineData(3, 2, 1, 1)]
    [InlineData(4, 3, 1, 2)]
    [InlineData(5, 4, 1, 3)]
    public void HazardsJoinTheLevelsInTurn(int level, int saws, int noGripAreas, int guillotines)
    {
        var t = Open(level);

        // The numbers in a row are minimums, so level 5 may have more than 4 saws. A zero is
        // strict for saws and guillotines, which must then be absent altogether.
        Assert.True(t.Game.FindAll<SawBladeNew>().Count() >= saws);
        Assert.True(Tagged(t, "DontSpawn").Count >= noGripAreas);
        Assert.True(t.Game.FindAll<Guillotine>().Count() >= guillotines);
        if (saws == 0) Assert.Empty(t.Game.FindAll<SawBladeNew>());
        if (guillotines == 0) Assert.Empty(t.Game.FindAll<Guillotine>());
    }

    /// <summary>
    /// Every level starts its own way: no two share their first three walls, so a player who
    /// has learnt one opening meets a new one at the next level.
    /// </summary>
    [Fact]
    public void NoTwoLevelsShareTheirOpening()
    {
        List<Area> Opening(int level)
        {
            var t = Open(level);
            // Needs walls named Wall1, Wall2 and Wall3 in every level. They are compared in that
            // order, so one differing wall is enough to tell two openings apart.
            return [.. Enumerable.Range(1, 3).Select(i => Area.Of(t.Find($"Wall{i}").GetComponent<BoxCollider>()!))];
        }

        var openings = Enumerable.Range(1, 5).Select(Opening).ToList();
        // Starting b at a + 1 takes each pair once and never a level with itself: ten pairs for
        // five levels.
        for (int a = 0; a < openings.Count; a++)
            for (int b = a + 1; b < openings.Count; b++)
                Assert.False(openings[a].SequenceEqual(openings[b]), $"levels {a + 1} and {b + 1} open on the same three walls");
    }

    [Fact]
    public void EachLevelIsLongerOrHarderThanTheOneBefore()
    {
        (int Walls, int Blades, float Length) Measure(int level)
        {
            var t = Open(level);
            var walls = Tagged(t, "Building").Select(w => Area.Of(w.GetComponent<BoxCollider>()!)).ToList();
            int blades = t.Game.FindAll<SawBladeNew>().Count() + t.Game.FindAll<Guillotine>().Count();
            // Length runs from the leftmost wall edge to the rightmost, without the finish tiles:
            // walls over X from -2 to 1 and from 10 to 12 give 14.
            return (walls.Count, blades, walls.Max(w => w.Max.X) - walls.Min(w => w.Min.X));
        }

        var levels = Enumerable.Range(1, 5).Select(Measure).ToList();
        for (int i = 1; i < levels.Count; i++)
        {
            var (a, b) = (levels[i - 1], levels[i]);
            // A later level may have fewer walls (fewer, wider grabs carry less timing error down
            // to the finish), but never fewer blades: it asks more through its hazards.
            Assert.True(b.Blades >= a.Blades, $"level {i + 1} has fewer blades than level {i}");
            // Growth in one measure is enough. Going from 6 walls, 1 blade and length 40 to 5
            // walls, 2 blades and length 38 passes on blades alone; equal figures in all three
            // fail.
            Assert.True(b.Walls > a.Walls || b.Blades > a.Blades || b.Length > a.Length, $"level {i + 1} is no longer or harder than level {i}");
        }
    }
}
