/*
 * Places copies of the level-piece templates into a running scene and checks that they arrive
 * complete and working. StartWithShelf adds a TemplateShelf object that refers to the templates,
 * and Place picks one by name, instantiates it and runs a frame. The tests then inspect the copy's
 * components, or let it meet an arm part and read the request from HandSpawn and the player state.
 */
using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using State = Swingcup.Game.HandSwingChange.PlayerState;

namespace Swingcup.Tests.Pieces;

public sealed class PieceTemplateTests
{
    private static TestGame StartWithShelf(params string[] objects) => PieceScene.Start(State.Hand1,
        [.. objects, """{ "name": "Shelf", "components": [ { "type": "TemplateShelf", "templates": ["template:Pickup", "template:SawBlade", "template:Guillotine", "template:Plunger", "template:Prop"] } ] }"""]);

    private static SceneObject Place(TestGame t, string template, Vector3 at)
    {
        // Single throws when no template or more than one has the name, so a wrong name stops the
        // test here.
        var source = t.Get<TemplateShelf>("Shelf").templates.Single(o => o.Name == template);
        var placed = t.Game.Instantiate(source, at, Quaternion.Identity);
        // The copy needs a frame for its start hooks; the pickup's colour is read right after
        // this.
        t.RunFrames(1);
        return placed;
    }

    /// <summary>
    /// An empty holder name means the root of the placed copy; only the guillotine keeps its
    /// behaviour on a child.
    /// </summary>
    public static TheoryData<string, string, Type, bool> Pieces => new()
    {
        // template, the object carrying the piece behaviour, the behaviour, whether it reacts through a trigger
        { "Pickup", "", typeof(Collectibles), true },
        { "SawBlade", "", typeof(SawBladeNew), true },
        { "Guillotine", "Blade", typeof(Guillotine), true },
        { "Plunger", "", typeof(Plunger), true },
        { "Prop", "", typeof(Rotate), false },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void EveryPieceTemplateCanBePlacedWithItsLookAndItsArmedTrigger(string template, string holderName, Type piece, bool hasTrigger)
    {
        var t = StartWithShelf();
        var placed = Place(t, template, new Vector3(3, 4, 0));

        Assert.NotNull(placed.GetComponentInChildren<Renderer>());
        var holder = holderName == "" ? placed : placed.Transform.Find(holderName)!.SceneObject;
        Assert.NotNull(holder.GetComponent(piece));
        var colliders = holder.GetComponents<Collider>().ToList();
        if (hasTrigger) Assert.True(Assert.Single(colliders) is { IsTrigger: true, Enabled: true });
        else Assert.Empty(colliders);
        // A faulty template can show itself in the log alone, as a pickup with an empty palette
        // does.
        Assert.Empty(t.Log.Lines);
    }

    [Fact]
    public void APlacedPickupWearsAColourOfItsPaletteAndGrowsTheArmThatTakesIt()
    {
        var t = StartWithShelf(PieceScene.ArmPart("Part", 2, 4));
        var placed = Place(t, "Pickup", new Vector3(0, 0, 0));
        // Contact looks objects up by name, so the copy gets one that nothing else in the scene
        // has.
        placed.Name = "Placed";
        var pickup = placed.GetComponent<Collectibles>()!;

        Assert.Contains(pickup.selectedColor, pickup.color);
        Assert.Equal(pickup.selectedColor, placed.GetComponent<Renderer>()!.Material.Color);

        Contact.Touch(t, "Placed", "Part");
        Assert.Equal((4, pickup.selectedColor), (HandSpawn.receivedPartNumber2, HandSpawn.colorFromCollectible2));
        Assert.Equal(State.Hand2Increase, PieceScene.State);
    }

    [Fact]
    public void APlacedGuillotineSwingsItsBladeAboutThePivot()
    {
        var t = StartWithShelf();
        var placed = Place(t, "Guillotine", new Vector3(0, 5, 0));
        var blade = placed.Transform.Find("Blade")!;

        var seen = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            t.RunFrames(1);
            seen.Add(blade.Position.X);
            // A constant distance of 2.6 from the pivot shows that the blade turns about it
            // instead of sliding.
            Assert.True(MathF.Abs(Vector3.Distance(blade.Position, placed.Transform.Position) - 2.6f) < 1e-3f);
        }
        // At radius 2.6, an even swing has to reach about 11 degrees to either side to cover 1
        // unit of x.
        Assert.True(seen.Max() - seen.Min() > 1f, "the blade hardly moved");
    }

    [Fact]
    public void APlacedGuillotineSwingingThroughAStillArmPartCutsIt()
    {
        // The blade hangs 2.6 below the pivot, so at the middle of its swing it sweeps (0, 2.4, 0).
        var t = StartWithShelf(PieceScene.ArmPart("Part", 1, 6, position: "[0, 2.4, 0]"));
        var placed = Place(t, "Guillotine", new Vector3(0, 5, 0));

        // Here the blade moves and the part stands still, so the test waits for the cut instead of
        // calling Contact.Touch.
        t.RunUntil(() => HandSpawn.receivedPartNumber1 == 6, 200, "the swinging blade to cut the part");

        Assert.Equal(State.Hand1Decrease, PieceScene.State);
        // The run stops as soon as the cut is filed, well before the blade's one-second rest ends
        // and its trigger is enabled again.
        Assert.False(placed.Transform.Find("Blade")!.SceneObject.GetComponent<MeshCollider>()!.Enabled);
    }
}
