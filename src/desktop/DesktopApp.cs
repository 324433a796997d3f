using System.Numerics;
using Raylib_cs;
using Swingcup.Desktop.Controls;
using Swingcup.Desktop.Rendering;
using Swingcup.Desktop.Scores;
using Swingcup.Desktop.Settings;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;

namespace Swingcup.Desktop;

/// <summary>
/// The game in a window: real frame time into the game, the button from the mouse, the first
/// touch, Space or the gamepad's A, and the host keys — Esc or Start pauses (so does losing
/// focus) and opens the pause card with the settings, R retries the level, M mutes, F11
/// toggles borderless fullscreen (both remembered), Enter presses the button on screen.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    /// <summary>Frames run before a screenshot when --frames does not say.</summary>
    public const int ScreenshotFrames = 180;

    private readonly LaunchOptions options;
    private readonly GameSession session;
    private readonly DesktopAudio audio;
    private readonly GameView view = new();
    private readonly IButtonPlayer? player;
    private readonly int startLevel;
    private readonly List<InputEvent> fed = [];
    private readonly PauseMenu menu;
    private readonly GamepadTracker gamepad = new();
    private GamepadEdges pad;
    private bool paused;
    // The pause card takes a frame's keys only when it was showing before them, so the Esc that
    // opens it does not close it again.
    private bool menuOpen;
    private bool spaceSwallowed;
    private bool padSwallowed;
    // Only losing focus pauses: a window that opens without focus (no window manager yet) runs.
    private bool wasFocused;
    private readonly HashSet<KeyboardKey> tapped = [];
    private bool pointerWasHeld;
    private bool gameHeld;
    private bool pointerSwallowed;
    private Button? pressedButton;
    private string toast = "";
    private double toastUntil;
    private long frame;
    private bool disposed;

    private DesktopApp(LaunchOptions options, GameSession session, DesktopAudio audio, Replay? replay)
    {
        this.options = options;
        this.session = session;
        this.audio = audio;
        player = PlaySupport.CreatePlayer(options, replay);
        startLevel = PlaySupport.StartLevel(options, session.Game);
        menu = new PauseMenu(session.Settings);
        session.Settings.Changed += () => MenuControls.Apply(session.Settings, audio);
    }

    private EngineGame Game => session.Game;

    public static int Run(LaunchOptions o)
    {
        o = PlaySupport.WithReplay(o, out var replay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(o.WindowWidth ?? 540, o.WindowHeight ?? 960, "Swingcup");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Swingcup: the window could not be opened; run with --headless to play without one");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(135, 240);
        var seed = o.Seed ?? Environment.TickCount;
        var audio = new DesktopAudio(seed);
        GameSession session;
        try
        {
            session = GameSession.Create(o with { Seed = seed }, audio, logToConsole: true);
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        audio.Open(session.Log);
        MenuControls.Apply(session.Settings, audio);
        using var app = new DesktopApp(o with { Seed = seed }, session, audio, replay);
        try
        {
            session.Start();
        }
        catch
        {
            app.Dispose();
            throw;
        }
        return app.Loop();
    }

    private int Loop()
    {
        bool capture = options.ScreenshotPath is not null;
        // Screenshots, recordings and replays run on the same fixed 1/60 s frames as headless
        // runs, so that what is recorded here plays back the same anywhere, and the other way round.
        bool fixedFrames = capture || options.RecordFile is not null || options.ReplayFile is not null;
        int? frameLimit = options.Frames ?? (capture ? ScreenshotFrames : null);
        if (capture) Raylib.SetTargetFPS(0);
        else Raylib.SetTargetFPS(Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        while (!Raylib.WindowShouldClose())
        {
            float dt = fixedFrames ? HeadlessHost.FrameSeconds : Raylib.GetFrameTime();
            HandleKeys(capture);
            var pointer = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).ToVirtual(Raylib.GetMousePosition());
            var (down, up) = ReadButton(pointer);
            if (!paused)
            {
                if (player is not null) (down, up) = player.Decide(Game, frame);
                if (down) fed.Add(new InputEvent(frame, true));
                if (up) fed.Add(new InputEvent(frame, false));
                Game.Input.Feed(down, up);
                Guarded(() => Game.Frame(dt));
                frame++;
            }
            audio.Update(Game, paused);
            view.ReduceMotion = session.Settings.ReduceMotion;
            view.Render(Game, paused ? 0 : dt, GameManager.staticFeverModeActive, pointer, pressedButton, DrawNotes);
            view.Present();
            if (frameLimit is int limit && frame >= limit) break;
        }
        if (capture)
        {
            view.Screenshot(options.ScreenshotPath!);
            Console.WriteLine($"screenshot saved to {options.ScreenshotPath} after {frame} frames");
        }
        PlaySupport.SaveRecording(options, Game, startLevel, fed);
        return 0;
    }

    private void HandleKeys(bool capture)
    {
        // Keys come from raylib's queue as well, so a tap shorter than a frame is not lost.
        tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) tapped.Add((KeyboardKey)k);
        pad = gamepad.Update(GamepadReading.Poll());
        menuOpen = paused;
        bool focused = Raylib.IsWindowFocused();
        if (!capture && wasFocused && !focused) Pause();
        wasFocused = focused;
        if (!menuOpen)
        {
            if (Pressed(KeyboardKey.Escape) || pad.StartPressed) Pause();
            if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter))
            {
                if (ScreenPainter.DefaultButton(Game) is { } button) Click(button);
            }
            // A gamepad has no pointer: on a result screen its button presses the screen's button.
            if (pad.ButtonPressed && ResultShowing && ScreenPainter.DefaultButton(Game) is { } shown)
            {
                padSwallowed = true;
                Click(shown);
            }
        }
        if (Pressed(KeyboardKey.F11)) session.Settings.Fullscreen = !session.Settings.Fullscreen;
        if (Pressed(KeyboardKey.M))
        {
            session.Settings.SoundOn = !session.Settings.SoundOn;
            Toast(session.Settings.SoundOn ? "Sound on" : "Sound off");
        }
        if (Pressed(KeyboardKey.R)) Retry();
    }

    private static bool ResultShowing => SceneManagement.toogleVictoryCanvas || SceneManagement.toogleGameOverCanvas;

    private void Pause()
    {
        if (paused) return;
        paused = true;
        menu.Open();
    }

    private void Retry()
    {
        paused = false;
        pressedButton = null;
        Guarded(session.Retry);
    }

    /// <summary>The pause card's turn: keys and gamepad moves of this frame, and the pointer.</summary>
    private void UpdateMenu(Vector2 pointer, bool pointerDown, bool pointerUp, bool pointerHeld)
    {
        if (!menuOpen) return;
        var input = MenuControls.Read(Pressed, pad, pointer, pointerDown, pointerUp, pointerHeld);
        // What pressed a card's item is not a press of the game's button when play goes on.
        if (input.Activate && Raylib.IsKeyDown(KeyboardKey.Space)) spaceSwallowed = true;
        if (pad.ButtonPressed) padSwallowed = true;
        switch (menu.Update(input))
        {
            case MenuCommand.Resume:
                paused = false;
                break;
            case MenuCommand.Retry:
                Retry();
                break;
        }
    }

    private bool Pressed(KeyboardKey key) => tapped.Contains(key) || Raylib.IsKeyPressed(key);

    /// <summary>
    /// The game's one button this frame. A press that starts on a screen button belongs to that
    /// button (it clicks when released over it); a press while paused resumes the game.
    /// </summary>
    private (bool Down, bool Up) ReadButton(Vector2 pointer)
    {
        bool pointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        bool pointerDown = pointerHeld && !pointerWasHeld;
        bool pointerUp = !pointerHeld && pointerWasHeld;
        pointerWasHeld = pointerHeld;
        if (pointerDown)
        {
            // While paused the pointer belongs to the pause card until it is let go.
            if (paused) pointerSwallowed = true;
            else
            {
                pressedButton = ScreenPainter.ButtonAt(Game, pointer);
                pointerSwallowed = pressedButton is not null;
            }
        }
        if (pointerUp)
        {
            var clicked = pressedButton;
            if (clicked is not null && ScreenPainter.ButtonAt(Game, pointer) == clicked) Click(clicked);
            pressedButton = null;
            pointerSwallowed = false;
        }
        if (paused) UpdateMenu(pointer, pointerDown, pointerUp, pointerHeld);
        if (!Raylib.IsKeyDown(KeyboardKey.Space)) spaceSwallowed = false;
        if (!pad.ButtonHeld) padSwallowed = false;
        // While paused the game keeps the state it had; the edge that differs comes on resuming.
        if (paused) return (false, false);
        bool held = (pointerHeld && !pointerSwallowed) || (Raylib.IsKeyDown(KeyboardKey.Space) && !spaceSwallowed) || (pad.ButtonHeld && !padSwallowed);
        if (!held && !gameHeld && !spaceSwallowed && Pressed(KeyboardKey.Space)) return (true, true);
        bool down = held && !gameHeld, up = !held && gameHeld;
        gameHeld = held;
        return (down, up);
    }

    private void Click(Button button)
    {
        audio.Play("click", 0.6f);
        Guarded(() => button.Click());
    }

    /// <summary>
    /// A scene that cannot be loaded (a broken level file) is logged and shown, and the window
    /// stays open on what is there, rather than closing under the player.
    /// </summary>
    private void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (SceneLoadException e)
        {
            Game.Log.Write($"scene: {e.Message}");
            Toast("Level could not load");
        }
    }

    private void Toast(string text)
    {
        toast = text;
        toastUntil = Raylib.GetTime() + 1.4;
    }

    /// <summary>The host's own layer: the victory card's ribbon, the pause card and short notes such as "Sound off".</summary>
    private void DrawNotes(TextPainter text)
    {
        VictoryRibbon.Draw(Game, session.Bests.Last, text, Game.Time.RealTimeSinceStartup, session.Settings.ReduceMotion);
        if (paused) PauseMenuPainter.Draw(menu, text);
        if (Raylib.GetTime() < toastUntil)
        {
            float w = text.Measure(toast, 28).X + 48;
            var box = new Rectangle((540 - w) / 2, 860, w, 56);
            Raylib.DrawRectangleRounded(box, 0.5f, 10, new Color(30, 24, 48, 190));
            text.Block(toast, box, 28, Color.White, outline: false, align: 1);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        view.Dispose();
        audio.Dispose();
        session.Dispose();
        Raylib.CloseWindow();
    }
}
