using System.Numerics;
using Raylib_cs;
using Swingcup.Desktop.Rendering;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;

namespace Swingcup.Desktop;

// How the window runs the game.
//
// The game itself only knows frames of a fixed 1/60 s (Game.Frame(1/60)), exactly as the
// headless runner, tests and replays run it; that is what makes a run the same game in a
// window at any refresh rate, headless and in a replay. The window draws as often as the
// display lets it (vsync, or --fps N) and, for every drawn frame:
//
// 1. reads input: every key press in raylib's queue in order (two Esc presses pause and go
//    on), the mouse button, the first touch and Space rebuilt into edges (a tap between two
//    polls comes out as a press and a release). Screen buttons and resuming from pause take
//    their presses here; the game's own button edges are stamped with the real time and
//    queued in the FrameLoop;
// 2. FrameLoop.Tick adds the real time since the last drawn frame to an accumulator and runs
//    every game frame that is due, at most FrameLoop.MaxFramesPerDraw (a stall loses time
//    rather than running the game fast). Each game frame gets the queued edges stamped
//    before its end, one edge per frame, so a press and a release inside one frame become a
//    press in that frame and a release in the next. The computer player and replays decide
//    inside the same per-frame step, which is HeadlessHost.Step itself. Pause stops the
//    accumulator; the time scale is the game's own business inside Game.Frame;
// 3. after each game frame the PoseHistory takes every object's pose (bodies carried from
//    their last 0.02 s physics step to the frame's moment) and the camera moves on;
// 4. drawing blends every pose and the camera between the last two game frames by the
//    fraction of a frame left in the accumulator; objects that jumped are drawn where they
//    are. Drawing only reads the game.
// 5. then it waits for the next drawn frame's turn (--fps, or slowly while paused or in the
//    background), polling input every few milliseconds so that input keeps its real time.

