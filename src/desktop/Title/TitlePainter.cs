/*
 * Paints the title page, with its bobbing name and three buttons, or the level select, with a row
 * for each level and a way back. Draw picks between them by the page of the TitleScreens it is
 * given; focus, pressed item, locks and records are read from there and not changed. Items are
 * plain numbers whose meaning depends on the page: 0 is PLAY on the title and BACK on the select,
 * where 1 and up are the levels. Boxes for buttons and rows come from TitleScreens.Layout, while
 * most other text stands at fixed places.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Swingcup.Desktop.Progress;
using Swingcup.Desktop.Rendering;
using Swingcup.Desktop.Settings;

namespace Swingcup.Desktop.Title;

/// <summary>Draws the title card and the level select of <see cref="TitleScreens"/> over the level's first frame.</summary>
internal static class TitlePainter
{
    private static readonly Color CardColor = new(58, 52, 120, 250);
    private static readonly Color Cream = new(255, 240, 200, 255);
    private static readonly Color FocusRing = new(255, 214, 64, 255);
    public static readonly Color Gold = new(255, 214, 64, 255);
    /// <summary>
    /// Fills a star not yet earned; Star adds a lighter edge so that it still shows.
    /// </summary>
    public static readonly Color Empty = new(40, 34, 80, 255);

    /// <summary>
    /// The time only drives the bobbing name, so the level select looks the same at any time.
    /// </summary>
    public static void Draw(TitleScreens screens, TextPainter text, double time)
    {
        if (screens.Page == TitlePage.Title) DrawTitle(screens, text, time);
        else DrawSelect(screens, text);
    }

    private static void DrawTitle(TitleScreens screens, TextPainter text, double time)
    {
        // The level shows through above and below; the words stand on a band of dusk.
        Gfx.DrawRectangleGradientV(0, 0, (int)ScreenPainter.Width, (int)ScreenPainter.Height, new Color(20, 18, 40, 60), new Color(20, 18, 40, 200));
        // Swings the name 6 up and down around 120, so its box starts between 114 and 126. One
        // full swing takes pi, about 3.14, units of time.
        float bob = 6 * MathF.Sin((float)time * 2);
        text.Block("SWINGCUP", new Rectangle(0, 120 + bob, ScreenPainter.Width, 110), 88, Color.White, outline: true, align: 1);
        text.Block("hold to swing, let go to fly", new Rectangle(0, 232, ScreenPainter.Width, 50), 30, Cream, outline: true, align: 1);
        Button(screens, text, 0, "PLAY", new Color(52, 190, 90, 255), 48);
        Button(screens, text, 1, "LEVELS", new Color(240, 140, 50, 255), 34);
        Button(screens, text, 2, "SETTINGS", new Color(70, 130, 230, 255), 34);
        text.Block("Click, Space or Enter to play", new Rectangle(0, 860, ScreenPainter.Width, 44), 24, Cream, outline: true, align: 1);
    }

    private static void DrawSelect(TitleScreens screens, TextPainter text)
    {
        Gfx.DrawRectangle(0, 0, (int)ScreenPainter.Width, (int)ScreenPainter.Height, new Color(20, 18, 40, 170));
        var card = Rect(TitleScreens.Layout.SelectCard);
        Gfx.DrawRectangleRounded(new Rectangle(card.X + 4, card.Y + 8, card.Width, card.Height), 0.08f, 10, new Color(10, 8, 24, 120));
        Gfx.DrawRectangleRounded(card, 0.08f, 10, CardColor);
        text.Block("LEVELS", new Rectangle(card.X, card.Y + 10, card.Width, 86), 60, Color.White, outline: true, align: 1);
        // Counting starts at 1 because item 0 on this page is the BACK button; the same number is
        // the row's item, the level's name and, less one, its record.
        for (int scene = 1; scene <= TitleScreens.SceneCount; scene++) SceneRow(screens, text, scene);
        Button(screens, text, 0, "BACK", new Color(70, 130, 230, 255), 32);
        text.Block(StarRule.Words, new Rectangle(card.X + 10, 866, card.Width - 20, 30), 19, Cream, outline: false, align: 1);
    }

    private static void SceneRow(TitleScreens screens, TextPainter text, int scene)
    {
        var row = Rect(TitleScreens.Layout.Hit(TitlePage.Select, scene));
        bool locked = screens.Locked(scene);
        // A locked row is neither lit nor sunk, even if the focus or the press is on it.
        bool focused = screens.Focus == scene && !locked;
        bool down = screens.Pressed == scene && !locked;
        var fill = locked ? new Color(50, 46, 84, 255) : focused ? new Color(104, 96, 190, 255) : new Color(82, 76, 160, 255);
        // Moving the rectangle before anything is drawn takes the whole row down with it, as the
        // name, stars and times are all placed from it.
        if (down) row = new Rectangle(row.X, row.Y + 2, row.Width, row.Height);
        Gfx.DrawRectangleRounded(row, 0.3f, 10, fill);
        if (focused) Gfx.DrawRectangleRoundedLinesEx(row, 0.3f, 10, 3, FocusRing);
        var name = "LEVEL " + scene.ToString(CultureInfo.InvariantCulture);
        text.Block(name, new Rectangle(row.X + 20, row.Y + 8, 200, 50), 34, locked ? new Color(150, 146, 190, 255) : Color.White, outline: !locked, align: 0);
        // A locked level ends here, before its record is looked up.
        if (locked)
        {
            Lock(new Vector2(row.X + row.Width - 60, row.Y + row.Height / 2));
            text.Block("reach it to open it", new Rectangle(row.X + 20, row.Y + 58, 300, 36), 22, new Color(150, 146, 190, 255), outline: false, align: 0);
            return;
        }
        // Levels count from 1 and records from 0, so level 1 reads Records[0]; the list needs an
        // entry for every unlocked level.
        var r = screens.Records[scene - 1];
        // Star centres stand 146, 98 and 50 from the row's right edge. With 2 stars, i = 0 and 1
        // are gold and i = 2 is dark.
        for (int i = 0; i < 3; i++) Star(new Vector2(row.X + row.Width - 146 + i * 48, row.Y + 36), 20, i < r.Stars);
        // Only a missing score reads as not won; a score of 0 would show as BEST 0.
        var best = r.BestScore is int s ? "BEST " + s.ToString(CultureInfo.InvariantCulture) : "not won yet";
        // Dividing by 100.0 keeps the decimals: 1234 hundredths become "12.34". Without a time the
        // text is empty.
        var time = r.BestHundredths is int h ? "TIME " + (h / 100.0).ToString("0.00", CultureInfo.InvariantCulture) + " s" : "";
        text.Block(best, new Rectangle(row.X + 20, row.Y + 58, 190, 40), 24, Cream, outline: false, align: 0);
        text.Block(time, new Rectangle(row.X + 210, row.Y + 58, 220, 40), 24, Cream, outline: false, align: 2);
    }

    /// <summary>A five-pointed star, gold when earned and dark when not.</summary>
    public static void Star(Vector2 c, float radius, bool earned)
    {
        var fill = earned ? Gold : Empty;
        var edge = earned ? new Color(190, 130, 20, 255) : new Color(120, 112, 180, 255);
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, since y grows downwards, and goes round in ten steps of 36
            // degrees.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            // Even points are the five tips and odd ones the notches between them; a radius of 20
            // puts the notches at 9.
            float r = i % 2 == 0 ? radius : radius * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        // Fills the star as ten triangles that share its centre; the remainder joins the last
        // point to the first.
        for (int i = 0; i < 10; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % 10];
            // Both windings, so the triangle shows whichever way the faces are culled.
            Gfx.DrawTriangle(c, a, b, fill);
            Gfx.DrawTriangle(c, b, a, fill);
        }
        // The outline comes after the fill, which would otherwise cover its inner half.
        for (int i = 0; i < 10; i++) Gfx.DrawLineEx(pts[i], pts[(i + 1) % 10], 2, edge);
    }

    private static void Lock(Vector2 c)
    {
        var color = new Color(150, 146, 190, 255);
        // The half ring from 180 to 360 degrees is the upper half, as y grows downwards. Its
        // centre lies on the top edge of the body drawn next, so the two join.
        Gfx.DrawRing(new Vector2(c.X, c.Y - 8), 10, 15, 180, 360, 16, color);
        Gfx.DrawRectangleRounded(new Rectangle(c.X - 20, c.Y - 8, 40, 30), 0.3f, 6, color);
        // The keyhole has the fill colour of a locked row, so it looks cut through; change both
        // together.
        Gfx.DrawCircle((int)c.X, (int)c.Y + 5, 4, new Color(50, 46, 84, 255));
    }

    private static void Button(TitleScreens screens, TextPainter text, int item, string label, Color color, float size)
    {
        // The number is looked up on the current page, so a caller must pass items of the page
        // being drawn.
        var r = Rect(TitleScreens.Layout.Hit(screens.Page, item));
        bool focused = screens.Focus == item;
        bool down = screens.Pressed == item;
        var face = ScreenPainter.DrawRaisedButton(new Rectangle(r.X, r.Y, r.Width, r.Height - 7), color, lit: focused, down);
        float lift = down ? 2 : 7;
        // The ring's height allows for the 5 between a raised and a held button, so its lower edge
        // stays put if the face sinks by that much.
        if (focused) Gfx.DrawRectangleRoundedLinesEx(new Rectangle(face.X - 5, face.Y - 5, face.Width + 10, face.Height + 17 - (7 - lift)), 0.45f, 10, 3, FocusRing);
        text.Block(label, face, size, Color.White, outline: true, align: 1);
    }

    private static Rectangle Rect(Box b) => new(b.X, b.Y, b.Width, b.Height);
}
