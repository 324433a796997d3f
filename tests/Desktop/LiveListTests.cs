using Swingcup.Desktop.Rendering;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// The window keeps its lists of renderers and widgets from frame to frame; whatever changes
/// the scene's set of components (an object made or destroyed, a component added to a live
/// object or taken off it, the scene loaded again) must show in the next list, in the order a
/// search of the scene gives, and a frame that changes nothing keeps the list it had.
/// </summary>
public sealed class LiveListTests
{
    private const string Scene = """
        { "scene": "Kept", "objects": [
          { "name": "A", "components": [ { "type": "Renderer" } ] },
          { "name": "B", "components": [ { "type": "Renderer" } ], "children": [
            { "name": "C", "components": [ { "type": "Renderer" } ] } ] }
        ] }
        """;

    [Fact]
    public void EveryChangeToTheScenesComponentsShowsInTheNextList()
    {
        var t = TestGame.FromJson(Scene, builtIn: false);
        var live = new LiveList<Renderer>();
        void Same()
        {
            Assert.Equal(t.Game.FindAll<Renderer>().ToList(), live.Of(t.Game));
        }
        Same();
        int version = t.Game.ComponentsVersion;
        t.RunFrames(3);
        Assert.Equal(version, t.Game.ComponentsVersion);
        Same();

        var changes = new (string What, Action Do)[]
        {
            ("an object made with a renderer", () => t.Game.CreateObject("D").AddComponent<Renderer>()),
            ("a renderer added to a live object", () => t.Find("A").AddComponent<Renderer>()),
            ("a renderer taken off", () => t.Find("A").RemoveComponent(t.Find("A").GetComponent<Renderer>()!)),
            ("an object destroyed with its child", () => t.Game.Destroy(t.Find("B"))),
            ("the scene loaded again", () => t.Game.LoadScene("Kept")),
        };
        foreach (var (what, change) in changes)
        {
            int before = t.Game.ComponentsVersion;
            change();
            t.RunFrames(1);
            Assert.True(t.Game.ComponentsVersion != before, $"{what}: the count did not move");
            Same();
        }
    }
}