/// <summary>
/// The game in a window: fixed-rate game frames drawn at the display's rate (see above), the
/// button from the mouse, the first touch or Space, and the host keys — Esc pauses (so does
/// losing focus), R retries the level, M mutes (remembered), F11 toggles borderless
/// fullscreen, Enter presses the button on screen, F3 shows the frame rate.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    /// <summary>Frames run before a screenshot when --frames does not say.</summary>
    public const int ScreenshotFrames = 180;

    /// <summary>Drawn frames per second while paused or in the background.</summary>
    public const int IdleFps = 15;

    /// <summary>Input is polled this often while waiting for the next drawn frame.</summary>
    private const double PollSeconds = 0.002;

    private readonly LaunchOptions options;
    private readonly GameSession session;
    private readonly DesktopAudio audio;
    private readonly GameView view = new();
    private readonly int startLevel;
    private readonly StopwatchClock clock = new();
    private readonly FrameLoop loop;
    private readonly ButtonRouter router;
    private readonly FrameStats stats;
    private readonly WindowAutoplay? autoplay;
    private readonly List<bool> edges = [];
    private readonly List<KeyboardKey> keys = [];
    private readonly bool capture;
    // Only losing focus pauses: a window that opens without focus (no window manager yet) runs.
    private bool wasFocused;
    private bool focused = true;
    private bool overlay;
    private Vector2 pointer;
    private string toast = "";
    private double toastUntil;
    private double lastDrawn;
    private bool disposed;

    private DesktopApp(LaunchOptions options, GameSession session, DesktopAudio audio, Replay? replay)
    {
        this.options = options;
        this.session = session;
        this.audio = audio;
        capture = options.ScreenshotPath is not null;
        startLevel = PlaySupport.StartLevel(options, session.Game);
        var player = PlaySupport.CreatePlayer(options, replay);
        if (player is Autoplayer) player = autoplay = new WindowAutoplay(session.Results);
        loop = new FrameLoop(session.Game, clock, player) { Lockstep = capture };
        loop.FrameRan += pressed =>
        {
            view.Camera.Update(Game, (float)FrameLoop.Step, loop.Poses);
            view.AfterGameFrame(Game, pressed);
            if (autoplay?.ButtonToPress(Game, loop.FrameNumber, ScreenPainter.DefaultButton) is { } button) Click(button);
        };
        router = new ButtonRouter(loop, p => ScreenPainter.ButtonAt(Game, p), Click);
        stats = new FrameStats(options.Stats);
    }

    private EngineGame Game => session.Game;

    private bool Paused
    {
        get => loop.Paused;
        set
        {
            loop.Paused = value;
            router.Sync();
        }
    }

    public static int Run(LaunchOptions o)
    {
        o = PlaySupport.Prepare(o, out var replay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(o.WindowWidth ?? 540, o.WindowHeight ?? 960, "Swingcup");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Swingcup: the window could not be opened; run with --headless to play without one");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply();
        Raylib.SetWindowMinSize(135, 240);
        if (o.Fullscreen) Raylib.ToggleBorderlessWindowed();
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
        audio.Muted = o.Mute || session.Game.Prefs.GetInt(GameSession.MutedKey, 0) != 0;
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
        long? frameLimit = options.Frames ?? (capture ? ScreenshotFrames : null);
        // Raylib does not wait for the next frame itself: the wait below polls input while it waits.
        Raylib.SetTargetFPS(0);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        double drawPeriod = capture ? 0 : 1.0 / (options.Fps ?? Math.Max(60, refresh));
        lastDrawn = clock.Seconds;
        double turnStarted = lastDrawn;
        bool shot = false;
        while (!Raylib.WindowShouldClose())
        {
            stats.Begin();
            ReadInput();
            TickGuarded(frameLimit);
            loop.Poses.Fraction = loop.Fraction;
            audio.Update(Game, Paused);
            double now = clock.Seconds;
            float dt = (float)Math.Min(now - lastDrawn, GameTime.MaximumDeltaTime);
            lastDrawn = now;
            view.Render(Game, loop.Poses, Paused ? 0 : dt, GameManager.staticFeverModeActive, pointer, router.Pressed, DrawNotes);
            bool last = frameLimit is long limit && loop.FrameNumber >= limit;
            // The picture is read back before it is shown, while it is still there to read.
            if (capture && last) shot = TrySaveScreenshot(options.ScreenshotPath!);
            GameView.Present();
            stats.End(clock.Seconds, loop.TakeGameAllocatedBytes());
            if (stats.Frames == 1 && options.Stats) Console.WriteLine(FormattableString.Invariant($"first frame drawn {MillisecondsSinceStart():0} ms after start"));
            if (last) break;
            // Raylib polled input when the frame was shown; what came until now is read first.
            ReadInput();
            double period = Paused || !focused ? Math.Max(drawPeriod, 1.0 / IdleFps) : drawPeriod;
            turnStarted = WaitForTurn(turnStarted, period);
        }
        int code = 0;
        if (capture)
        {
            var shown = Printable.Text(options.ScreenshotPath);
            if (shot)
            {
                Console.WriteLine($"screenshot saved to {shown} after {loop.FrameNumber} frames");
            }
            else
            {
                Console.Error.WriteLine($"Swingcup: screenshot not written: {shown} could not be saved");
                code = 1;
            }
        }
        if (options.Stats) Console.WriteLine(stats.Summary());
        PlaySupport.SaveRecording(options, Game, startLevel, loop.Fed);
        return code;
    }

    private bool TrySaveScreenshot(string path)
    {
        try
        {
            return view.Screenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Runs the due game frames; a level that cannot load is shown as a note, as for a click.</summary>
    private void TickGuarded(long? frameLimit)
    {
        try
        {
            loop.Tick(frameLimit);
        }
        catch (SceneLoadException e)
        {
            Game.Log.Write($"scene: {e.Message}");
            Toast("Level could not load");
        }
    }

    private static double MillisecondsSinceStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>
    /// Waits until one period after the last turn began, polling input meanwhile; returns when
    /// this turn began. A frame that ran late starts the next turn at once.
    /// </summary>
    private double WaitForTurn(double turnStarted, double period)
    {
        double due = turnStarted + period;
        double now = clock.Seconds;
        if (period <= 0 || now >= due) return now;
        while (now < due)
        {
            double left = due - now;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, PollSeconds)));
            Raylib.PollInputEvents();
            ReadInput();
            now = clock.Seconds;
        }
        return due;
    }

    /// <summary>Everything raylib has seen since its last poll, in order: host keys, then the button.</summary>
    private void ReadInput()
    {
        keys.Clear();
        int spacePresses = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)k == KeyboardKey.Space) spacePresses++;
            else keys.Add((KeyboardKey)k);
        }
        focused = Raylib.IsWindowFocused();
        if (!capture && wasFocused && !focused) Paused = true;
        wasFocused = focused;
        foreach (var key in keys) HandleKey(key);

        pointer = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).ToVirtual(Raylib.GetMousePosition());
        edges.Clear();
        bool pointerDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        EdgeReplay.Mouse(router.PointerHeld, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left), pointerDown, edges);
        foreach (var down in edges)
        {
            if (down) router.PointerDown(pointer);
            else router.PointerUp(pointer);
        }
        edges.Clear();
        EdgeReplay.Key(router.SpaceHeld, spacePresses, Raylib.IsKeyDown(KeyboardKey.Space), edges);
        foreach (var down in edges)
        {
            if (down) router.SpaceDown();
            else router.SpaceUp();
        }
    }

    private void HandleKey(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.Escape:
                Paused = !Paused;
                break;
            case KeyboardKey.F11:
                Raylib.ToggleBorderlessWindowed();
                break;
            case KeyboardKey.F3:
                overlay = !overlay;
                break;
            case KeyboardKey.M:
                audio.Muted = !audio.Muted;
                Game.Prefs.SetInt(GameSession.MutedKey, audio.Muted ? 1 : 0);
                Toast(audio.Muted ? "Sound off" : "Sound on");
                break;
            case KeyboardKey.R:
                router.Forget();
                Paused = false;
                Guarded(session.Retry);
                break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter:
                if (Paused) Paused = false;
                else if (ScreenPainter.DefaultButton(Game) is { } button) Click(button);
                break;
        }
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
        toastUntil = clock.Seconds + 1.4;
    }

    /// <summary>The host's own layer: the pause screen and short notes such as "Sound off".</summary>
    private void DrawNotes(TextPainter text)
    {
        if (Paused)
        {
            Raylib.DrawRectangle(0, 0, 540, 960, new Color(20, 18, 40, 170));
            var card = new Rectangle(70, 320, 400, 250);
            Raylib.DrawRectangleRounded(new Rectangle(card.X + 4, card.Y + 8, card.Width, card.Height), 0.2f, 10, new Color(10, 8, 24, 120));
            Raylib.DrawRectangleRounded(card, 0.2f, 10, new Color(58, 52, 120, 250));
            text.Block("PAUSED", new Rectangle(70, 345, 400, 100), 68, Color.White, outline: true, align: 1);
            text.Block("Esc, Enter or a click to go on\nR to retry the level", new Rectangle(70, 450, 400, 90), 25, new Color(255, 240, 200, 255), outline: false, align: 1);
        }
        if (overlay) DrawOverlay(text);
        if (clock.Seconds < toastUntil)
        {
            float w = text.Measure(toast, 28).X + 48;
            var box = new Rectangle((540 - w) / 2, 860, w, 56);
            Raylib.DrawRectangleRounded(box, 0.5f, 10, new Color(30, 24, 48, 190));
            text.Block(toast, box, 28, Color.White, outline: false, align: 1);
        }
    }

    /// <summary>F3: drawn frames per second, main-thread time per drawn frame, game frames per drawn frame.</summary>
    private void DrawOverlay(TextPainter text)
    {
        var line = FormattableString.Invariant($"{stats.Fps:0} fps  {stats.RecentMedianMs():0.0} ms  x{loop.FramesLastTick}");
        var box = new Rectangle(8, 8, 260, 40);
        Raylib.DrawRectangleRounded(box, 0.3f, 6, new Color(10, 8, 24, 170));
        text.Block(line, box, 24, Color.White, outline: false, align: 1);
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
