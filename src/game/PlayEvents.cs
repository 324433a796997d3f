using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

// The play events the rules raise, one record per kind. Each is raised by the rule that acts,
// at the moment it acts, and says what a listener needs to answer it (an effect, a sound, a
// card) without looking into the rules' own fields. Arms and hands are numbered 1 and 2.

/// <summary>What cut an arm.</summary>
public enum CutCause
{
    /// <summary>A spinning saw blade (it cuts only a rig that hangs from a hand).</summary>
    SawBlade,

    /// <summary>A swinging guillotine (it cuts in flight too).</summary>
    Guillotine,
}

/// <summary>What ended a lost level.</summary>
public enum LossCause
{
    /// <summary>The rig, whole, fell into the ground: a flight that found no wall.</summary>
    Ground,

    /// <summary>A saw blade cut the rig apart and it fell.</summary>
    SawBlade,

    /// <summary>A guillotine cut the rig apart and it fell.</summary>
    Guillotine,
}

/// <summary>
/// A press in flight found no wall within reach: the button was refused. Hand is the hand that
/// would have stuck (HandObject its ball, null when the arm has none), At where it was.
/// </summary>
public sealed record PressRefused(int Hand, SceneObject? HandObject, Vector3 At) : IPlayEvent;

/// <summary>A hand stuck to a wall (Wall is the wall its hook zone last touched, if any) and the rig now hangs from it.</summary>
public sealed record HandStuck(int Hand, SceneObject HandObject, Vector3 At, SceneObject? Wall) : IPlayEvent;

/// <summary>The button came up: the holding hand let go and the rig flies.</summary>
public sealed record HandReleased(int Hand, Vector3 At) : IPlayEvent;

/// <summary>A pickup grew an arm by one part, in its colour, where it touched it (Part, 1 at the head end).</summary>
public sealed record ArmGrew(int Arm, int Part, Color4 Colour, SceneObject NewPart) : IPlayEvent;

/// <summary>
/// A hazard cut an arm at a part (1 at the head end): PartsLost balls fell away (0 when only the
/// hand was hit), Shed are the loose parts, At is where the cut part was.
/// </summary>
public sealed record ArmCut(int Arm, int Part, int PartsLost, CutCause By, Vector3 At, IReadOnlyList<SceneObject> Shed) : IPlayEvent;

/// <summary>A cut took the whole rig apart (the holding arm, or an arm at the head end): nothing holds any more and the rig falls.</summary>
public sealed record CameApart(int Arm, CutCause By, Vector3 At) : IPlayEvent;

/// <summary>An arm touched a pickup and took it (the growth follows as <see cref="ArmGrew"/>).</summary>
public sealed record PickupTaken(int Arm, Color4 Colour, Vector3 At, SceneObject Pickup) : IPlayEvent;

/// <summary>A plunger pad that a hand had left shrank away and is gone.</summary>
public sealed record PadGone(Vector3 At, SceneObject Pad) : IPlayEvent;

/// <summary>Fever mode came on (a full bar) or went off again.</summary>
public sealed record FeverChanged(bool On) : IPlayEvent;

/// <summary>A level began: its screens are set up and the game-started report has gone out.</summary>
public sealed record LevelStarted(int Level) : IPlayEvent;

/// <summary>
/// The level was won on a finish tile: Score = Parts × Multiplier, as the game reported it.
/// Tile is the tile landed on last, Label its multiplier label (if it has one); both are null for
/// a win no tile gave (a level that raises the victory another way).
/// </summary>
public sealed record LevelWon(int Level, SceneObject? Tile, SceneObject? Label, int Multiplier, int Parts, int Score) : IPlayEvent;

/// <summary>The level was lost: the head reached the ground, for the reason Cause says. Score is the parts left, as reported.</summary>
public sealed record LevelLost(int Level, LossCause Cause, int Score, Vector3 At) : IPlayEvent;
