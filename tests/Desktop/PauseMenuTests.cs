using System.Numerics;
using Swingcup.Desktop.Controls;
using Swingcup.Desktop.Settings;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// The pause card and the settings card, worked as a player would: with keys (or the
/// gamepad's moves, which arrive as the same input), and with the pointer on what is drawn.
/// </summary>
public sealed class PauseMenuTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly PauseMenu menu;

    public PauseMenuTests()
    {
        menu = new PauseMenu(DesktopSettings.Load(Store(), new GameLog()));
        menu.Open();
    }

    public void Dispose() => dir.Dispose();

    private PreferenceStore Store() => new(dir.PathName, new GameLog());

    private static readonly MenuInput DownKey = new(Down: true);
    private static readonly MenuInput UpKey = new(Up: true);
    private static readonly MenuInput Enter = new(Activate: true);
    private static readonly MenuInput Esc = new(Back: true);

    private MenuCommand Keys(params MenuInput[] keys)
    {
        var last = MenuCommand.None;
        foreach (var k in keys) last = menu.Update(k);
        return last;
    }

    private MenuCommand Click(Vector2 p)
    {
        menu.Update(new MenuInput(Pointer: p, PointerDown: true, PointerHeld: true));
        return menu.Update(new MenuInput(Pointer: p, PointerUp: true));
    }

    private static Vector2 Centre(Box b) => new(b.X + b.Width / 2, b.Y + b.Height / 2);

    [Fact]
    public void KeysWorkTheWholeSettingsCardAndEveryChangeIsKept()
    {
        Assert.Equal(MenuCommand.None, Keys(DownKey, DownKey, Enter));
        Assert.Equal(MenuPage.Settings, menu.Page);
        Assert.Equal(MenuItem.Sound, menu.Focus);

        Keys(Enter);                                                // sound off
        Keys(DownKey, new MenuInput(Left: true), new MenuInput(Left: true), new MenuInput(Left: true));
        Keys(DownKey, new MenuInput(Right: true));                  // reduce motion on
        Keys(DownKey, Enter, Enter, new MenuInput(Right: true));    // fullscreen on, off, on

        var kept = DesktopSettings.Load(Store(), new GameLog());
        Assert.Equal((false, 70, true, true), (kept.SoundOn, kept.MusicVolume, kept.ReduceMotion, kept.Fullscreen));
        Assert.Equal(0, Store().GetInt("level"));
    }

    // Given a fresh settings card (sound on, the rest off), expected: either arrow flips the
    // switch it is on, each press, as Enter does; on the volume they step it down and up.
    [Theory]
    [InlineData(MenuItem.Sound, true)]
    [InlineData(MenuItem.ReduceMotion, false)]
    [InlineData(MenuItem.Fullscreen, false)]
    public void EitherArrowFlipsASwitch(MenuItem item, bool startsOn)
    {
        bool On() => item switch
        {
            MenuItem.Sound => menu.Settings.SoundOn,
            MenuItem.ReduceMotion => menu.Settings.ReduceMotion,
            _ => menu.Settings.Fullscreen,
        };
        Keys(UpKey, Enter);
        while (menu.Focus != item) Keys(DownKey);
        var left = new MenuInput(Left: true);
        var right = new MenuInput(Right: true);
        var seen = new List<bool>();
        foreach (var arrow in new[] { right, right, left, left, right })
        {
            Keys(arrow);
            seen.Add(On());
        }
        Assert.Equal([!startsOn, startsOn, !startsOn, startsOn, !startsOn], seen);
        // A held arrow's repeats leave the switch as the press left it, and run the volume down.
        Keys(new MenuInput(LeftRepeat: true), new MenuInput(RightRepeat: true));
        Assert.Equal(!startsOn, On());
        Assert.Equal(100, menu.Settings.MusicVolume);
        while (menu.Focus != MenuItem.MusicVolume) Keys(DownKey);
        Keys(new MenuInput(LeftRepeat: true), new MenuInput(LeftRepeat: true));
        Assert.Equal(80, menu.Settings.MusicVolume);
    }

    // Esc goes one card back, then on playing; going round the items wraps.
    [Fact]
    public void EscGoesBackACardAndThenOnPlaying()
    {
        Keys(UpKey, Enter);
        Assert.Equal(MenuPage.Settings, menu.Page);
        Assert.Equal(MenuCommand.None, Keys(Esc));
        Assert.Equal((MenuPage.Pause, MenuItem.OpenSettings), (menu.Page, menu.Focus));
        Assert.Equal(MenuCommand.Resume, Keys(Esc));
    }

    public static TheoryData<MenuInput[], MenuCommand> Commands => new()
    {
        // Keys pressed from a fresh pause card; the command the last one gives.
        { [Enter], MenuCommand.Resume },
        { [DownKey, Enter], MenuCommand.Retry },
        { [UpKey, Enter, new MenuInput(Resume: true)], MenuCommand.Resume },
        { [UpKey, Enter, UpKey, Enter], MenuCommand.None },
        { [UpKey, Enter, UpKey, Enter, Esc], MenuCommand.Resume },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void EachWayOutOfTheCardGivesItsCommand(MenuInput[] keys, MenuCommand expected)
    {
        Assert.Equal(expected, Keys(keys));
    }

    [Fact]
    public void ThePointerClicksWhatIsDrawnAndDragsTheVolume()
    {
        Assert.Equal(MenuCommand.None, Click(Centre(PauseMenu.Layout.Hit(MenuItem.OpenSettings))));
        Assert.Equal(MenuPage.Settings, menu.Page);

        Click(Centre(PauseMenu.Layout.Switch(MenuItem.ReduceMotion)));
        Assert.True(menu.Settings.ReduceMotion);
        Click(Centre(PauseMenu.Layout.VolumeMinus));
        Assert.Equal(90, menu.Settings.MusicVolume);

        // Held on the bar and moved, the volume follows; where the button comes up does not count.
        var track = PauseMenu.Layout.VolumeTrack;
        float y = track.Y + track.Height / 2;
        menu.Update(new MenuInput(Pointer: new(track.X + 1, y), PointerDown: true, PointerHeld: true));
        Assert.Equal(0, menu.Settings.MusicVolume);
        float along = PauseMenu.Layout.KnobRadius + (track.Width - PauseMenu.Layout.KnobRadius * 2) * 0.3f;
        menu.Update(new MenuInput(Pointer: new(track.X + along, y), PointerHeld: true));
        menu.Update(new MenuInput(Pointer: new(track.X + track.Width, y + 80), PointerUp: true));
        Assert.Equal(30, menu.Settings.MusicVolume);
        Assert.False(menu.Settings.Fullscreen);

        Assert.Equal(MenuCommand.None, Click(Centre(PauseMenu.Layout.Hit(MenuItem.Back))));
        Assert.Equal(MenuCommand.Resume, Click(Centre(PauseMenu.Layout.Hit(MenuItem.Resume))));
        Assert.Equal(30, DesktopSettings.Load(Store(), new GameLog()).MusicVolume);
    }

    // A press that starts on one item and comes up on another clicks neither; beside the pause
    // card a click goes on playing, beside the settings card it does nothing.
    [Fact]
    public void OnlyAWholeClickCounts()
    {
        menu.Update(new MenuInput(Pointer: Centre(PauseMenu.Layout.Hit(MenuItem.Retry)), PointerDown: true, PointerHeld: true));
        Assert.Equal(MenuCommand.None, menu.Update(new MenuInput(Pointer: Centre(PauseMenu.Layout.Hit(MenuItem.Resume)), PointerUp: true)));

        Keys(UpKey, Enter);
        var beside = new Vector2(5, 950);
        Assert.Equal(MenuCommand.None, menu.Update(new MenuInput(Pointer: beside, PointerDown: true, PointerHeld: true)));
        Keys(Esc);
        Assert.Equal(MenuCommand.Resume, menu.Update(new MenuInput(Pointer: beside, PointerDown: true, PointerHeld: true)));
    }

    // A mouse resting over an item does not pull the choice back from the arrow keys.
    [Fact]
    public void AStillPointerLeavesTheKeysTheirChoice()
    {
        var overRetry = Centre(PauseMenu.Layout.Hit(MenuItem.Retry));
        menu.Update(new MenuInput(Pointer: overRetry));
        menu.Update(new MenuInput(Pointer: overRetry + new Vector2(3, 0)));
        Assert.Equal(MenuItem.Retry, menu.Focus);
        menu.Update(new MenuInput(Down: true, Pointer: overRetry + new Vector2(3, 0)));
        Assert.Equal(MenuItem.OpenSettings, menu.Focus);
    }

    // The mouse was last seen over SETTINGS when the card closed and rests over TITLE when the
    // next pause opens it: that is no move, so going on stays chosen and Enter goes on.
    [Fact]
    public void APauseBeginsWithGoingOnChosenWhereverTheMouseWasLeft()
    {
        menu.TitleOffered = true;
        menu.Update(new MenuInput(Pointer: Centre(PauseMenu.Layout.Hit(MenuItem.OpenSettings))));
        menu.Open();
        var overTitle = Centre(PauseMenu.Layout.Hit(MenuItem.Title));
        Assert.Equal(MenuCommand.Resume, menu.Update(new MenuInput(Activate: true, Pointer: overTitle)));
    }

    public static TheoryData<GamepadReading[], string> Pads => new()
    {
        // Readings in turn, and what the last one gives: held button (H), and presses of
        // the button (A), back (B), start (S), up, down, left, right (U D L R).
        { [GamepadReading.None, new(A: true)], "H A" },
        { [new(A: true), new(A: true)], "H" },
        { [new(Start: true), new(Start: true)], "" },
        { [GamepadReading.None, new(Start: true)], "S" },
        { [GamepadReading.None, new(B: true)], "B" },
        { [GamepadReading.None, new(Down: true)], "D" },
        { [GamepadReading.None, new(StickY: -0.8f)], "U" },
        { [GamepadReading.None, new(StickX: 0.6f)], "R" },
        { [GamepadReading.None, new(StickX: -0.4f)], "" },
        // Let back to 0.4 the stick still counts as pushed, so pushing again is no new move;
        // under 0.3 it has come back, and the next push is.
        { [new(StickX: 0.9f), new(StickX: 0.4f), new(StickX: 0.9f)], "" },
        { [new(StickX: 0.9f), new(StickX: 0.1f), new(StickX: 0.9f)], "R" },
        { [new(Left: true), new(Left: true, StickX: -0.9f)], "" },
        { [new(A: true), GamepadReading.None], "" },
        { [GamepadReading.None, new(A: true, Right: true)], "H A R" },
    };

    [Theory]
    [MemberData(nameof(Pads))]
    public void GamepadReadingsBecomePresses(GamepadReading[] readings, string expected)
    {
        var tracker = new GamepadTracker();
        var e = default(GamepadEdges);
        foreach (var r in readings) e = tracker.Update(r);
        var got = new List<string>();
        if (e.ButtonHeld) got.Add("H");
        if (e.ButtonPressed) got.Add("A");
        if (e.BackPressed) got.Add("B");
        if (e.StartPressed) got.Add("S");
        if (e.UpPressed) got.Add("U");
        if (e.DownPressed) got.Add("D");
        if (e.LeftPressed) got.Add("L");
        if (e.RightPressed) got.Add("R");
        Assert.Equal(expected, string.Join(' ', got));
    }
}
