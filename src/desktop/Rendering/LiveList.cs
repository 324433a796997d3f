using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// The live components of one kind, in the order <see cref="Engine.Game.FindAll{T}"/> gives them,
/// kept from one drawn frame to the next while the scene's set of components stays as it was
/// (<see cref="Engine.Game.ComponentsVersion"/>): the drawing looks for renderers, canvases,
/// widgets and labels on every frame, and each search walked every component of every object.
/// </summary>
public sealed class LiveList<T>
    where T : class
{
    private readonly List<T> items = [];
    private EngineGame? game;
    private int version;

    /// <summary>The game's live components of this kind now; the list is the painter's and changes with the scene.</summary>
    public List<T> Of(EngineGame g)
    {
        if (ReferenceEquals(g, game) && g.ComponentsVersion == version) return items;
        items.Clear();
        foreach (var c in g.FindAll<T>()) items.Add(c);
        game = g;
        version = g.ComponentsVersion;
        return items;
    }
}
