using System.Numerics;

namespace Swingcup.Desktop.Settings;

public enum MenuPage
{
    Pause,
    Settings,
}

/// <summary>What the pause card asks of the window.</summary>
public enum MenuCommand
{
    None,
    Resume,
    Retry,

    /// <summary>Back to the title card (from the pause card), or the settings card opened from the title is closed.</summary>
    Title,
}

public enum MenuItem
{
    Resume,
    Retry,
    OpenSettings,
    Sound,
    MusicVolume,
    ReduceMotion,
    Fullscreen,
    Ghost,
    Back,
    Title,
}

/// <summary>
/// One poll of what the pause card listens to: the keyboard's and the gamepad's moves, and
/// the pointer in virtual screen coordinates.
/// </summary>
/// <param name="Activate">Enter, Space or the gamepad's A: press the chosen item.</param>
/// <param name="Back">Esc or the gamepad's B: one card back; from the pause card, go on playing.</param>
/// <param name="Resume">The gamepad's Start: go on playing from any card.</param>
/// <param name="LeftRepeat">A held left arrow's repeat: it steps the volume on, and leaves a switch alone (it would flicker).</param>
/// <param name="RightRepeat">A held right arrow's repeat, as <paramref name="LeftRepeat"/>.</param>
public readonly record struct MenuInput(
    bool Up = false,
    bool Down = false,
    bool Left = false,
    bool Right = false,
    bool Activate = false,
    bool Back = false,
    bool Resume = false,
    Vector2 Pointer = default,
    bool PointerDown = false,
    bool PointerUp = false,
    bool PointerHeld = false,
    bool LeftRepeat = false,
    bool RightRepeat = false);

