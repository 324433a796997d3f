using Swingcup.Engine;

namespace Swingcup.Tests.Pieces;

/// <summary>Holds templates for a test to place, the way a level designer's spawner would.</summary>
public sealed class TemplateShelf : Behaviour
{
    public List<SceneObject> templates = [];
}
