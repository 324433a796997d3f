using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// The sky behind everything: the level's gradient, stars on a night, soft clouds that drift a
/// little as the camera moves, and the level's skyline in two layers far behind the walls (a far
/// one and a nearer one), drawn as a perspective view of scenery standing far back on the level's
/// ground, so it slides by slower than the walls and reads as out of reach. A level without a sky
/// of its own gets a plain daytime one without a skyline.
/// </summary>
/// <remarks>
/// The skyline is worked out from its place along x by a hash, so it goes on without end and
/// drawing it keeps no lists and allocates nothing.
/// </remarks>
internal static class Backdrop
{
    private static readonly Color Top = new(70, 150, 235, 255);
    private static readonly Color Middle = new(140, 200, 245, 255);
    private static readonly Color Bottom = new(255, 222, 190, 255);
    private static readonly Color CloudWhite = new(244, 250, 255, 255);

    /// <summary>How far behind the rig's plane the two layers of the skyline stand, in scene units.</summary>
    public const float FarDepth = 160, NearDepth = 80;

    /// <summary>
    /// How far below the level's ground the skyline stands (in a valley far below the walls), and
    /// how much bigger than its numbers its pieces are: the skyline sinks as the rig climbs.
    /// </summary>
    public const float Drop = 45, Grow = 2.2f;

    private static readonly (float X, float Y, float Size, float Depth)[] Clouds =
    [
        (0.15f, 0.12f, 1.0f, 0.05f), (0.75f, 0.22f, 1.3f, 0.08f), (0.4f, 0.38f, 0.8f, 0.04f),
        (0.9f, 0.5f, 1.1f, 0.07f), (0.2f, 0.62f, 1.4f, 0.1f), (0.62f, 0.78f, 0.9f, 0.06f),
    ];

    public static void Draw(int width, int height, CameraPose pose, double time, Sky? sky)
    {
        int half = height / 2;
        var top = sky is null ? Top : Palette.From(sky.Top);
        var middle = sky is null ? Middle : Palette.From(sky.Middle);
        var bottom = sky is null ? Bottom : Palette.From(sky.Bottom);
        Gfx.DrawRectangleGradientV(0, 0, width, half, top, middle);
        Gfx.DrawRectangleGradientV(0, half, width, height - half, middle, bottom);
        if (sky is { Stars: true }) Stars(width, height, time);
        var cloud = sky is null ? CloudWhite : Palette.From(sky.Clouds);
        // A thin cloud is drawn solid in a colour between its own and the sky's, so its puffs do not show through one another.
        if (cloud.A is > 0 and < 255) cloud = Palette.Mix(middle, cloud with { A = 255 }, cloud.A / 255f);
        float unit = height / 960f;
        if (cloud.A > 0)
        {
            foreach (var c in Clouds)
            {
                float x = c.X * width - pose.Target.X * c.Depth * 40 * unit + (float)time * 6 * unit * (c.Depth * 10);
                float y = c.Y * height + pose.Target.Y * c.Depth * 40 * unit;
                float span = width + 300 * unit;
                x = ((x % span) + span) % span - 150 * unit;
                y = ((y % height) + height) % height;
                Cloud(new Vector2(x, y), 60 * c.Size * unit, cloud);
            }
        }
        if (sky is null || sky.Skyline == Skyline.None) return;
        float ground = sky.Transform.Position.Y - Drop;
        var far = new Layer(pose, width, height, FarDepth, ground, Palette.From(sky.Far), Palette.With(Palette.From(sky.Lights), 0.55f), 0);
        var near = new Layer(pose, width, height, NearDepth, ground, Palette.From(sky.Near), Palette.From(sky.Lights), 1);
        // The far layer's ground runs down only to where the near layer's begins (software GL pays for every pixel filled).
        DrawLayer(far, sky.Skyline, time, cloud, near.BaseY);
        DrawLayer(near, sky.Skyline, time, cloud, height);
    }

    private static void DrawLayer(in Layer layer, Skyline skyline, double time, Color cloud, float groundTo)
    {
        switch (skyline)
        {
            case Skyline.City:
                City(layer);
                break;
            case Skyline.Dunes:
                Dunes(layer);
                break;
            case Skyline.Pines:
                Pines(layer);
                break;
            case Skyline.Peaks:
                Peaks(layer);
                break;
            case Skyline.Factory:
                Factory(layer, time, Palette.With(cloud, 0.8f));
                break;
        }
        layer.FillBelowBase(groundTo);
    }

