using System.Numerics;
using Swingcup.Engine;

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
/// What each moment of play looks like. Shaking the view is the one effect that moves the
/// whole picture, so it is left out when the player asked for reduced motion.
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

    public static List<Effect> For(PlayEvent e, bool reduceMotion)
    {
        var effects = new List<Effect>();
        switch (e.Kind)
        {
            case PlayEventKind.Cut:
                effects.Add(new Effect(EffectKind.Sparks, 0.5f, e.Position, SparkColour, Strength: 1));
                effects.Add(new Effect(EffectKind.Burst, 0.25f, e.Position, Color4.White));
                if (e.Objects is { Count: > 0 }) effects.Add(new Effect(EffectKind.Flash, 0.3f, e.Position, Color4.White, Objects: e.Objects));
                if (!reduceMotion) effects.Add(new Effect(EffectKind.Shake, 0.28f, e.Position, Strength: 0.22f));
                if (e.Count > 0) effects.Add(new Effect(EffectKind.FloatingText, 1.0f, e.Position, CutTextColour, Text: "-" + e.Count, Strength: 1.2f));
                break;
            case PlayEventKind.Pickup:
                effects.Add(new Effect(EffectKind.Burst, 0.4f, e.Position, e.Colour));
                effects.Add(new Effect(EffectKind.FloatingText, 0.9f, e.Position, e.Colour, Text: "+" + Math.Max(1, e.Count), Strength: 1.3f));
                break;
            case PlayEventKind.Stick:
                effects.Add(new Effect(EffectKind.Dust, 0.5f, e.Position, DustColour));
                effects.Add(new Effect(EffectKind.Squash, 0.3f, e.Position, Target: e.Target));
                break;
            case PlayEventKind.Win:
                effects.Add(new Effect(EffectKind.LabelFlash, 1.2f, e.Position, WinColour, Text: "x " + e.Count, Target: e.Target));
                break;
            case PlayEventKind.Loss:
                effects.Add(new Effect(EffectKind.Fade, 1.4f, e.Position, new Color4(0.08f, 0.07f, 0.16f, 0.5f)));
                break;
            case PlayEventKind.MissedPress:
            {
                effects.Add(new Effect(EffectKind.Dust, 0.35f, e.Position, MissColour, Strength: 0.5f));
                // The free cup often hangs close under the face: the word starts out beyond the cup,
                // on the side away from the head (further when that side is across, as the word is
                // wide), and drifts further that way, so it never covers the face.
                var away = e.Away == Vector3.Zero ? Vector3.UnitY : e.Away;
                var at = e.Position + away * (MissOffset + MissWidth * MathF.Abs(away.X));
                effects.Add(new Effect(EffectKind.FloatingText, 0.55f, at, MissColour, Text: "miss", Strength: 0.7f, Drift: away));
                break;
            }
        }
        return effects;
    }
}
