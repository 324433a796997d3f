using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using State = Swingcup.Game.HandSwingChange.PlayerState;

namespace Swingcup.Tests.Pieces;

public sealed class HazardTests
{
    private const string ArmTwoLine = "arm 2 collide dengan sawblade pada ";

    private const string Saw = """
    { "name": "Hazard", "components": [
        { "type": "Renderer", "shape": "SawBlade" },
        { "type": "BoxCollider", "isTrigger": true, "size": [1, 1, 1] },
        { "type": "SawBladeNew" } ] }
    """;

    private const string Blade = """
    { "name": "Hazard", "components": [
        { "type": "Renderer", "shape": "GuillotineBlade" },
        { "type": "MeshCollider", "isTrigger": true, "points": [[-1, 0, -1], [1, 0, -1], [0, 1, -1], [-1, 0, 1], [1, 0, 1], [0, 1, 1]] },
        { "type": "Guillotine" } ] }
    """;

    private static string HazardOf(string kind) => kind == "saw" ? Saw : Blade;

    public static TheoryData<string, int, int, State, bool> Cuts => new()
    {
        // Arm 1 into either hazard while hand 1 holds: a cut of arm 1 at the touched part.
        { "saw", 1, 2, State.Hand1, true },
        { "guillotine", 1, 2, State.Hand1, true },
        // Arm 2 at part 7 while hand 2 holds: the cut, and the log line with the part number.
        { "saw", 2, 7, State.Hand2, true },
        { "guillotine", 2, 7, State.Hand2, true },
        // A rig flying after letting go passes a saw blade unharmed...
        { "saw", 1, 4, State.FallFromHand1, false },
        { "saw", 2, 4, State.FallFromHand2, false },
        { "saw", 2, 4, State.FallFromHand1, false },
        // ...but not a guillotine.
        { "guillotine", 1, 4, State.FallFromHand1, true },
        { "guillotine", 2, 4, State.FallFromHand2, true },
        // Requests still pending count as holding: the blade cuts.
        { "saw", 1, 3, State.Hand1Increase, true },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void AnArmPartEnteringAHazardFilesACutUnlessTheHazardLetsItPass(string kind, int arm, int part, State before, bool cuts)
    {
        var t = PieceScene.Start(before, HazardOf(kind), PieceScene.ArmPart("Part", arm, part));
        var trigger = t.Find("Hazard").GetComponents<Collider>().Single();

        Contact.Touch(t, "Hazard", "Part");

        int filed = arm == 1 ? HandSpawn.receivedPartNumber1 : HandSpawn.receivedPartNumber2;
        int untouched = arm == 1 ? HandSpawn.receivedPartNumber2 : HandSpawn.receivedPartNumber1;
        Assert.Equal(0, untouched);
        if (cuts)
        {
            Assert.Equal(part, filed);
            Assert.Equal(arm == 1 ? State.Hand1Decrease : State.Hand2Decrease, PieceScene.State);
            Assert.False(trigger.Enabled);
            if (arm == 2) Assert.Equal(ArmTwoLine + part, Assert.Single(t.Log.Lines));
            else Assert.Empty(t.Log.Lines);
        }
        else
        {
            Assert.Equal(0, filed);
            Assert.Equal(before, PieceScene.State);
            Assert.True(trigger.Enabled);
            Assert.Empty(t.Log.Lines);
        }
        Assert.True(t.Find("Hazard").ActiveSelf);
    }

    [Theory]
    [InlineData("saw")]
    [InlineData("guillotine")]
    public void AfterACutTheHazardIgnoresFurtherPartsForOneSecondOfGameTime(string kind)
    {
        var t = PieceScene.Start(State.Hand1, HazardOf(kind),
            PieceScene.ArmPart("First", 1, 5), PieceScene.ArmPart("Second", 1, 6), PieceScene.ArmPart("Third", 2, 3));
        var trigger = t.Find("Hazard").GetComponents<Collider>().Single();
        // Slow motion stretches the rest: it lasts a second of game time, two of real time.
        t.Game.Time.TimeScale = 0.5f;

        double cutAt = Contact.Touch(t, "Hazard", "First");
        HandSwingChange.instance!.state = State.Hand1;

        // The parts behind the touched one follow it in; none of them files a cut.
        t.RunFrames(60);
        Contact.Touch(t, "Hazard", "Second");
        t.RunUntil(() => t.Game.Time.GameSeconds - cutAt >= 0.9, 400, "nine tenths of a second of game time");
        Contact.Touch(t, "Hazard", "Third");
        Assert.Equal((5, 0), (HandSpawn.receivedPartNumber1, HandSpawn.receivedPartNumber2));
        Assert.Equal(State.Hand1, PieceScene.State);
        Assert.False(trigger.Enabled);

        t.RunUntil(() => trigger.Enabled, 30, "the hazard to arm itself again");
        Assert.InRange(t.Game.Time.GameSeconds - cutAt, 1.0 - 1e-6, 1.0 + 1 / 120.0 + 1e-6);
        Contact.Touch(t, "Hazard", "Third");
        Assert.Equal((5, 3), (HandSpawn.receivedPartNumber1, HandSpawn.receivedPartNumber2));
        Assert.Equal(State.Hand2Decrease, PieceScene.State);
    }

    [Theory]
    // A guillotine that cuts in fever mode is smashed: gone for the rest of the level.
    [InlineData("guillotine", true, false)]
    // Outside fever mode it stays and arms itself again.
    [InlineData("guillotine", false, true)]
    // Fever mode does nothing to saw blades.
    [InlineData("saw", true, true)]
    public void InFeverModeAGuillotineThatCutsIsGoneButTheCutStands(string kind, bool fever, bool staysAfterCut)
    {
        var t = PieceScene.Start(State.Hand1, HazardOf(kind), PieceScene.ArmPart("Part", 1, 3));
        GameManager.staticFeverModeActive = fever;

        Contact.Touch(t, "Hazard", "Part");
        t.RunFrames(90);

        Assert.Equal(3, HandSpawn.receivedPartNumber1);
        Assert.Equal(State.Hand1Decrease, PieceScene.State);
        Assert.Equal(staysAfterCut, t.Find("Hazard").ActiveSelf);
        if (staysAfterCut) Assert.True(t.Find("Hazard").GetComponents<Collider>().Single().Enabled);
    }

    [Theory]
    [InlineData("saw", "Player")]
    [InlineData("guillotine", "Player")]
    [InlineData("guillotine", "Untagged")]
    public void WhatIsNotAnArmPartPassesUnharmed(string kind, string tag)
    {
        var t = PieceScene.Start(State.Hand1, HazardOf(kind), PieceScene.Tagged("Thing", tag));
        GameManager.staticFeverModeActive = true;

        Contact.Touch(t, "Hazard", "Thing");

        Assert.Equal(State.Hand1, PieceScene.State);
        Assert.True(t.Find("Hazard").GetComponents<Collider>().Single().Enabled);
        Assert.True(t.Find("Hazard").ActiveSelf);
        Assert.Empty(t.Log.Lines);
    }
}
