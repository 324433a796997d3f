using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Levels;

/// <summary>
/// The built-in levels' looks tell the truth: what is drawn as a wall can be grabbed, what
/// holds the walls up is plainly not a wall, and every level looks like itself.
/// </summary>
public sealed class LevelLookTests
{
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5];

    private static TestGame Open(int level)
    {
        var t = TestGame.FromBuiltIn("Level " + level);
        t.RunFrames(2);
        return t;
    }

    private static IEnumerable<Renderer> Renderers(TestGame t) => t.Game.FindAll<Renderer>().Where(r => !r.SceneObject.IsDestroyed);

    // Every building drawn with windows is a wall a hand sticks to, as big as it is drawn, and
    // every wall a hand sticks to is drawn as one.
    [Theory]
    [MemberData(nameof(Levels))]
    public void WhatIsDrawnAsAWallIsAWallAHandCanGrab(int level)
    {
        var t = Open(level);
        foreach (var r in Renderers(t).Where(r => r.Shape == Shape.Wall))
        {
            var o = r.SceneObject;
            Assert.Equal("Building", o.Tag);
            var box = o.GetComponent<BoxCollider>();
            Assert.True(box is { IsTrigger: true }, $"{o.Name} is drawn as a wall but has no trigger box for a hand to reach");
            Assert.Equal(new Vector2(r.Size.X, r.Size.Y), new Vector2(box!.Size.X, box.Size.Y));
        }
        foreach (var o in t.Game.Objects.Where(o => o.Tag == "Building" && !o.IsDestroyed))
            Assert.Contains(o.GetComponents<Renderer>(), r => r.Shape == Shape.Wall);
    }

    // The stilts under the walls were solid poles and the finish floor stood on a solid block:
    // both looked like walls and no hand could grab them. What holds things up is an open steel
    // frame now, and no other solid piece of scenery is more than a post across.
    [Theory]
    [MemberData(nameof(Levels))]
    public void NothingSolidThatNoHandCanGrabLooksLikeAWall(int level)
    {
        var t = Open(level);
        var supports = Renderers(t).Where(r => r.SceneObject.Name.StartsWith("Stilt", StringComparison.Ordinal) || r.SceneObject.Name == "Plinth").ToList();
        Assert.NotEmpty(supports);
        Assert.All(supports, r => Assert.Equal(Shape.Girder, r.Shape));
        foreach (var r in Renderers(t).Where(r => r.Shape is Shape.Box or Shape.Cylinder or Shape.Sphere))
        {
            var o = r.SceneObject;
            // No-grip zones are drawn see-through with warning stripes; the rig's own parts move with it.
            if (o.Tag == "DontSpawn" || o.GetComponent<Collider>() is not null || IsUnderRig(o)) continue;
            var across = Vector3.Abs(r.Size * o.Transform.LossyScale);
            Assert.True(MathF.Min(across.X, across.Y) <= 0.6f, $"{o.Name} is a solid {r.Shape} {across.X} × {across.Y} across with nothing to grab");
        }
    }

    private static bool IsUnderRig(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Tag is "Player" or "Arms1" or "Arms2" || t.SceneObject.GetComponent<HandSpawn>() is not null) return true;
        }
        return false;
    }

    // All five levels used to open under the same sky with the same spinner: each has its own
    // sky, skyline and colours now, and a prop of its own shape.
    [Fact]
    public void EveryLevelHasASkyAndPropsOfItsOwn()
    {
        var skies = new List<(Skyline Skyline, Color4 Top, Color4 Bottom)>();
        var props = new List<HashSet<Shape>>();
        foreach (int level in Levels)
        {
            var t = Open(level);
            var sky = t.Game.FindFirst<Sky>();
            Assert.NotNull(sky);
            Assert.NotEqual(Skyline.None, sky.Skyline);
            skies.Add((sky.Skyline, sky.Top, sky.Bottom));
            // Spinning scenery: what turns and neither cuts nor is a pickup.
            props.Add([.. t.Game.FindAll<Rotate>()
                .Where(r => r.SceneObject.GetComponent<CuttingHazard>() is null && r.SceneObject.GetComponent<Collectibles>() is null)
                .SelectMany(r => r.SceneObject.GetComponents<Renderer>()).Select(r => r.Shape)]);
        }
        Assert.Equal(skies.Count, skies.Select(s => s.Skyline).Distinct().Count());
        Assert.Equal(skies.Count, skies.Select(s => s.Top).Distinct().Count());
        Assert.Equal(skies.Count, skies.Select(s => s.Bottom).Distinct().Count());
        for (int a = 0; a < props.Count; a++)
        {
            Assert.NotEmpty(props[a]);
            for (int b = a + 1; b < props.Count; b++) Assert.False(props[a].Overlaps(props[b]), $"levels {a + 1} and {b + 1} share a prop's shape");
        }
    }
}
