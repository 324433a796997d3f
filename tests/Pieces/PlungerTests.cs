/*
 * Checks that a Plunger pad shrinks and vanishes after a hand leaves it, and that each vanished
 * pad uses up the front entry of the static WoodList.woodStaticList. A hand first has to be held
 * in the trigger with Contact.Hold, because it is the exit reported after Contact.Leave that
 * starts the shrinking. The last tests cover how the WoodList component follows the static list
 * and how AnimationEvent switches its two static flags.
 */
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using State = Swingcup.Game.HandSwingChange.PlayerState;

namespace Swingcup.Tests.Pieces;

public sealed class PlungerTests
{
    private static string Pad(string name, int x = 0) => $$"""
    { "name": "{{name}}", "position": [{{x * 3}}, 0, 0], "components": [
        { "type": "Renderer", "shape": "Plunger" },
        { "type": "BoxCollider", "isTrigger": true },
        { "type": "Plunger" } ] }
    """;

    /// <summary>
    /// Yields several objects in one string: a bare object per name, then the list that refers to
    /// them by name. Start joins its arguments with commas, so the string fits in as one argument.
    /// </summary>
    private static string Woods(params string[] names) =>
        string.Join(",\n", names.Select(n => $$"""{ "name": "{{n}}" }""")) + ",\n" +
        $$"""{ "name": "Woods", "components": [ { "type": "WoodList", "woodList": [{{string.Join(", ", names.Select(n => $"\"{n}\""))}}] } ] }""";

    [Theory]
    [InlineData("Hand1")]
    [InlineData("Hand2")]
    public void APadOfScaleOneVanishesAQuarterSecondAfterTheHandLeaves(string hand)
    {
        var t = PieceScene.Start(State.Hand1, Pad("Pad"), PieceScene.Tagged("Hand", hand));
        var gone = new List<PadGone>();
        // Subscribed before the hand leaves, so that a second PadGone would be caught as well as
        // the first.
        t.Game.Events.Delivered += e => { if (e is PadGone g) gone.Add(g); };
        Contact.Hold(t, "Pad", "Hand", 10);

        var left = Contact.Leave(t, "Hand");
        t.RunUntil(() => !t.Find("Pad").ActiveSelf, 60, "the pad to vanish");

        // x falls by 4 per second from 1 to 0.1: 0.225 s, give or take a frame.
        Assert.InRange(t.Game.Time.GameSeconds - left, 0.225 - HeadlessHost.FrameSeconds, 0.225 + HeadlessHost.FrameSeconds);
        Assert.True(t.Find("Pad").Transform.LocalScale.X <= 0.1f);
        // Gone once, and said so once.
        t.RunFrames(30);
        Assert.Same(t.Find("Pad"), Assert.Single(gone).Pad);
    }

    [Fact]
    public void APadWhoseHandStaysKeepsItsSize()
    {
        var t = PieceScene.Start(State.Hand1, Pad("Pad"), PieceScene.Tagged("Hand", "Hand1"));

        // Twice the 60 frames within which an abandoned pad has to vanish, so unwanted shrinking
        // would show.
        Contact.Hold(t, "Pad", "Hand", 120);

        Assert.True(t.Find("Pad").ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, t.Find("Pad").Transform.LocalScale);
    }

    [Fact]
    public void AHandComingBackStopsTheShrinkingWhereItIsWithoutGrowingBack()
    {
        var t = PieceScene.Start(State.Hand1, Pad("Pad"), PieceScene.Tagged("Hand", "Hand2"));
        var pad = t.Find("Pad").Transform;

        // Contact remembers where the hand stood before its first move, so holding it again later
        // does not change where it parks.
        Contact.Hold(t, "Pad", "Hand", 5);
        Contact.Leave(t, "Hand");
        t.RunFrames(3);
        Contact.Hold(t, "Pad", "Hand", 3);
        var reached = pad.LocalScale;
        Contact.Hold(t, "Pad", "Hand", 60);

        // At 4 per second, 0.8 means 0.05 s of shrinking and 0.5 means 0.125 s: the pad did
        // shrink, but stopped well before 0.1.
        Assert.InRange(reached.X, 0.5f, 0.8f);
        Assert.Equal(reached, pad.LocalScale);
        Assert.True(t.Find("Pad").ActiveSelf);
    }

