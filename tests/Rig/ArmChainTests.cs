/*
 * Checks how the LinkList and LinkList2 holders look after the two arm chains: they pick up the
 * current class-wide list, number its parts from the head end starting at 1 and tag them by arm.
 * The holders do this at their frame tick, so each test edits a chain first, runs one frame and
 * then reads the result.
 */
using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

public sealed class ArmChainTests
{
    [Fact]
    public void TheHoldersShareTheirListsWithTheClassWideChains()
    {
        var run = Start();
        Assert.Same(LinkList.linkStaticList1, run.T.Get<LinkList>("Chains").linkList1);
        Assert.Same(LinkList2.linkStaticList2, run.T.Get<LinkList2>("Chains").linkList2);

        // A chain replaced by another Part shows up in the holder at its next frame tick.
        LinkList.linkStaticList1 = [.. Arm1];
        // The new list holds the same parts, so only a check on the list object itself can tell
        // that the holder switched.
        run.Frames(1);
        Assert.Same(LinkList.linkStaticList1, run.T.Get<LinkList>("Chains").linkList1);
    }

    [Fact]
    public void EveryPartCarriesItsPlaceFromTheHeadEndAndItsArmsTag()
    {
        var run = Start(4);
        run.Frames(1);
        Assert.Equal([1, 2, 3, 4], Arm1.Select(Number));
        Assert.Equal([1, 2, 3, 4], Arm2.Select(Number));
        Assert.All(Arm1, p => Assert.Equal("Arms1", p.Tag));
        Assert.All(Arm2, p => Assert.Equal("Arms2", p.Tag));
    }

    [Fact]
    public void APartInsertedInTheMiddleRenumbersEverythingBehindItAtTheNextFrame()
    {
        var run = Start(4);
        run.Frames(1);
        var extra = run.T.Game.Instantiate(run.Rig.partPrefab, Vector3.Zero, Quaternion.Identity);
        Arm1.Insert(1, extra);
        // Inserting alone changes no number; the part stays at 0 until the holders tick.
        Assert.Equal(0, Number(extra));

        run.Frames(1);
        Assert.Equal([1, 2, 3, 4, 5], Arm1.Select(Number));
        Assert.Equal("Arms1", extra.Tag);
    }

    [Fact]
    public void AListedPartGetsItsTagBackAndARemovedPartKeepsWhatItWasLastGiven()
    {
        var run = Start(4);
        run.Frames(1);
        var listed = Arm2[1];
        var removed = Arm2[2];
        Arm2.Remove(removed);
        listed.Tag = "Untagged";
        // Both tags are overwritten, but only the part still in the list should get its own back.
        removed.Tag = "Debris";

        run.Frames(1);
        Assert.Equal("Arms2", listed.Tag);
        Assert.Equal("Debris", removed.Tag);
        Assert.Equal(3, Number(removed));
    }

    [Fact]
    public void AChainOfOneElementGivesItNumberOne()
    {
        var run = Start(4);
        // Takes out the first three parts and leaves the hand alone in the chain.
        HandSwitchTests.Trim(Arm2, 1);
        run.Frames(1);
        Assert.Equal(1, Number(Arm2[0]));
        Assert.Equal("Arms2", Arm2[0].Tag);
    }

    private static int Number(SceneObject part) => part.GetComponent<Link>()!.partNumber;
}
