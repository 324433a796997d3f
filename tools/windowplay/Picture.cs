namespace Swingcup.WindowPlay;

/// <summary>A point on the picture, in pixels from its top left corner.</summary>
internal readonly record struct Spot(float X, float Y, int Pixels)
{
    public float DistanceTo(Spot o) => MathF.Sqrt((X - o.X) * (X - o.X) + (Y - o.Y) * (Y - o.Y));
}

/// <summary>
/// What a person looking at one frame can tell: whether the bright green grab ring is showing
/// and where, where the rig (its pale skin-coloured head and arms) is, and where the red cups are.
/// Only colours are read, as an eye would; nothing comes from the game.
/// </summary>
internal sealed class Picture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgb { get; } = new byte[width * height * 3];

    /// <summary>The ring's bright green (140, 255, 80 drawn nearly opaque), which nothing else on screen wears.</summary>
    public static bool IsRing(byte r, byte g, byte b) => g >= 215 && r >= 100 && r <= 185 && b <= 110 && g - r >= 60;

    /// <summary>The lit side of the head and the arms' balls: a warm pale skin colour.</summary>
    public static bool IsRig(byte r, byte g, byte b) => r >= 235 && g >= 175 && g <= 245 && b >= 130 && b <= 215 && r - b >= 45 && r - g >= 10;

    private const int Cell = 8;
    private bool[] solid = [];

    /// <summary>
    /// Marks the wide patches of skin colour (a cloud of the same cream, a lit wall) so that the
    /// rig, which shows only as small spots (balls, the lit side of the head), is told from them.
    /// Call once a frame before asking where the rig is.
    /// </summary>
    public void MarkSolidPatches()
    {
        int cw = (Width + Cell - 1) / Cell, ch = (Height + Cell - 1) / Cell;
        var fill = new float[cw * ch];
        var p = Rgb;
        for (int cy = 0; cy < ch; cy++)
            for (int cx = 0; cx < cw; cx++)
            {
                int n = 0, all = 0;
                for (int y = cy * Cell; y < Math.Min(Height, (cy + 1) * Cell); y += 2)
                    for (int x = cx * Cell; x < Math.Min(Width, (cx + 1) * Cell); x += 2)
                    {
                        int o = (y * Width + x) * 3;
                        all++;
                        if (IsRig(p[o], p[o + 1], p[o + 2])) n++;
                    }
                fill[cy * cw + cx] = all == 0 ? 0 : n / (float)all;
            }
        var core = new bool[cw * ch];
        for (int cy = 0; cy < ch; cy++)
            for (int cx = 0; cx < cw; cx++)
            {
                if (fill[cy * cw + cx] < 0.8f) continue;
                int full = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int x = cx + dx, y = cy + dy;
                        if ((dx != 0 || dy != 0) && x >= 0 && y >= 0 && x < cw && y < ch && fill[y * cw + x] >= 0.5f) full++;
                    }
                core[cy * cw + cx] = full >= 4;
            }
        solid = new bool[cw * ch];
        for (int cy = 0; cy < ch; cy++)
            for (int cx = 0; cx < cw; cx++)
            {
                if (!core[cy * cw + cx]) continue;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int x = cx + dx, y = cy + dy;
                        if (x >= 0 && y >= 0 && x < cw && y < ch) solid[y * cw + x] = true;
                    }
            }
    }

    private bool InSolid(int x, int y)
    {
        int cw = (Width + Cell - 1) / Cell;
        int i = (y / Cell) * cw + x / Cell;
        return i < solid.Length && solid[i];
    }

    /// <summary>The rig's pixels, leaving out wide patches of the same colour.</summary>
    public bool RigAt(int x, int y)
    {
        int o = (y * Width + x) * 3;
        return IsRig(Rgb[o], Rgb[o + 1], Rgb[o + 2]) && !InSolid(x, y);
    }

    /// <summary>A cup's pure red (the orange-red of a furnace stack has more green than blue).</summary>
    public static bool IsCup(byte r, byte g, byte b) => r >= 170 && g <= 75 && b <= 85 && r - g >= 120 && Math.Abs(g - b) <= 30;

    /// <summary>The grab ring, or null when fewer than a handful of its pixels show.</summary>
    public Spot? Ring()
    {
        long sx = 0, sy = 0; int n = 0;
        var p = Rgb;
        for (int y = 0; y < Height; y += 2)
            for (int x = 0, o = y * Width * 3; x < Width; x += 2, o += 6)
                if (IsRing(p[o], p[o + 1], p[o + 2])) { sx += x; sy += y; n++; }
        return n >= 12 ? new Spot(sx / (float)n, sy / (float)n, n) : null;
    }

    /// <summary>
    /// The middle of the pixels of one kind within radius of a guess, moved onto them twice
    /// over (so a cloud or a wall of a near colour further off does not pull it), or null when
    /// fewer than min show there.
    /// </summary>
    public Spot? Near(Spot guess, float radius, Func<byte, byte, byte, bool> kind, int min, int step = 2) =>
        Near(guess, radius, (x, y) => { int o = (y * Width + x) * 3; return kind(Rgb[o], Rgb[o + 1], Rgb[o + 2]); }, min, step);

    public Spot? Near(Spot guess, float radius, Func<int, int, bool> at0, int min, int step = 2)
    {
        Spot at = guess;
        Spot? found = null;
        for (int pass = 0; pass < 3; pass++)
        {
            long sx = 0, sy = 0; int n = 0;
            int x0 = Math.Max(0, (int)(at.X - radius)), x1 = Math.Min(Width - 1, (int)(at.X + radius));
            int y0 = Math.Max(0, (int)(at.Y - radius)), y1 = Math.Min(Height - 1, (int)(at.Y + radius));
            float r2 = radius * radius;
            for (int y = y0; y <= y1; y += step)
                for (int x = x0; x <= x1; x += step)
                {
                    float dx = x - at.X, dy = y - at.Y;
                    if (dx * dx + dy * dy > r2) continue;
                    if (at0(x, y)) { sx += x; sy += y; n++; }
                }
            if (n < min) return found;
            at = new Spot(sx / (float)n, sy / (float)n, n);
            found = at;
            radius = MathF.Max(radius * 0.8f, 20);
        }
        return found;
    }

    /// <summary>The topmost clump of cup red within radius of a point (the cup that holds on at the start, above the hanging rig).</summary>
    public Spot? TopCup(Spot rig, float radius)
    {
        var p = Rgb;
        int x0 = Math.Max(0, (int)(rig.X - radius)), x1 = Math.Min(Width - 1, (int)(rig.X + radius));
        int y0 = Math.Max(0, (int)(rig.Y - radius));
        for (int y = y0; y < rig.Y; y++)
            for (int x = x0; x <= x1; x++)
            {
                int o = (y * Width + x) * 3;
                if (IsCup(p[o], p[o + 1], p[o + 2])) return Near(new Spot(x, y + 4, 1), 14, IsCup, 3, 1);
            }
        return null;
    }

    /// <summary>Saves the picture as a binary PPM (ImageMagick turns it into a PNG).</summary>
    public static void SavePpm(string path, byte[] rgb, int width, int height)
    {
        using var f = File.Create(path);
        var head = System.Text.Encoding.ASCII.GetBytes($"P6\n{width} {height}\n255\n");
        f.Write(head);
        f.Write(rgb, 0, width * height * 3);
    }

    /// <summary>Reads a binary PPM into a picture (the probe command uses it on ImageMagick's output).</summary>
    public static Picture LoadPpm(byte[] file)
    {
        int pos = 0;
        string Token()
        {
            while (char.IsWhiteSpace((char)file[pos])) pos++;
            int start = pos;
            while (!char.IsWhiteSpace((char)file[pos])) pos++;
            return System.Text.Encoding.ASCII.GetString(file, start, pos - start);
        }
        if (Token() != "P6") throw new InvalidDataException("not a binary PPM");
        int w = int.Parse(Token(), System.Globalization.CultureInfo.InvariantCulture);
        int h = int.Parse(Token(), System.Globalization.CultureInfo.InvariantCulture);
        Token();
        pos++;
        var pic = new Picture(w, h);
        Array.Copy(file, pos, pic.Rgb, 0, w * h * 3);
        return pic;
    }
}