    [Theory]
    [InlineData("Arms1")]
    [InlineData("Player")]
    public void SomethingElseLeavingThePadDoesNotShrinkIt(string tag)
    {
        var t = PieceScene.Start(State.Hand1, Pad("Pad"), PieceScene.Tagged("Thing", tag));

        // The thing really enters and leaves, so its tag is the only reason the pad keeps its
        // size.
        Contact.Hold(t, "Pad", "Thing", 5);
        Contact.Leave(t, "Thing");
        t.RunFrames(60);

        Assert.True(t.Find("Pad").ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, t.Find("Pad").Transform.LocalScale);
    }

    [Fact]
    public void TwoVanishingPadsTakeTheFirstTwoWoodAnchorsInListOrder()
    {
        // The pads are named for the order in which they vanish, not for their place in the scene.
        var t = PieceScene.Start(State.Hand1,
            Woods("W1", "W2", "W3"), Pad("Second"), Pad("First", 1), PieceScene.Tagged("Hand", "Hand1"), PieceScene.Tagged("Other", "Hand2"));
        var woods = t.Get<WoodList>("Woods");
        Assert.Same(woods.woodList, WoodList.woodStaticList);

        // The pad placed second in the scene goes first; the list does not care which pad was whose.
        Contact.Hold(t, "First", "Hand", 3);
        Contact.Hold(t, "Second", "Other", 3);
        Contact.Leave(t, "Hand");
        t.RunUntil(() => !t.Find("First").ActiveSelf, 60, "the first pad to vanish");
        Assert.Equal(["W2", "W3"], WoodList.woodStaticList.Select(w => w.Name));

        Contact.Leave(t, "Other");
        t.RunUntil(() => !t.Find("Second").ActiveSelf, 60, "the second pad to vanish");
        // WoodList takes up the published list once a frame, so a frame passes before the two are
        // compared.
        t.RunFrames(1);
        Assert.Equal(["W3"], WoodList.woodStaticList.Select(w => w.Name));
        Assert.Same(WoodList.woodStaticList, woods.woodList);
    }

    [Fact]
    public void APadVanishesQuietlyInALevelWithoutWoodAnchors()
    {
        var t = PieceScene.Start(State.Hand1, Pad("Pad"), PieceScene.Tagged("Hand", "Hand1"));
        // Set after the start and by hand, so no list from another scene can stand in for the
        // missing one.
        WoodList.woodStaticList = null!;

        Contact.Hold(t, "Pad", "Hand", 3);
        Contact.Leave(t, "Hand");
        t.RunUntil(() => !t.Find("Pad").ActiveSelf, 60, "the pad to vanish");
        // Two more frames give a late complaint time to reach the log.
        t.RunFrames(2);

        Assert.Empty(t.Log.Lines);
    }

    [Fact]
    public void AWoodListShowsThePublishedListEveryFrame()
    {
        var t = PieceScene.Start(State.Hand1, Woods("W1", "W2"));
        // A separate list instance, so Same proves that the component takes over the reference and
        // not just equal contents.
        var replacement = new List<SceneObject> { t.Find("W2") };

        WoodList.woodStaticList = replacement;
        t.RunFrames(1);

        Assert.Same(replacement, t.Get<WoodList>("Woods").woodList);
    }

    [Fact]
    public void TheLastHandAnimationEventIsTheOneRecorded()
    {
        var t = PieceScene.Start(State.Hand1, """{ "name": "Cup", "components": [ { "type": "AnimationEvent" } ] }""");
        var events = t.Get<AnimationEvent>("Cup");
        Assert.False(AnimationEvent.putPlunger || AnimationEvent.pullPlunger);

        // The handlers are called directly, without an animation; each sets its own flag and must
        // clear the other.
        events.OnPutPlunger();
        Assert.True(AnimationEvent.putPlunger && !AnimationEvent.pullPlunger);
        events.OnPullPlunger();
        Assert.True(AnimationEvent.pullPlunger && !AnimationEvent.putPlunger);
    }
}
