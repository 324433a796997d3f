namespace Swingcup.Desktop.Rendering;

/// <summary>
/// How far a plunger cup is pressed on, 0 (relaxed) to 1 (flat against the wall). Putting the
/// cup on presses it flat within a few frames; pulling it off lets it spring back past relaxed
/// and wobble out.
/// </summary>
public static class CupPress
{
    public const float PressSeconds = 0.12f;

    /// <param name="pressed">The cup is on a wall (see LevelView.CupIsOn).</param>
    /// <param name="since">Seconds since the hand's animator last changed.</param>
    public static float Amount(bool pressed, float since)
    {
        float ease = Math.Clamp(since / PressSeconds, 0, 1);
        if (pressed) return ease;
        return (1 - ease) - MathF.Sin(MathF.Max(0, since) * 30) * MathF.Exp(-MathF.Max(0, since) * 7) * 0.4f;
    }
}
