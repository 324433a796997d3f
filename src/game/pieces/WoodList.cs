using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>Publishes the level's wood anchors as a class-wide list.</summary>
public sealed class WoodList : Behaviour
{
    public static List<SceneObject> woodStaticList = [];

    public List<SceneObject> woodList = [];

    public static void ResetStatics() => woodStaticList = [];
}
