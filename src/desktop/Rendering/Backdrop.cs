using System.Numerics;
using Raylib_cs;

namespace Swingcup.Desktop.Rendering;

/// <summary>The sky behind everything: a gradient from deep blue to a warm haze, with soft clouds that drift a little as the camera moves.</summary>
internal static class Backdrop
{
    private static readonly Color Top = new(70, 150, 235, 255);
    private static readonly Color Middle = new(140, 200, 245, 255);
    private static readonly Color Bottom = new(255, 222, 190, 255);

    private static readonly (float X, float Y, float Size, float Depth)[] Clouds =
    [
        (0.15f, 0.12f, 1.0f, 0.05f), (0.75f, 0.22f, 1.3f, 0.08f), (0.4f, 0.38f, 0.8f, 0.04f),
        (0.9f, 0.5f, 1.1f, 0.07f), (0.2f, 0.62f, 1.4f, 0.1f), (0.62f, 0.78f, 0.9f, 0.06f),
    ];

    public static void Draw(int width, int height, CameraPose pose, double time)
    {
        int half = height / 2;
        Raylib.DrawRectangleGradientV(0, 0, width, half, Top, Middle);
        Raylib.DrawRectangleGradientV(0, half, width, height - half, Middle, Bottom);
        float unit = height / 960f;
        foreach (var c in Clouds)
        {
            float x = c.X * width - pose.Target.X * c.Depth * 40 * unit + (float)time * 6 * unit * (c.Depth * 10);
            float y = c.Y * height + pose.Target.Y * c.Depth * 40 * unit;
            float span = width + 300 * unit;
            x = ((x % span) + span) % span - 150 * unit;
            y = ((y % height) + height) % height;
            Cloud(new Vector2(x, y), 60 * c.Size * unit);
        }
    }

    private static void Cloud(Vector2 at, float r)
    {
        var white = new Color(244, 250, 255, 255);
        Raylib.DrawCircleV(at + new Vector2(-r * 0.9f, r * 0.15f), r * 0.6f, white);
        Raylib.DrawCircleV(at + new Vector2(r * 0.9f, r * 0.2f), r * 0.55f, white);
        Raylib.DrawCircleV(at, r * 0.8f, white);
        Raylib.DrawCircleV(at + new Vector2(r * 0.35f, -r * 0.3f), r * 0.6f, white);
        Raylib.DrawRectangleRounded(new Rectangle(at.X - r * 1.4f, at.Y, r * 2.8f, r * 0.75f), 1f, 8, white);
    }
}
