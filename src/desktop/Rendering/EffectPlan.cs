using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;

namespace Swingcup.Desktop.Rendering;

/// <summary>The visual answers the drawing has.</summary>
public enum EffectKind
{
    /// <summary>Hot sparks flying from a point.</summary>
    Sparks,

    /// <summary>The objects flash white and fade back to their colour.</summary>
    Flash,

    /// <summary>The view shakes a little.</summary>
    Shake,

    /// <summary>A short text rises from a point and fades.</summary>
    FloatingText,

    /// <summary>A ring of colour bursts out from a point.</summary>
    Burst,

    /// <summary>Soft dust clouds puff out from a point.</summary>
    Dust,

    /// <summary>A cup squashes flat and springs back.</summary>
    Squash,

    /// <summary>A 3D label flashes bright and big.</summary>
    LabelFlash,

    /// <summary>The picture fades slowly toward dusk.</summary>
    Fade,
}

/// <summary>
/// One visual answer: what, where, for how long (seconds of drawn time) and how strong. A
/// floating text rises, or drifts along Drift when one is given.
/// </summary>
public sealed record Effect(
    EffectKind Kind,
    float Seconds,
    Vector3 Position = default,
    Color4 Colour = default,
    string? Text = null,
    float Strength = 1,
    SceneObject? Target = null,
    IReadOnlyList<SceneObject>? Objects = null,
    Vector3 Drift = default);

/// <summary>
/// What each play event the game raises looks like. Shaking the view is the one effect that
/// moves the whole picture, so it is left out when the player asked for reduced motion. Events
/// without a look of their own (a release, a growth, fever coming on) start nothing here.
/// </summary>
public static class EffectPlan
{
    public static readonly Color4 SparkColour = new(1f, 0.82f, 0.3f);
    public static readonly Color4 CutTextColour = new(1f, 0.3f, 0.28f);
    public static readonly Color4 DustColour = new(0.93f, 0.9f, 0.84f);
    public static readonly Color4 MissColour = new(0.75f, 0.76f, 0.82f);
    public static readonly Color4 WinColour = new(1f, 0.92f, 0.35f);

    /// <summary>How far beyond the cup, away from the head, the "miss" label starts (scene units).</summary>
    public const float MissOffset = 1.0f;

    /// <summary>About half the width of the "miss" label beyond its height, in scene units.</summary>
    public const float MissWidth = 0.7f;

    /// <summary>The effects of one event; head is where the rig's head is now (a refused press's word keeps clear of it).</summary>
    public static List<Effect> For(IPlayEvent e, bool reduceMotion, Vector3? head = null)
    {
        var effects = new List<Effect>();
        switch (e)
        {
            case ArmCut cut:
                // A rig cut apart is one cut: every part it lost flashes, and the count says how many.
                effects.Add(new Effect(EffectKind.Sparks, 0.5f, cut.At, SparkColour, Strength: 1));
                effects.Add(new Effect(EffectKind.Burst, 0.25f, cut.At, Color4.White));
                if (cut.Shed.Count > 0) effects.Add(new Effect(EffectKind.Flash, 0.3f, cut.At, Color4.White, Objects: cut.Shed));
                if (!reduceMotion) effects.Add(new Effect(EffectKind.Shake, 0.28f, cut.At, Strength: 0.22f));
                if (cut.PartsLost > 0) effects.Add(new Effect(EffectKind.FloatingText, 1.0f, cut.At, CutTextColour, Text: "-" + cut.PartsLost, Strength: 1.2f));
                break;
            case PickupTaken pickup:
                effects.Add(new Effect(EffectKind.Burst, 0.4f, pickup.At, pickup.Colour));
                effects.Add(new Effect(EffectKind.FloatingText, 0.9f, pickup.At, pickup.Colour, Text: "+1", Strength: 1.3f));
                break;
            case HandStuck stuck:
                effects.Add(new Effect(EffectKind.Dust, 0.5f, LevelView.CupPoint(stuck.HandObject), DustColour));
                effects.Add(new Effect(EffectKind.Squash, 0.3f, LevelView.CupPoint(stuck.HandObject), Target: stuck.HandObject));
                break;
            case LevelWon won:
                var at = won.Label?.Transform.Position ?? won.Tile?.Transform.Position ?? Vector3.Zero;
                effects.Add(new Effect(EffectKind.LabelFlash, 1.2f, at, WinColour, Text: "x " + won.Multiplier, Target: won.Label));
                break;
            case LevelLost lost:
                effects.Add(new Effect(EffectKind.Fade, 1.4f, lost.At, new Color4(0.08f, 0.07f, 0.16f, 0.5f)));
                break;
            case PressRefused refused:
            {
                var cup = refused.HandObject is { } h ? LevelView.CupPoint(h) : refused.At;
                effects.Add(new Effect(EffectKind.Dust, 0.35f, cup, MissColour, Strength: 0.5f));
                // The free cup often hangs close under the face: the word starts out beyond the cup,
                // on the side away from the head (further when that side is across, as the word is
                // wide), and drifts further that way, so it never covers the face.
                var away = head is { } headAt ? cup - headAt : Vector3.Zero;
                away.Z = 0;
                away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
                var word = cup + away * (MissOffset + MissWidth * MathF.Abs(away.X));
                effects.Add(new Effect(EffectKind.FloatingText, 0.55f, word, MissColour, Text: "miss", Strength: 0.7f, Drift: away));
                break;
            }
        }
        return effects;
    }
}
