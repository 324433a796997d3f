using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>Colour helpers and the few fixed colours of the look (wood, steel, glass, ink).</summary>
internal static class Palette
{
    public static readonly Color Wood = new(201, 142, 84, 255);
    public static readonly Color DarkWood = new(140, 92, 52, 255);
    public static readonly Color Steel = new(196, 204, 214, 255);
    public static readonly Color DarkSteel = new(92, 100, 114, 255);
    public static readonly Color Ink = new(34, 30, 48, 255);
    public static readonly Color EyeWhite = new(252, 252, 250, 255);
    public static readonly Color Blush = new(255, 150, 160, 255);
    public static readonly Color Fever = new(255, 120, 40, 255);

    /// <summary>The red of what cuts: saw hubs, guillotine bars, their glow.</summary>
    public static readonly Color Danger = new(230, 40, 45, 255);

    public static Color From(Color4 c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Color With(Color c, float alpha) => new(c.R, c.G, c.B, Byte(alpha * c.A / 255f));

    /// <summary>Towards white by t (0 to 1).</summary>
    public static Color Lighten(Color c, float t) => Mix(c, new Color(255, 255, 255, (int)c.A), t);

    /// <summary>Towards black by t (0 to 1).</summary>
    public static Color Darken(Color c, float t) => Mix(c, new Color(0, 0, 0, (int)c.A), t);

    public static Color Mix(Color a, Color b, float t) => new(
        Byte((a.R + (b.R - a.R) * t) / 255f),
        Byte((a.G + (b.G - a.G) * t) / 255f),
        Byte((a.B + (b.B - a.B) * t) / 255f),
        Byte((a.A + (b.A - a.A) * t) / 255f));

    public static Vector3 Glow(Color c, float strength) => new(c.R / 255f * strength, c.G / 255f * strength, c.B / 255f * strength);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