    /// <summary>
    /// One layer of the skyline: scenery standing on the level's ground at some depth behind the
    /// rig's plane, seen by the camera. Maps scene x and height to picture pixels.
    /// </summary>
    private readonly struct Layer
    {
        public readonly float PixelsPerUnit;
        public readonly float EyeX;
        public readonly float HalfWidthUnits;
        public readonly float BaseY;
        public readonly int Width, Height;
        public readonly Color Colour, Lights;
        public readonly int Salt;

        public Layer(CameraPose pose, int width, int height, float depth, float ground, Color colour, Color lights, int salt)
        {
            float eyeToPlane = MathF.Max(1, pose.Position.Z - pose.Target.Z);
            float distance = eyeToPlane + depth;
            PixelsPerUnit = Grow * height / (2 * distance * MathF.Tan(pose.FieldOfView * MathF.PI / 360f));
            // The line of sight through the middle of the picture, at the layer's distance.
            float middleY = pose.Position.Y + (pose.Target.Y - pose.Position.Y) * distance / eyeToPlane;
            // The skyline's pieces are Grow times their numbers, but slide by at their true distance.
            EyeX = (pose.Position.X + (pose.Target.X - pose.Position.X) * distance / eyeToPlane) / Grow;
            HalfWidthUnits = width / 2f / PixelsPerUnit;
            BaseY = height / 2f + (middleY - ground) * PixelsPerUnit / Grow;
            Width = width;
            Height = height;
            Colour = colour;
            Lights = lights;
            Salt = salt;
        }

        public float X(float x) => Width / 2f + (x - EyeX) * PixelsPerUnit;

        /// <summary>The picture's y of a point so high above the ground.</summary>
        public float Y(float up) => BaseY - up * PixelsPerUnit;

        /// <summary>The range of indices of things spaced so along x that can show in the picture.</summary>
        public (int First, int Last) Span(float stride, float reach) =>
            ((int)MathF.Floor((EyeX - HalfWidthUnits - reach) / stride), (int)MathF.Ceiling((EyeX + HalfWidthUnits + reach) / stride));

        /// <summary>Under the skyline, down to a height in the picture: the far-off ground.</summary>
        public void FillBelowBase(float to)
        {
            int top = (int)MathF.Floor(BaseY), bottom = (int)MathF.Ceiling(MathF.Min(to, Height));
            if (top < bottom) Gfx.DrawRectangle(0, top, Width, bottom - top + 1, Colour);
        }

        public void Rect(float x, float up, float width, float height, Color c) =>
            Gfx.DrawRectangleV(new Vector2(X(x), Y(up + height)), new Vector2(width * PixelsPerUnit, height * PixelsPerUnit), c);

        /// <summary>A filled triangle from scene points (x, height above ground), in any winding.</summary>
        public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, Color c)
        {
            var a = new Vector2(X(ax), Y(ay));
            var b = new Vector2(X(bx), Y(by));
            var d = new Vector2(X(cx), Y(cy));
            // Counter-clockwise on the screen, as raylib wants.
            if ((b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X) < 0) Gfx.DrawTriangle(a, b, d, c);
            else Gfx.DrawTriangle(a, d, b, c);
        }

