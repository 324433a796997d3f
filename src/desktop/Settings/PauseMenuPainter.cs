/*
 * Paints one frame of the paused game's menu: a dim over the whole virtual screen, a card, then
 * the pause buttons or the settings rows, whichever page the menu is on. Draw is the way in, and
 * it only reads the PauseMenu and its settings, so no state is kept here between frames. Rows and
 * buttons take their boxes from PauseMenu.Layout, which also decides what a click hits, so they
 * should be moved there and not here. Later calls paint over earlier ones, so the order of drawing
 * matters.
 */
using System.Globalization;
using Raylib_cs;
using Swingcup.Desktop.Rendering;

namespace Swingcup.Desktop.Settings;

/// <summary>Draws the pause card and the settings card of <see cref="PauseMenu"/> over the dimmed game.</summary>
internal static class PauseMenuPainter
{
    private static readonly Color CardColor = new(58, 52, 120, 250);
    private static readonly Color Cream = new(255, 240, 200, 255);
    /// <summary>
    /// Shared by a switch that is on and by the filled part of the volume track.
    /// </summary>
    private static readonly Color On = new(60, 190, 100, 255);
    private static readonly Color Off = new(110, 104, 150, 255);
    private static readonly Color FocusRing = new(255, 214, 64, 255);

    public static void Draw(PauseMenu menu, TextPainter text)
    {
        Gfx.DrawRectangle(0, 0, (int)ScreenPainter.Width, (int)ScreenPainter.Height, new Color(20, 18, 40, 170));
        var card = Rect(PauseMenu.Layout.Card(menu.Page, menu.TitleOffered));
        // The shadow is the card's own shape moved 4 right and 8 down; drawn before the card, it
        // shows only along the right and bottom edges.
        Gfx.DrawRectangleRounded(new Rectangle(card.X + 4, card.Y + 8, card.Width, card.Height), 0.12f, 10, new Color(10, 8, 24, 120));
        Gfx.DrawRectangleRounded(card, 0.12f, 10, CardColor);
        if (menu.Page == MenuPage.Pause) DrawPause(menu, text, card);
        else DrawSettings(menu, text, card);
    }

    /// <summary>
    /// The buttons sit at fixed heights while the heading and the hint follow the card. With the
    /// title button the card ends at 800, so the hint starts at 742, just under that button's end
    /// at 736; without it the card ends at 710 and the hint starts at 652, under the settings
    /// button's 648.
    /// </summary>
    private static void DrawPause(PauseMenu menu, TextPainter text, Rectangle card)
    {
        text.Block("PAUSED", new Rectangle(card.X, card.Y + 14, card.Width, 96), 68, Color.White, outline: true, align: 1);
        DrawButton(menu, text, MenuItem.Resume, "GO ON", new Color(52, 190, 90, 255));
        DrawButton(menu, text, MenuItem.Retry, "RETRY", new Color(240, 140, 50, 255));
        DrawButton(menu, text, MenuItem.OpenSettings, "SETTINGS", new Color(70, 130, 230, 255));
        // Tests the same flag that picks the taller card and puts the item in the menu's list, so
        // the button shows only when it can be chosen.
        if (menu.TitleOffered) DrawButton(menu, text, MenuItem.Title, "TITLE", new Color(150, 90, 200, 255));
        text.Block("Esc or Start to go on, R to retry", new Rectangle(card.X, card.Y + card.Height - 58, card.Width, 44), 22, Cream, outline: false, align: 1);
    }

    private static void DrawSettings(PauseMenu menu, TextPainter text, Rectangle card)
    {
        var s = menu.Settings;
        text.Block("SETTINGS", new Rectangle(card.X, card.Y + 12, card.Width, 86), 56, Color.White, outline: true, align: 1);
        DrawSwitchRow(menu, text, MenuItem.Sound, "Sound", s.SoundOn);
        DrawVolumeRow(menu, text, s.MusicVolume);
        DrawSwitchRow(menu, text, MenuItem.ReduceMotion, "Reduce motion", s.ReduceMotion);
        DrawSwitchRow(menu, text, MenuItem.Fullscreen, "Fullscreen", s.Fullscreen);
        DrawSwitchRow(menu, text, MenuItem.Ghost, "Ghost run", s.Ghost);
        DrawButton(menu, text, MenuItem.Back, "BACK", new Color(70, 130, 230, 255));
        text.Block("Arrows or D-pad: choose and change\nEnter or A: switch  \u00b7  Esc or B: back", new Rectangle(card.X, card.Y + card.Height - 74, card.Width, 62), 20, Cream, outline: false, align: 1);
    }

    /// <summary>
    /// Paints the row's background and hands its rectangle back, so the caller can place its label
    /// by it. It has to run before the row's contents, which it would otherwise cover.
    /// </summary>
    private static void DrawRow(PauseMenu menu, MenuItem item, out Rectangle row)
    {
        row = Rect(PauseMenu.Layout.Hit(item));
        bool focused = menu.Focus == item;
        Gfx.DrawRectangleRounded(row, 0.4f, 10, focused ? new Color(255, 255, 255, 46) : new Color(255, 255, 255, 16));
        if (focused) Gfx.DrawRectangleRoundedLinesEx(row, 0.4f, 10, 3, FocusRing);
    }

