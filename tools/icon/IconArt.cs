using System.Numerics;

namespace Swingcup.Icon;

/// <summary>
/// The icon, drawn from shapes: the head swinging on one arm from a cup stuck to an orange
/// wall, the other arm trailing, on a tile of sky. Coordinates run from 0 to 1, y down; each
/// pixel averages 8 × 8 samples so the small sizes stay smooth.
/// </summary>
public static class IconArt
{
    private const int Samples = 8;

    private static readonly Vector3 SkyTop = Rgb(58, 134, 226);
    private static readonly Vector3 SkyLow = Rgb(168, 214, 252);
    private static readonly Vector3 WallColor = Rgb(236, 140, 58);
    private static readonly Vector3 WindowColor = Rgb(96, 92, 112);
    private static readonly Vector3 CupColor = Rgb(222, 44, 56);
    private static readonly Vector3 SkinColor = Rgb(232, 186, 140);
    private static readonly Vector3 InkColor = Rgb(44, 32, 40);
    private static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.6f, -0.8f));

    private static readonly Vector2 HeadCentre = new(0.63f, 0.60f);
    private const float HeadRadius = 0.175f;
    private static readonly Vector2 HeldCup = new(0.30f, 0.27f);
    private static readonly Vector2 TrailCup = new(0.36f, 0.88f);

    public static byte[] Draw(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((px + (sx + 0.5f) / Samples) / size, (py + (sy + 0.5f) / Samples) / size);
                        var (color, alpha) = Shade(p);
                        sum += new Vector4(color * alpha, alpha);
                    }
                }
                sum /= Samples * Samples;
                int i = (py * size + px) * 4;
                var straight = sum.W > 0 ? new Vector3(sum.X, sum.Y, sum.Z) / sum.W : Vector3.Zero;
                rgba[i] = ToByte(straight.X);
                rgba[i + 1] = ToByte(straight.Y);
                rgba[i + 2] = ToByte(straight.Z);
                rgba[i + 3] = ToByte(sum.W);
            }
        }
        return rgba;
    }

    /// <summary>The colour at one point, painted back to front; alpha 0 outside the tile.</summary>
    private static (Vector3 Color, float Alpha) Shade(Vector2 p)
    {
        if (!InRoundedSquare(p, 0.02f, 0.2f)) return (Vector3.Zero, 0);
        var c = Vector3.Lerp(SkyTop, SkyLow, Math.Clamp((p.Y - 0.05f) / 0.9f, 0, 1));

        // The wall the held hand sticks to, with two dark windows.
        if (InBox(p, new Vector2(0.08f, 0.10f), new Vector2(0.36f, 0.46f)))
        {
            c = p.X < 0.10f || p.Y < 0.12f ? Vector3.Lerp(WallColor, Vector3.One, 0.3f) : WallColor;
            if (InBox(p, new Vector2(0.14f, 0.17f), new Vector2(0.21f, 0.25f)) || InBox(p, new Vector2(0.14f, 0.31f), new Vector2(0.21f, 0.39f))) c = WindowColor;
        }

        // The held arm: balls from the cup on the wall down to the head, sagging a little.
        var shoulder = HeadCentre + new Vector2(-0.13f, -0.10f);
        for (int i = 0; i < 4; i++)
        {
            float t = (i + 0.5f) / 4;
            var at = Vector2.Lerp(HeldCup, shoulder, t) + new Vector2(0, 0.06f * MathF.Sin(MathF.PI * t));
            c = Ball(p, at, 0.048f, SkinColor, c);
        }
        c = Cup(p, HeldCup, new Vector2(-1, -0.35f), c);

        // The trailing arm hangs back from the other side of the head.
        var hip = HeadCentre + new Vector2(-0.07f, 0.15f);
        for (int i = 0; i < 3; i++)
        {
            float t = (i + 0.5f) / 3;
            var at = Vector2.Lerp(hip, TrailCup, t) + new Vector2(0.03f * MathF.Sin(MathF.PI * t), 0);
            c = Ball(p, at, 0.044f, SkinColor, c);
        }
        c = Cup(p, TrailCup, new Vector2(-0.5f, 1), c);

        // The head, with its eyes looking where it swings and a smile.
        c = Ball(p, HeadCentre, HeadRadius, SkinColor, c);
        var eye = new Vector2(0.052f, -0.03f);
        if (Vector2.Distance(p, HeadCentre + eye) < 0.024f || Vector2.Distance(p, HeadCentre + new Vector2(-eye.X, eye.Y) + new Vector2(0.02f, 0)) < 0.024f) c = InkColor;
        var mouth = HeadCentre + new Vector2(0.015f, 0.02f);
        var d = p - mouth;
        if (d.Y > 0.015f && MathF.Abs(d.Length() - 0.075f) < 0.012f) c = InkColor;
        return (c, 1);
    }

    /// <summary>A ball lit from the upper left.</summary>
    private static Vector3 Ball(Vector2 p, Vector2 centre, float radius, Vector3 color, Vector3 under)
    {
        var d = (p - centre) / radius;
        float r2 = d.LengthSquared();
        if (r2 >= 1) return under;
        float facing = Vector2.Dot(d, Light);
        float light = 0.82f + 0.3f * facing - 0.12f * r2;
        var lit = color * light;
        // A soft highlight near the lit edge.
        float shine = MathF.Max(0, 1 - Vector2.Distance(d, Light * 0.45f) / 0.35f);
        return Vector3.Clamp(Vector3.Lerp(lit, Vector3.One, 0.5f * shine * shine), Vector3.Zero, Vector3.One);
    }

    /// <summary>A plunger cup: a red dome whose open rim faces along facing.</summary>
    private static Vector3 Cup(Vector2 p, Vector2 centre, Vector2 facing, Vector3 under)
    {
        facing = Vector2.Normalize(facing);
        var d = p - centre;
        float along = Vector2.Dot(d, facing);
        float across = Vector2.Dot(d, new Vector2(-facing.Y, facing.X));
        const float rimRadius = 0.075f;
        const float depth = 0.06f;
        // Dome behind the rim, the rim a flat bar across the open side.
        bool dome = along <= 0 && (along * along) / (depth * depth) + (across * across) / (rimRadius * rimRadius) <= 1;
        bool rim = along > -0.012f && along < 0.012f && MathF.Abs(across) < rimRadius * 1.08f;
        if (!dome && !rim) return under;
        float shade = 0.85f + 0.25f * Vector2.Dot(Vector2.Normalize(d + new Vector2(1e-5f, 0)), Light);
        return Vector3.Clamp(CupColor * (rim ? 0.8f : shade), Vector3.Zero, Vector3.One);
    }

    private static bool InBox(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y;

    private static bool InRoundedSquare(Vector2 p, float margin, float radius)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - margin - radius);
        return Vector2.Max(q, Vector2.Zero).Length() <= radius;
    }

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
