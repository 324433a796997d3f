using Swingcup.Engine;

namespace Swingcup.Tests.Physics;

/// <summary>Writes every trigger callback of its object as "enter Self Other" into a shared list.</summary>
public sealed class TriggerLog : Behaviour
{
    public static List<string> Lines { get; } = [];

    public static void ResetStatics() => Lines.Clear();

    public static int Count(string line) => Lines.Count(l => l == line);

    protected override void OnTriggerEnter(Collider other) => Lines.Add($"enter {SceneObject.Name} {other.SceneObject.Name}");

    protected override void OnTriggerStay(Collider other) => Lines.Add($"stay {SceneObject.Name} {other.SceneObject.Name}");

    protected override void OnTriggerExit(Collider other) => Lines.Add($"exit {SceneObject.Name} {other.SceneObject.Name}");
}
