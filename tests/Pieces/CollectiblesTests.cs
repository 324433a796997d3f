/*
 * Touches pickups with arm parts and checks what the Collectibles component leaves in shared
 * static state: a part number and colour in HandSpawn, a growth request in the player state and a
 * count in cameraManagement. PieceScene.Start builds the scene from JSON and runs one frame, after
 * which each pickup has drawn its colour. Contact.Touch then moves a body through the trigger, and
 * physics steps report it. The exact numbers expected here hold only if those statics stand at
 * zero when a scene starts.
 */
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using State = Swingcup.Game.HandSwingChange.PlayerState;

namespace Swingcup.Tests.Pieces;

public sealed class CollectiblesTests
{
    /// <summary>
    /// The palette goes into the JSON as it is, so it must be a valid array. Pickups stand 3 apart
    /// with a trigger radius of 0.5, so no two zones overlap; x = 11 gives 33, still short of the
    /// parked bodies at 40.
    /// </summary>
    private static string Pickup(string name, string palette, int x = 0) => $$"""
    { "name": "{{name}}", "position": [{{x * 3}}, 0, 0], "components": [
        { "type": "Renderer", "shape": "Pickup" },
        { "type": "SphereCollider", "isTrigger": true, "radius": 0.5 },
        { "type": "Collectibles", "color": {{palette}} } ] }
    """;

    private const string ThreeColours = "[[1, 0, 0, 1], [0, 1, 0, 1], [0, 0, 1, 1]]";

    /// <summary>
    /// The same colours as ThreeColours in typed form; change both together, or the palette check
    /// below fails.
    /// </summary>
    private static readonly Color4[] ThreeColourPalette = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)];

    public static TheoryData<int, State> Touches => new()
    {
        // Arm 1 touching while its hand holds: a growth request for arm 1.
        { 1, State.Hand1 },
        // Arm 2 touching while hand 1 holds.
        { 2, State.Hand1 },
        // Touches in flight still file the request; the growth decides what follows.
        { 1, State.FallFromHand1 },
        { 2, State.FallFromHand2 },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void ATouchedPickupFilesTheTouchedPartItsColourAndTheGrowthStateThenVanishes(int arm, State before)
    {
        // Part number 3 differs from the 0 expected for the other arm, so a number filed in the
        // wrong slot shows.
        var t = PieceScene.Start(before, Pickup("Pickup", ThreeColours), PieceScene.ArmPart("Part", arm, 3));
        var pickup = t.Get<Collectibles>("Pickup");
        var trigger = t.Get<SphereCollider>("Pickup");

        Contact.Touch(t, "Pickup", "Part");

        // Puts the touched arm's slots first and the other arm's number last, so one set of
        // asserts serves both arms.
        var (number, colour, other) = arm == 1
            ? (HandSpawn.receivedPartNumber1, HandSpawn.colorFromCollectible1, HandSpawn.receivedPartNumber2)
            : (HandSpawn.receivedPartNumber2, HandSpawn.colorFromCollectible2, HandSpawn.receivedPartNumber1);
        Assert.Equal(3, number);
        Assert.Equal(pickup.selectedColor, colour);
        Assert.Equal(0, other);
        Assert.Equal(arm == 1 ? State.Hand1Increase : State.Hand2Increase, PieceScene.State);
        Assert.False(trigger.Enabled);
        Assert.False(t.Find("Pickup").ActiveSelf);
        Assert.Equal(1, cameraManagement.collected);
    }

    [Fact]
    public void TwoPickupsTakenCountTwiceTowardTheZoom()
    {
        // The parts belong to different arms, so each fills its own slot, while the single player
        // state keeps only the later request.
        var t = PieceScene.Start(State.Hand1,
            Pickup("A", ThreeColours), Pickup("B", ThreeColours, 1), PieceScene.ArmPart("Part", 1, 2), PieceScene.ArmPart("Other", 2, 4));

        Contact.Touch(t, "A", "Part");
        Contact.Touch(t, "B", "Other");

        Assert.Equal(2, cameraManagement.collected);
        Assert.Equal((2, 4), (HandSpawn.receivedPartNumber1, HandSpawn.receivedPartNumber2));
        Assert.Equal(State.Hand2Increase, PieceScene.State);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Untagged")]
    [InlineData("Hand1")]
    public void AnythingButAnArmPartLeavesThePickupWaiting(string tag)
    {
        var t = PieceScene.Start(State.Hand1, Pickup("Pickup", ThreeColours), PieceScene.Tagged("Thing", tag));

        Contact.Touch(t, "Pickup", "Thing");

        Assert.True(t.Get<SphereCollider>("Pickup").Enabled);
        Assert.True(t.Find("Pickup").ActiveSelf);
        Assert.Equal(State.Hand1, PieceScene.State);
        Assert.Equal(0, cameraManagement.collected);
        Assert.Equal(0, HandSpawn.receivedPartNumber1);
    }

    [Fact]
    public void EveryPickupShowsTheColourItDrewFromItsPalette()
    {
        var names = Enumerable.Range(0, 12).Select(i => $"P{i}").ToArray();
        var t = PieceScene.Start(State.Hand1, [.. names.Select((n, i) => Pickup(n, ThreeColours, i))]);

        var drawn = names.Select(n => t.Get<Collectibles>(n).selectedColor).ToList();
        Assert.All(drawn, c => Assert.Contains(c, ThreeColourPalette));
        // With even, independent draws, twelve equal colours come up about once in 177,000 runs (3
        // times 1/3 to the 12th).
        Assert.True(drawn.Distinct().Count() > 1, "twelve draws from three colours all came out the same");
        foreach (var n in names)
        {
            Assert.Equal(t.Get<Collectibles>(n).selectedColor, t.Get<Renderer>(n).Material.GetColor("_Color"));
            Assert.True(t.Get<SphereCollider>(n).Enabled);
        }
    }

    [Fact]
    public void APaletteOfOneColourGivesEveryPickupThatColour()
    {
        // With one colour to draw from, the result is known and can be compared exactly.
        var names = Enumerable.Range(0, 5).Select(i => $"P{i}").ToArray();
        var t = PieceScene.Start(State.Hand1, [.. names.Select((n, i) => Pickup(n, "[[0.2, 0.4, 0.6, 1]]", i))]);

        Assert.All(names, n =>
        {
            Assert.Equal(new Color4(0.2f, 0.4f, 0.6f, 1), t.Get<Collectibles>(n).selectedColor);
            Assert.Equal(new Color4(0.2f, 0.4f, 0.6f, 1), t.Get<Renderer>(n).Material.GetColor("_Color"));
        });
    }

    [Fact]
    public void APickupWithoutAPaletteSaysSoOnceAndStillWorks()
    {
        var t = PieceScene.Start(State.Hand1, Pickup("Bare", "[]"), PieceScene.ArmPart("Part", 1, 1));

        // The predicate form of Single fails on no match as well as on two, which is what proves
        // the message comes exactly once.
        var line = Assert.Single(t.Log.Lines, l => l.Contains("Bare", StringComparison.Ordinal));
        Assert.Contains("palette 'color' is empty", line, StringComparison.Ordinal);
        Assert.Equal(Color4.White, t.Get<Collectibles>("Bare").selectedColor);

        // White is the fallback for an empty palette, and it must reach HandSpawn like a drawn
        // colour.
        Contact.Touch(t, "Bare", "Part");
        Assert.Equal(State.Hand1Increase, PieceScene.State);
        Assert.Equal(Color4.White, HandSpawn.colorFromCollectible1);
    }
}