/// <summary>A rectangle of the 540 × 960 virtual screen.</summary>
public readonly record struct Box(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// The card shown while the game is paused, and the settings card behind it. The pause card
/// offers going on, retrying the level and the settings; the settings card switches the sound,
/// sets the music volume, reduce motion and fullscreen, each kept at once. Everything works
/// with the keyboard (up and down choose, left and right flip a switch or step the volume,
/// Enter presses, Esc goes back), the gamepad (D-pad or stick, A, B, Start) and the mouse
/// (click, drag the volume bar). Drawing and clicking read the same layout, so what is drawn
/// is what is hit.
/// </summary>
public sealed class PauseMenu(DesktopSettings settings)
{
    private static readonly MenuItem[] PauseItems = [MenuItem.Resume, MenuItem.Retry, MenuItem.OpenSettings];
    private static readonly MenuItem[] PauseItemsWithTitle = [MenuItem.Resume, MenuItem.Retry, MenuItem.OpenSettings, MenuItem.Title];
    private static readonly MenuItem[] SettingsItems = [MenuItem.Sound, MenuItem.MusicVolume, MenuItem.ReduceMotion, MenuItem.Fullscreen, MenuItem.Ghost, MenuItem.Back];

    private MenuItem? pressed;
    private bool dragging;
    private Vector2? lastPointer;

    public DesktopSettings Settings => settings;

    /// <summary>Raised when an item is pressed or changed, for the click it makes.</summary>
    public event Action? ItemPressed;

    public MenuPage Page { get; private set; }

    public MenuItem Focus { get; private set; } = MenuItem.Resume;

    public IReadOnlyList<MenuItem> Items => Page == MenuPage.Pause ? (TitleOffered ? PauseItemsWithTitle : PauseItems) : SettingsItems;

    /// <summary>Whether the pause card offers the way back to the title card (runs that opened on it).</summary>
    public bool TitleOffered { get; set; }

    /// <summary>The settings card was opened from the title card, so going back closes it.</summary>
    public bool FromTitle { get; private set; }

    /// <summary>The item the pointer holds down (drawn sunk), if any.</summary>
    public MenuItem? Pressed => pressed;

    /// <summary>Back to the pause card with going on chosen, as each pause begins.</summary>
    public void Open()
    {
        Page = MenuPage.Pause;
        Focus = MenuItem.Resume;
        pressed = null;
        dragging = false;
        FromTitle = false;
        // Where the pointer was when the card was last open is no move: a mouse that has come to
        // rest over another item since would otherwise take the choice away from going on.
        lastPointer = null;
    }

    /// <summary>Straight to the settings card, from the title card: going back closes it.</summary>
    public void OpenSettings()
    {
        Open();
        Page = MenuPage.Settings;
        Focus = MenuItem.Sound;
        FromTitle = true;
    }

    public MenuCommand Update(MenuInput input)
    {
        if (input.Resume) return MenuCommand.Resume;
        var command = Pointer(input);
        if (command != MenuCommand.None) return command;
        if (input.Up) Move(-1);
        if (input.Down) Move(1);
        bool volume = Focus == MenuItem.MusicVolume;
        if (input.Left || (input.LeftRepeat && volume)) Nudge(Focus, -1);
        if (input.Right || (input.RightRepeat && volume)) Nudge(Focus, 1);
        if (input.Activate) return Press(Focus);
        if (input.Back) return GoBack();
        return MenuCommand.None;
    }

    private MenuCommand Pointer(MenuInput input)
    {
        var p = input.Pointer;
        // Hovering chooses an item only when the pointer moves, so a resting mouse does not
        // pull the choice back from the arrow keys.
        bool moved = lastPointer is { } last && Vector2.DistanceSquared(last, p) > 0.25f;
        lastPointer = p;
        if (moved && ItemAt(p) is { } hovered) Focus = hovered;

        if (input.PointerDown)
        {
            var hit = ItemAt(p);
            if (hit is null)
            {
                // A click beside the pause card goes on playing; beside the settings card it is nothing.
                return Page == MenuPage.Pause && !Layout.Card(Page, TitleOffered).Contains(p) ? MenuCommand.Resume : MenuCommand.None;
            }
            Focus = hit.Value;
            pressed = hit;
            dragging = hit == MenuItem.MusicVolume && Layout.VolumeBarHit.Contains(p);
        }
        // The volume follows the held pointer; where it is let go does not count, as a pointer can
        // move between its last poll and the release.
        if (dragging && (input.PointerHeld || input.PointerDown))
        {
            settings.MusicVolume = Layout.VolumeAt(p.X);
        }
        if (input.PointerUp)
        {
            var was = pressed;
            bool wasDragging = dragging;
            pressed = null;
            dragging = false;
            if (wasDragging || was is null || ItemAt(p) != was) return MenuCommand.None;
            if (was == MenuItem.MusicVolume)
            {
                if (Layout.VolumeMinus.Contains(p)) Nudge(MenuItem.MusicVolume, -1);
                else if (Layout.VolumePlus.Contains(p)) Nudge(MenuItem.MusicVolume, 1);
                return MenuCommand.None;
            }
            return Press(was.Value);
        }
        return MenuCommand.None;
    }

    /// <summary>The item whose row or button lies under a point of the current card.</summary>
    public MenuItem? ItemAt(Vector2 p)
    {
        foreach (var item in Items)
        {
            if (Layout.Hit(item).Contains(p)) return item;
        }
        return null;
    }

    private void Move(int by)
    {
        var items = Items;
        int i = Math.Max(0, IndexOf(items, Focus));
        Focus = items[(i + by + items.Count) % items.Count];
    }

    private static int IndexOf(IReadOnlyList<MenuItem> items, MenuItem item)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] == item) return i;
        }
        return -1;
    }

    /// <summary>
    /// Left and right: a switch flips, whichever way is pressed (a switch that only went one way
    /// per arrow looked dead to a player pressing the other), and the volume steps down and up.
    /// </summary>
    private void Nudge(MenuItem item, int direction)
    {
        switch (item)
        {
            case MenuItem.Sound or MenuItem.ReduceMotion or MenuItem.Fullscreen or MenuItem.Ghost:
                Press(item);
                break;
            case MenuItem.MusicVolume:
                ItemPressed?.Invoke();
                settings.MusicVolume += direction * DesktopSettings.MusicVolumeStep;
                break;
        }
    }

    private MenuCommand Press(MenuItem item)
    {
        ItemPressed?.Invoke();
        switch (item)
        {
            case MenuItem.Resume:
                return MenuCommand.Resume;
            case MenuItem.Retry:
                return MenuCommand.Retry;
            case MenuItem.Title:
                return MenuCommand.Title;
            case MenuItem.OpenSettings:
                Page = MenuPage.Settings;
                Focus = MenuItem.Sound;
                break;
            case MenuItem.Back:
                return GoBack();
            case MenuItem.Sound:
                settings.SoundOn = !settings.SoundOn;
                break;
            case MenuItem.ReduceMotion:
                settings.ReduceMotion = !settings.ReduceMotion;
                break;
            case MenuItem.Fullscreen:
                settings.Fullscreen = !settings.Fullscreen;
                break;
            case MenuItem.Ghost:
                settings.Ghost = !settings.Ghost;
                break;
            case MenuItem.MusicVolume:
                // Pressing the volume steps it up and round, so one button alone can set it.
                settings.MusicVolume = settings.MusicVolume >= DesktopSettings.MaxMusicVolume ? 0 : settings.MusicVolume + DesktopSettings.MusicVolumeStep;
                break;
        }
        return MenuCommand.None;
    }

    private MenuCommand GoBack()
    {
        if (Page == MenuPage.Pause) return MenuCommand.Resume;
        if (FromTitle) return MenuCommand.Title;
        Page = MenuPage.Pause;
        Focus = MenuItem.OpenSettings;
        return MenuCommand.None;
    }

    /// <summary>Where everything on the two cards sits, in virtual screen pixels.</summary>
    public static class Layout
    {
        public const float RowHeight = 66;

        /// <summary>The volume knob's radius; its centre runs along the track inset by it.</summary>
        public const float KnobRadius = 15;

        public static readonly Box PauseCard = new(70, 280, 400, 430);
        public static readonly Box PauseCardWithTitle = new(70, 250, 400, 550);
        public static readonly Box SettingsCard = new(36, 170, 468, 700);
        public static readonly Box VolumeMinus = new(270, RowTop(1) + 10, 46, 46);
        public static readonly Box VolumePlus = new(434, RowTop(1) + 10, 46, 46);
        public static readonly Box VolumeTrack = new(326, RowTop(1) + 22, 98, 22);

        /// <summary>The track with room above and below, so the bar is easy to catch.</summary>
        public static readonly Box VolumeBarHit = new(322, RowTop(1) + 4, 106, 58);

        public static Box Card(MenuPage page, bool withTitle = false) => page == MenuPage.Pause ? (withTitle ? PauseCardWithTitle : PauseCard) : SettingsCard;

        public static float RowTop(int row) => 300 + row * (RowHeight + 12);

        /// <summary>The area that answers the pointer for an item.</summary>
        public static Box Hit(MenuItem item) => item switch
        {
            MenuItem.Resume => new Box(120, 400, 300, 72),
            MenuItem.Retry => new Box(120, 488, 300, 72),
            MenuItem.OpenSettings => new Box(120, 576, 300, 72),
            MenuItem.Sound => Row(0),
            MenuItem.MusicVolume => Row(1),
            MenuItem.ReduceMotion => Row(2),
            MenuItem.Fullscreen => Row(3),
            MenuItem.Ghost => Row(4),
            MenuItem.Back => new Box(120, 700, 300, 72),
            MenuItem.Title => new Box(120, 664, 300, 72),
            _ => default,
        };

        /// <summary>The switch of a settings row.</summary>
        public static Box Switch(MenuItem item) => new(360, Hit(item).Y + 10, 120, 46);

        public static Box Row(int row) => new(SettingsCard.X + 12, RowTop(row), SettingsCard.Width - 24, RowHeight);

        /// <summary>The volume a point along the track stands for, in whole steps.</summary>
        public static int VolumeAt(float x)
        {
            float f = Math.Clamp((x - VolumeTrack.X - KnobRadius) / (VolumeTrack.Width - KnobRadius * 2), 0, 1);
            int steps = DesktopSettings.MaxMusicVolume / DesktopSettings.MusicVolumeStep;
            return (int)MathF.Round(f * steps) * DesktopSettings.MusicVolumeStep;
        }
    }
}
