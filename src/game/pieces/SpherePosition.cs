using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>Marks a prop with the two objects it was placed against; it has no behaviour of its own.</summary>
public sealed class SpherePosition : Behaviour
{
    [Optional]
    public SceneObject? parentDown;

    [Optional]
    public SceneObject? parent;
}
