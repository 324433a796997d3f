using Swingcup.Engine;
using Swingcup.Game.Play;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// What the drawing asks about the running scene in every frame: the game's read-only view of
/// the level (the rig, the screens, the finish tiles, the start wall, the guillotines' swings),
/// the level's sky and the widgets of the bars, looked up once per scene load instead of by a
/// search of every object in every frame. They are all placed by the scene, never made during play.
/// </summary>
internal sealed class SceneCache
{
    private EngineGame? game;
    private int sceneLoads = -1;

    /// <summary>The game as the window may see it.</summary>
    public LevelView Level { get; } = new();

    /// <summary>The level's own sky, if it has one.</summary>
    public Sky? Sky { get; private set; }

    /// <summary>Every widget of every slider (the fever bar), the slider itself included.</summary>
    public List<Widget> BarWidgets { get; } = [];

    public void Refresh(EngineGame g)
    {
        Level.Refresh(g);
        if (ReferenceEquals(g, game) && g.SceneLoadCount == sceneLoads) return;
        game = g;
        sceneLoads = g.SceneLoadCount;
        Sky = g.FindFirst<Sky>();
        BarWidgets.Clear();
        foreach (var s in g.FindAll<Slider>())
        {
            foreach (var o in s.SceneObject.SelfAndDescendants()) BarWidgets.AddRange(o.GetComponents<Widget>());
        }
    }
}