        /// <summary>A strip from the ground up to a height at both ends.</summary>
        public void Column(float x0, float h0, float x1, float h1, Color c)
        {
            Triangle(x0, 0, x1, 0, x1, h1, c);
            Triangle(x0, 0, x1, h1, x0, h0, c);
        }
    }

    /// <summary>A number from 0 to 1 that stands for one thing of a layer.</summary>
    private static float Hash(int i, int salt, int which)
    {
        uint h = (uint)i * 0x9E3779B1u ^ (uint)(salt * 0x85EBCA77) ^ (uint)(which * 0xC2B2AE3D);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Tower blocks of many heights, some with a mast, and rows of windows on the nearer ones.</summary>
    private static void City(in Layer l)
    {
        bool near = l.Salt == 1;
        float stride = near ? 7 : 9;
        var (first, last) = l.Span(stride, 10);
        for (int i = first; i <= last; i++)
        {
            float w = stride * (0.6f + 0.35f * Hash(i, l.Salt, 0));
            float h = (near ? 8 : 16) + (near ? 18 : 26) * Hash(i, l.Salt, 1);
            float x = i * stride + (stride - w) * Hash(i, l.Salt, 2);
            l.Rect(x, 0, w, h, l.Colour);
            if (Hash(i, l.Salt, 3) > 0.7f) l.Rect(x + w * 0.45f, h, w * 0.08f, h * 0.18f, l.Colour);
            if (!near || l.Lights.A == 0) continue;
            // Bands of windows, one a floor, some floors dark.
            for (float up = 2; up < h - 1.5f; up += 2.6f)
            {
                if (Hash(i * 131 + (int)(up * 7), 5, 4) < 0.3f) continue;
                l.Rect(x + 0.8f, up, w - 1.6f, 1.1f, l.Lights);
            }
        }
    }

    /// <summary>Smooth dunes: two waves of sand, one long, one short.</summary>
    private static void Dunes(in Layer l)
    {
        bool near = l.Salt == 1;
        float step = 18 / l.PixelsPerUnit;
        float phase = near ? 1.7f : 0.3f;
        float left = l.EyeX - l.HalfWidthUnits - step;
        float right = l.EyeX + l.HalfWidthUnits + step;
        float Height(float x) => (near ? 6 : 12) + (near ? 5 : 9) * (0.5f + 0.5f * MathF.Sin(x * 0.045f + phase)) + (near ? 3 : 4) * MathF.Sin(x * 0.13f + phase * 2) * MathF.Sin(x * 0.021f);
        float h0 = Height(left);
        for (float x = left; x < right; x += step)
        {
            float h1 = Height(x + step);
            l.Column(x, h0, x + step, h1, l.Colour);
            h0 = h1;
        }
    }

    /// <summary>Rows of pines on a low rise: tiers of triangles, taller and sparser far off.</summary>
    private static void Pines(in Layer l)
    {
        bool near = l.Salt == 1;
        float stride = near ? 3.2f : 4.5f;
        var (first, last) = l.Span(stride, 8);
        l.Rect(l.EyeX - l.HalfWidthUnits - 1, 0, l.HalfWidthUnits * 2 + 2, near ? 2.5f : 4, l.Colour);
        for (int i = first; i <= last; i++)
        {
            float x = i * stride + stride * 0.6f * Hash(i, l.Salt, 0);
            float h = (near ? 8 : 12) + (near ? 9 : 12) * Hash(i, l.Salt, 1);
            float w = h * 0.42f;
            float foot = near ? 2 : 3.5f;
            for (int tier = 0; tier < 3; tier++)
            {
                float low = foot + h * tier * 0.27f;
                float width = w * (1 - tier * 0.24f);
                l.Triangle(x - width / 2, low, x + width / 2, low, x, low + h * (0.55f - tier * 0.08f), l.Colour);
            }
        }
    }

    /// <summary>Jagged peaks with snow on their tops.</summary>
    private static void Peaks(in Layer l)
    {
        bool near = l.Salt == 1;
        float stride = near ? 10 : 15;
        var (first, last) = l.Span(stride, stride);
        int salt = l.Salt;
        // Even points are tops, odd points the saddles between them.
        float PointX(int i) => i * stride + stride * 0.5f * (Hash(i, salt, 0) - 0.5f);
        float PointH(int i) => (i & 1) == 0 ? (near ? 14 : 26) + (near ? 12 : 22) * Hash(i, salt, 1) : (near ? 5 : 10) + (near ? 6 : 8) * Hash(i, salt, 1);
        for (int i = first; i < last; i++) l.Column(PointX(i), PointH(i), PointX(i + 1), PointH(i + 1), l.Colour);
        if (l.Lights.A == 0) return;
        var snow = near ? l.Lights : Palette.Mix(l.Colour, l.Lights, 0.7f);
        for (int i = first; i <= last; i++)
        {
            if ((i & 1) != 0) continue;
            float x = PointX(i), h = PointH(i);
            float lx = PointX(i - 1), lh = PointH(i - 1), rx = PointX(i + 1), rh = PointH(i + 1);
            const float cap = 0.3f;
            float ax = x + (lx - x) * cap, ah = h + (lh - h) * cap;
            float bx = x + (rx - x) * cap, bh = h + (rh - h) * cap;
            l.Triangle(x, h, ax, ah, (ax + x) / 2 + 0.3f, ah - 0.8f, snow);
            l.Triangle(x, h, (ax + x) / 2 + 0.3f, ah - 0.8f, bx, bh, snow);
        }
    }

    /// <summary>Factory halls with saw-tooth roofs, tall chimneys glowing at the top and smoke rising from them, and lit windows.</summary>
    private static void Factory(in Layer l, double time, Color smoke)
    {
        bool near = l.Salt == 1;
        float stride = near ? 11 : 14;
        var (first, last) = l.Span(stride, 12);
        for (int i = first; i <= last; i++)
        {
            float w = stride * (0.7f + 0.3f * Hash(i, l.Salt, 0));
            float h = (near ? 5 : 8) + (near ? 7 : 9) * Hash(i, l.Salt, 1);
            float x = i * stride;
            l.Rect(x, 0, w, h, l.Colour);
            int teeth = Math.Max(2, (int)(w / 3));
            float tooth = w / teeth;
            for (int t = 0; t < teeth; t++) l.Triangle(x + t * tooth, h, x + (t + 1) * tooth, h, x + (t + 1) * tooth, h + tooth * 0.6f, l.Colour);
            if (Hash(i, l.Salt, 2) > 0.35f)
            {
                float cx = x + w * (0.15f + 0.6f * Hash(i, l.Salt, 3));
                float ch = h + (near ? 8 : 12) + 10 * Hash(i, l.Salt, 4);
                l.Rect(cx, 0, 1.4f, ch, l.Colour);
                if (l.Lights.A > 0) l.Rect(cx, ch - 0.6f, 1.4f, 0.6f, l.Lights);
                if (near && smoke.A > 0)
                {
                    for (int p = 0; p < 4; p++)
                    {
                        float age = (float)((time * 0.25 + p / 4.0 + Hash(i, 7, p)) % 1.0);
                        var at = new Vector2(l.X(cx + 0.7f + age * 3), l.Y(ch + 1 + age * 9));
                        Gfx.DrawCircleV(at, (0.8f + age * 2.4f) * l.PixelsPerUnit, Palette.With(smoke, 0.6f * (1 - age)));
                    }
                }
            }
            if (l.Lights.A == 0) continue;
            for (float across = 1; across < w - 1.5f; across += 2.2f)
            {
                if (Hash(i * 97 + (int)(across * 5), l.Salt, 5) < 0.4f) continue;
                l.Rect(x + across, h * 0.45f, 1.1f, h * 0.25f, l.Lights);
            }
        }
    }

    /// <summary>Stars in the upper part of a night sky, twinkling a little.</summary>
    private static void Stars(int width, int height, double time)
    {
        for (int i = 0; i < 70; i++)
        {
            float x = Hash(i, 11, 0) * width, y = Hash(i, 11, 1) * Hash(i, 11, 2) * height * 0.55f;
            float twinkle = 0.55f + 0.45f * MathF.Sin((float)time * (1.5f + 2 * Hash(i, 11, 3)) + i);
            float size = (2.4f + 4.4f * Hash(i, 11, 4)) * height / 1920f;
            Gfx.DrawRectangleV(new Vector2(x - size / 2, y - size / 2), new Vector2(size, size), new Color(255, 250, 235, (int)(200 * twinkle)));
        }
    }

    private static void Cloud(Vector2 at, float r, Color colour)
    {
        Gfx.DrawCircleV(at + new Vector2(-r * 0.9f, r * 0.15f), r * 0.6f, colour);
        Gfx.DrawCircleV(at + new Vector2(r * 0.9f, r * 0.2f), r * 0.55f, colour);
        Gfx.DrawCircleV(at, r * 0.8f, colour);
        Gfx.DrawCircleV(at + new Vector2(r * 0.35f, -r * 0.3f), r * 0.6f, colour);
        Gfx.DrawRectangleRounded(new Rectangle(at.X - r * 1.4f, at.Y, r * 2.8f, r * 0.75f), 1f, 8, colour);
    }
}