    private static void DrawSwitchRow(PauseMenu menu, TextPainter text, MenuItem item, string label, bool on)
    {
        DrawRow(menu, item, out var row);
        text.Block(label, new Rectangle(row.X + 18, row.Y, 290, row.Height), 30, Color.White, outline: false, align: 0);
        var sw = Rect(PauseMenu.Layout.Switch(item));
        // Only the switch sinks while held; the row and its label stay still.
        if (menu.Pressed == item) sw = new Rectangle(sw.X, sw.Y + 2, sw.Width, sw.Height);
        Gfx.DrawRectangleRounded(sw, 1f, 12, on ? On : Off);
        // The knob is 10 smaller than the switch, leaving 5 around it. For a switch 120 by 46 at x
        // 360 the knob is 36 wide and starts at 439 when on, at 365 when off.
        float knob = sw.Height - 10;
        float kx = on ? sw.X + sw.Width - knob - 5 : sw.X + 5;
        Gfx.DrawCircle((int)(kx + knob / 2), (int)(sw.Y + sw.Height / 2), knob / 2, Color.White);
        // The word takes the side the knob leaves free: 370 to 434 when on, 406 to 470 when off.
        var words = on ? new Rectangle(sw.X + 10, sw.Y, sw.Width - knob - 20, sw.Height) : new Rectangle(sw.X + knob + 10, sw.Y, sw.Width - knob - 20, sw.Height);
        text.Block(on ? "ON" : "OFF", words, 24, Color.White, outline: false, align: 1);
    }

    private static void DrawVolumeRow(PauseMenu menu, TextPainter text, int volume)
    {
        DrawRow(menu, MenuItem.MusicVolume, out var row);
        text.Block("Music", new Rectangle(row.X + 18, row.Y, 120, row.Height), 30, Color.White, outline: false, align: 0);
        text.Block(volume.ToString(CultureInfo.InvariantCulture) + "%", new Rectangle(row.X + 118, row.Y, 92, row.Height), 26, Cream, outline: false, align: 2);
        DrawRoundKey(PauseMenu.Layout.VolumeMinus, plus: false);
        DrawRoundKey(PauseMenu.Layout.VolumePlus, plus: true);
        var track = Rect(PauseMenu.Layout.VolumeTrack);
        Gfx.DrawRectangleRounded(track, 1f, 10, new Color(30, 24, 48, 200));
        // The cast keeps the fraction; dividing two whole numbers would give 0 for anything below
        // the maximum.
        float f = volume / (float)DesktopSettings.MaxMusicVolume;
        // The knob stays inside the track at both ends, clear of the keys beside it.
        const float knob = PauseMenu.Layout.KnobRadius;
        // This mirrors Layout.VolumeAt, which turns a pointer position back into a volume, so the
        // two must change together. With the track at 326, 98 wide, and a radius of 15, the centre
        // runs from 341 to 409 and stands at 375 for half volume.
        float x = track.X + knob + (track.Width - knob * 2) * f;
        // The fill reaches half a radius past the knob's centre, so its end is hidden beneath the
        // knob. At zero it is skipped, as it would still be 22.5 wide.
        if (f > 0) Gfx.DrawRectangleRounded(new Rectangle(track.X, track.Y, x - track.X + knob * 0.5f, track.Height), 1f, 10, On);
        Gfx.DrawCircle((int)x, (int)(track.Y + track.Height / 2), knob, Color.White);
    }

    private static void DrawRoundKey(Box box, bool plus)
    {
        var r = Rect(box);
        Gfx.DrawRectangleRounded(r, 1f, 12, new Color(90, 84, 170, 255));
        // The arms scale with the key and the thickness does not: a key 46 wide gets a bar about
        // 22 long and 5 thick. The minus is that bar alone, and the plus adds an upright one.
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2, arm = r.Width * 0.24f, thick = 5;
        Gfx.DrawRectangleRounded(new Rectangle(cx - arm, cy - thick / 2, arm * 2, thick), 1f, 4, Color.White);
        if (plus) Gfx.DrawRectangleRounded(new Rectangle(cx - thick / 2, cy - arm, thick, arm * 2), 1f, 4, Color.White);
    }

    private static void DrawButton(PauseMenu menu, TextPainter text, MenuItem item, string label, Color color)
    {
        var r = Rect(PauseMenu.Layout.Hit(item));
        bool focused = menu.Focus == item;
        bool down = menu.Pressed == item;
        var face = ScreenPainter.DrawRaisedButton(new Rectangle(r.X, r.Y, r.Width, r.Height - 7), color, lit: focused, down);
        float lift = down ? 2 : 7;
        // The ring starts 5 above the face and is 5 shorter while the button is held, so a face
        // that sinks by 5 leaves the ring's lower edge in place.
        if (focused) Gfx.DrawRectangleRoundedLinesEx(new Rectangle(face.X - 5, face.Y - 5, face.Width + 10, face.Height + 17 - (7 - lift)), 0.45f, 10, 3, FocusRing);
        text.Block(label, face, 32, Color.White, outline: true, align: 1);
    }

    private static Rectangle Rect(Box b) => new(b.X, b.Y, b.Width, b.Height);
}
