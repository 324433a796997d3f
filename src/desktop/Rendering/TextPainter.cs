using System.Numerics;
using Raylib_cs;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// Draws text in a round bold face found on the system (raylib's own small font otherwise),
/// with an optional dark outline so it reads over any background.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private const int BaseSize = 96;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    private readonly bool owned;

    /// <summary>Space around each glyph in the atlas, as raylib's own loader leaves.</summary>
    private const int Padding = 4;

    // The glyphs are drawn into their atlas, with its smaller sizes for text drawn small, on a
    // worker thread while the window opens: it needs no window, and made on the GL of the
    // window it was a twentieth of a second of the start. Only the upload waits for it.
    private static Task<Atlas?>? preparing;

    /// <summary>Starts drawing the glyphs ahead; the next painter made takes them.</summary>
    public static void Prepare() => preparing ??= Task.Run(Rasterise);

    public unsafe TextPainter()
    {
        var atlas = (preparing ?? Task.FromResult(Rasterise())).GetAwaiter().GetResult();
        preparing = null;
        if (atlas is not null)
        {
            Font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = atlas.Count,
                GlyphPadding = Padding,
                Texture = Raylib.LoadTextureFromImage(atlas.Image),
                Recs = atlas.Recs,
                Glyphs = atlas.Glyphs,
            };
            Raylib.UnloadImage(atlas.Image);
            owned = Font.Texture.Id != 0;
            if (!owned) Raylib.UnloadFont(Font);
            else FontFile = atlas.Path;
        }
        if (!owned)
        {
            Font = Raylib.GetFontDefault();
            return;
        }
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>The glyphs of the face and their atlas, made without a window.</summary>
    private sealed unsafe class Atlas(GlyphInfo* glyphs, Rectangle* recs, Image image, int count, string path)
    {
        public string Path { get; } = path;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Image Image { get; } = image;

        public int Count { get; } = count;
    }

    /// <summary>The font file the text is drawn in, or null for raylib's own.</summary>
    public string? FontFile { get; private set; }

    private static unsafe Atlas? Rasterise()
    {
        var path = Candidates.FirstOrDefault(File.Exists);
        if (path is null) return null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // Latin-1 as well as ASCII, so names and labels with accents still read.
        var codepoints = Enumerable.Range(32, 224).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
        // The smaller sizes are made here too: a software GL takes most of a frame to make them.
        Raylib.ImageMipmaps(ref image);
        return new Atlas(glyphs, recs, image, codepoints.Length, path);
    }

    public Font Font;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    /// <summary>Draws one line with its top left corner at pos.</summary>
    public void Line(string text, Vector2 pos, float size, Color color, bool outline)
    {
        if (outline)
        {
            float o = MathF.Max(1.5f, size * 0.07f);
            var ink = new Color(30, 24, 48, (int)(color.A * 0.85f));
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                Gfx.DrawTextEx(Font, text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, Spacing(size), ink);
            }
            Gfx.DrawTextEx(Font, text, pos + new Vector2(0, o * 1.2f), size, Spacing(size), ink);
        }
        Gfx.DrawTextEx(Font, text, pos, size, Spacing(size), color);
    }

    /// <summary>Draws text of one or more lines, each aligned in the box, the block centred vertically; too wide, it shrinks to fit.</summary>
    public void Block(string text, Rectangle box, float size, Color color, bool outline, int align)
    {
        var lines = LinesOf(text);
        // A line too long for its box is set smaller rather than run off the screen.
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, Measure(l, size).X);
        if (widest > box.Width && widest > 0) size *= box.Width / widest;
        float lineHeight = size * 1.12f;
        float top = box.Y + (box.Height - lineHeight * lines.Length) / 2 + size * 0.06f;
        for (int i = 0; i < lines.Length; i++)
        {
            var w = Measure(lines[i], size).X;
            float x = align switch
            {
                0 => box.X,
                2 => box.X + box.Width - w,
                _ => box.X + (box.Width - w) / 2,
            };
            Line(lines[i], new Vector2(x, top + i * lineHeight), size, color, outline);
        }
    }

    private static float Spacing(float size) => size * 0.02f;

    // The same texts are drawn every frame; their lines are split once, not on every frame.
    private readonly Dictionary<string, string[]> lines = new(StringComparer.Ordinal);

    private string[] LinesOf(string text)
    {
        if (lines.TryGetValue(text, out var split)) return split;
        if (lines.Count > 256) lines.Clear();
        split = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        lines[text] = split;
        return split;
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
