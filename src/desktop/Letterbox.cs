using System.Numerics;

namespace Swingcup.Desktop;

/// <summary>
/// Fits the fixed virtual screen into a window of any size, keeping its shape: the largest
/// scaled copy that fits, centred, with bars on the two other sides.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    public const float VirtualWidth = 540, VirtualHeight = 960;

    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0);
        float scale = MathF.Min(windowWidth / VirtualWidth, windowHeight / VirtualHeight);
        float w = VirtualWidth * scale, h = VirtualHeight * scale;
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point in virtual screen coordinates (outside the picture it lies outside 0..540 × 0..960).</summary>
    public Vector2 ToVirtual(Vector2 window) =>
        Width <= 0 ? Vector2.Zero : new Vector2((window.X - X) * VirtualWidth / Width, (window.Y - Y) * VirtualHeight / Height);
}
