using Swingcup.Engine;
using Swingcup.Game;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// The few pieces of the running scene the drawing asks about in every frame (the rig, the level
/// manager, the finish tiles, the bars), looked up once per scene load instead of by a search of
/// every object in every frame. They are all placed by the scene, never made during play.
/// </summary>
internal sealed class SceneCache
{
    private EngineGame? game;
    private int sceneLoads = -1;

    public HandSpawn? Rig { get; private set; }

    public SceneManagement? Flow { get; private set; }

    /// <summary>Where the start wall is along x, taken as the scene comes in.</summary>
    public float? StartX { get; private set; }

    public List<FinishFloor> Tiles { get; } = [];

    /// <summary>Every widget of every slider (the fever bar), the slider itself included.</summary>
    public List<Widget> BarWidgets { get; } = [];

    public void Refresh(EngineGame g)
    {
        if (ReferenceEquals(g, game) && g.SceneLoadCount == sceneLoads) return;
        game = g;
        sceneLoads = g.SceneLoadCount;
        Rig = g.FindFirst<HandSpawn>();
        StartX = LevelProgress.StartOf(Rig);
        Flow = g.FindFirst<SceneManagement>();
        Tiles.Clear();
        Tiles.AddRange(g.FindAll<FinishFloor>());
        BarWidgets.Clear();
        foreach (var s in g.FindAll<Slider>())
        {
            foreach (var o in s.SceneObject.SelfAndDescendants()) BarWidgets.AddRange(o.GetComponents<Widget>());
        }
    }
}
