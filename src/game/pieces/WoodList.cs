using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Publishes the level's wood anchors as a class-wide list. The published list is this
/// instance's own list, not a copy, and the instance shows the published list every frame.
/// </summary>
public sealed class WoodList : Behaviour
{
    public static List<SceneObject> woodStaticList = [];

    public List<SceneObject> woodList = [];

    public static void ResetStatics() => woodStaticList = [];

    protected override void OnStart() => woodStaticList = woodList;

    protected override void OnFrame() => woodList = woodStaticList;
}
