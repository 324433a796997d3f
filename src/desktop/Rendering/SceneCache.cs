using Swingcup.Engine;
using Swingcup.Game;
using Transform = Swingcup.Engine.Transform;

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

    /// <summary>The level's own sky, if it has one.</summary>
    public Sky? Sky { get; private set; }

    /// <summary>The swinging guillotines, for the cues of where their blades go.</summary>
    public List<(GuillotineRotation Swing, Transform Blade)> Guillotines { get; } = [];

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
        Sky = g.FindFirst<Sky>();
        Guillotines.Clear();
        foreach (var swing in g.FindAll<GuillotineRotation>())
        {
            foreach (var o in swing.SceneObject.SelfAndDescendants())
            {
                if (o.GetComponent<Guillotine>() is not null) Guillotines.Add((swing, o.Transform));
            }
        }
        Tiles.Clear();
        Tiles.AddRange(g.FindAll<FinishFloor>());
        BarWidgets.Clear();
        foreach (var s in g.FindAll<Slider>())
        {
            foreach (var o in s.SceneObject.SelfAndDescendants()) BarWidgets.AddRange(o.GetComponents<Widget>());
        }
    }
}
