using System.Globalization;
using Swingcup.Engine;
using Swingcup.Game;

namespace Swingcup.Tests.Pieces;

/// <summary>
/// Small scenes for the level pieces: the pieces under test, arm parts and hands that can be
/// moved into them, and a swing control whose player state the test sets by hand (its object
/// is inactive, so nothing but the pieces writes the state).
/// </summary>
internal static class PieceScene
{
    private const string Control = """{ "name": "Control", "active": false, "components": [ { "type": "HandSwingChange" } ] }""";

    /// <summary>Where parts and hands wait when they touch nothing.</summary>
    public static readonly float ParkedX = 40f;

    /// <summary>A part of arm 1 or 2 with its place in the arm, parked away from every piece unless placed.</summary>
    public static string ArmPart(string name, int arm, int partNumber, string? position = null) =>
        Body(name, $"Arms{arm}", $$"""{ "type": "Link", "partNumber": {{partNumber}} }, """, position);

    /// <summary>A collider carrying the given tag (a hand's "Hand1", or anything else), parked.</summary>
    public static string Tagged(string name, string tag) => Body(name, tag, "");

    private static int parked;

    private static string Body(string name, string tag, string extra, string? position = null)
    {
        // Parked objects stand apart so that they never touch each other.
        var y = (parked++ % 50 * 3).ToString(CultureInfo.InvariantCulture);
        position ??= $"[{ParkedX.ToString(CultureInfo.InvariantCulture)}, {y}, 0]";
        return $$"""
        { "name": "{{name}}", "tag": "{{tag}}", "position": {{position}},
          "components": [ {{extra}}{ "type": "SphereCollider", "radius": 0.2 }, { "type": "RigidBody", "isKinematic": true, "useGravity": false } ] }
        """;
    }

    /// <summary>
    /// Starts a run of a scene of the given objects, runs the first frame (start hooks) and puts
    /// the swing control in the given state.
    /// </summary>
    public static TestGame Start(HandSwingChange.PlayerState state, params string[] objects)
    {
        var json = $$"""{ "scene": "Pieces", "objects": [ {{string.Join(",\n", [Control, .. objects])}} ] }""";
        var t = TestGame.FromJson(json);
        t.RunFrames(1);
        var control = t.Get<HandSwingChange>("Control");
        control.state = state;
        HandSwingChange.instance = control;
        return t;
    }

    public static HandSwingChange.PlayerState State => HandSwingChange.instance!.state;

    public static T Trigger<T>(this TestGame t, string path) where T : Collider => t.Get<T>(path);
}
