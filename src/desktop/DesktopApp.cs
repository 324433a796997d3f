using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Swingcup.Desktop.Controls;
using Swingcup.Desktop.Ghosts;
using Swingcup.Desktop.Platform;
using Swingcup.Desktop.Rendering;
using Swingcup.Desktop.Scores;
using Swingcup.Desktop.Settings;
using Swingcup.Desktop.Title;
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
//    on), the mouse button, the first touch, Space and the gamepad rebuilt into edges (a tap
//    between two polls comes out as a press and a release). Screen buttons and the pause card
//    take their presses here; the game's own button edges are stamped with the real time and
//    queued in the FrameLoop;
// 2. FrameLoop.Tick adds the real time since the last drawn frame to an accumulator and runs
//    every game frame that is due, at most FrameLoop.MaxFramesPerDraw (a stall loses time
//    rather than running the game fast). A game frame is due once real time has entered the
//    1/60 s it stands for, so the last frame run always reaches the moment of drawing: a press
//    read just before is fed to the first frame this tick runs, not to one a drawn frame
//    later. Each game frame gets the queued edges stamped before its end, one edge per frame,
//    so a press and a release inside one frame become a press in that frame and a release in
//    the next. The computer player and replays decide inside the same per-frame step, which
//    is HeadlessHost.Step itself. Pause stops the accumulator; the time scale is the game's
//    own business inside Game.Frame;
// 3. after each game frame the PoseHistory takes every object's pose (bodies carried from
//    their last 0.02 s physics step to the frame's moment) and the camera moves on;
// 4. drawing blends every pose and the camera between the last two game frames at the moment
//    of the tick, which lies between them; objects that jumped are drawn where they are.
//    Drawing only reads the game. The picture goes to GL, is presented, and raylib polls;
// 5. then it waits for the next drawn frame's turn (--fps, or slowly while paused or in the
//    background), polling input every few milliseconds so that input keeps its real time.
//    Drawn at the game's own 60 a second, each turn is timed to begin halfway through the
//    game frame it is to run, so that one that begins a little early or late still runs one
//    game frame. The wait comes before the poll, the poll right before the game frames, and
//    the drawing right after them: a press waits only for the next drawn frame, the rules'
//    one frame, and the drawing and present of the frame that shows it.

/// <summary>
/// The game in a window: fixed-rate game frames drawn at the display's rate (see above), the
/// button from the mouse, the first touch, Space or the gamepad's A, and the host keys — Esc
/// or Start pauses (so does losing focus) and shows the pause card with the settings, R
/// retries the level, M mutes and F11 toggles borderless fullscreen (both remembered), Enter
/// presses the button on screen, F3 shows the frame rate.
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
    private readonly List<double> edgeAges = [];
    private readonly List<KeyboardKey> keys = [];
    private readonly bool capture;
    private readonly PauseMenu menu;
    private readonly GamepadTracker gamepad = new();
    private readonly ClickEdges clicks;
    private readonly PressLatency latency = new();
    private readonly HostActions actions;
    private readonly bool replaying;
    // The title card and level select, for a run that opens on them; null for one that skips them.
    private readonly TitleScreens? title;
    private readonly GhostPainter ghost = new();
    private bool titleUp;
    private bool pauseCard;
    // Only losing focus pauses: a window that opens without focus (no window manager yet) runs.
    private bool wasFocused;
    private bool hadFocus;
    private bool focused = true;
    private bool overlay;
    private string overlayLine = "";
    private double overlayAt;
    private Vector2 pointer;
    private string toast = "";
    private double toastUntil;
    private double lastDrawn;
    private bool disposed;
    private bool closeRequested;
    // Set from the signal thread when the system asks the game to end (SIGTERM at a logout or
    // shutdown, Ctrl+C in the terminal it was started from); the loop reads it as a close request.
    private volatile bool signalled;
    private double cardUsed = double.NegativeInfinity;
    private Vector2 cardPointer;
    // Made once: a method handed on as a delegate would otherwise be a new object every drawn frame.
    private readonly Action<TextPainter> drawNotes;

    private DesktopApp(LaunchOptions options, GameSession session, DesktopAudio audio, Replay? replay)
    {
        this.options = options;
        this.session = session;
        this.audio = audio;
        capture = options.ScreenshotPath is not null;
        startLevel = PlaySupport.StartLevel(options, session.Game);
        var player = PlaySupport.CreatePlayer(options, replay);
        if (player is Autoplayer) player = autoplay = new WindowAutoplay(session.Results);
        loop = new FrameLoop(session.Game, clock, player) { Lockstep = capture, DrawRate = options.Fps };
        // A ghost is played out between two frames, before its level's first one (or after a win):
        // the level then starts at its own pace, not with the frames of the wait run all at once.
        session.Attempts.Ghosts.PlayedOut += loop.Resync;
        actions = new HostActions(session, replay?.HostActions);
        replaying = replay is not null;
        loop.FrameDue += RunDueActions;
        loop.FrameRan += pressed =>
        {
            if (pressed && clicks?.TakeLastPressTime() is uint pressTime) latency.Fed(pressTime, loop.FrameNumber, PressLatency.NowMilliseconds());
            else if (options.Stats) latency.Ran(loop.FrameNumber, PressLatency.NowMilliseconds());
            session.Attempts.AfterFrame(loop.FrameNumber - 1, loop.Fed);
            view.Camera.Update(Game, (float)FrameLoop.Step, loop.Poses);
            view.AfterGameFrame(Game);
            PlaySoundsOf(Game.Events.LastFrame);
            if (autoplay?.ButtonToPress(Game, loop.FrameNumber, ScreenPainter.DefaultButton) is { } button) Click(button);
        };
        // While paused the pause card takes the presses, so a press there does not simply go on.
        router = new ButtonRouter(loop, p => ScreenPainter.ButtonAt(Game, p), Click) { ResumeOnPress = false };
        stats = new FrameStats(options.Stats);
        title = options.OpensOnTitle ? new TitleScreens() : null;
        menu = new PauseMenu(session.Settings) { TitleOffered = title is not null };
        menu.ItemPressed += () => audio.Play("click", 0.6f);
        session.Settings.Changed += () =>
        {
            MenuControls.Apply(session.Settings, audio);
            if (session.Attempts.GhostOn == session.Settings.Ghost) return;
            session.Attempts.GhostOn = session.Settings.Ghost;
            session.Attempts.GhostSwitched();
        };
        view.Translucent = ghost.Draw;
        view.ReduceMotion = () => session.Settings.ReduceMotion;
        clicks = OpenClicks(session.Log);
        drawNotes = DrawNotes;
        if (session.FolderInUse && GameSession.SavesProgress(options)) Toast("Another copy is open: not saving", 6);
    }

    /// <summary>
    /// The mouse button's presses and releases one by one where the platform gives them (X11),
    /// so that a click inside one poll of raylib's state still counts; else raylib's state.
    /// </summary>
    /// <summary>Window sides up to this many pixels are opened as asked; larger ones are fitted to the screen first.</summary>
    private const int OpenDirectlyUpTo = 1920;

    /// <summary>The window at the size asked for, shrunk to the screen it is on (keeping its shape) when larger.</summary>
    private static void FitToScreen(int w, int h)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int sw = Raylib.GetMonitorWidth(monitor), sh = Raylib.GetMonitorHeight(monitor);
        float k = sw <= 0 || sh <= 0 ? 1 : MathF.Min(1, MathF.Min((float)sw / w, (float)sh / h));
        int fw = Math.Max(CommandLine.SmallestWindowSide, (int)(w * k)), fh = Math.Max(CommandLine.SmallestWindowSide, (int)(h * k));
        if (fw == Raylib.GetScreenWidth() && fh == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(fw, fh);
        // The window was centred for the size it opened at; centred again for the size it has now,
        // a shrunk window is all on the screen (a wide one stuck out past the right edge).
        if (sw > 0 && sh > 0)
        {
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)at.X + Math.Max(0, (sw - fw) / 2), (int)at.Y + Math.Max(0, (sh - fh) / 2));
        }
    }

    private static ClickEdges OpenClicks(GameLog log)
    {
        var source = XRawButtons.TryOpen(out var problem);
        log.Write(source is null ? $"clicks read from the window's polled mouse state ({problem})" : "clicks read from the X server's raw button events");
        return new ClickEdges(source, log.Write);
    }

    private DesktopSettings Settings => session.Settings;

    private EngineGame Game => session.Game;

    /// <summary>The pause card is up (the game's frames stop).</summary>
    private bool Paused
    {
        get => pauseCard;
        set
        {
            // Each pause opens on the pause card with going on chosen.
            if (value && !pauseCard) menu.Open();
            pauseCard = value;
            loop.Paused = value || titleUp;
            router.Sync();
        }
    }

    /// <summary>
    /// Shows the title card over the first frame of the level the save holds: the game runs until
    /// that level's first frame has run (its rig hangs on the start wall), then holds, as a pause does.
    /// </summary>
    private void ShowTitle()
    {
        if (title is null) return;
        title.Open();
        title.Reached = LevelChoice.ScenesReached(Game.Prefs);
        for (int i = 0; i < TitleScreens.SceneCount; i++) title.Records[i] = session.Attempts.Records.Of(i + 1);
        pauseCard = false;
        titleUp = false;
        loop.Paused = false;
        // Until the attempt at the level now opening (a new one: the level was just loaded) has had its first frame.
        long before = session.Attempts.Start;
        for (int i = 0; i < 10 && (session.Attempts.Start == before || loop.FrameNumber <= session.Attempts.Start); i++) loop.RunFrame();
        titleUp = true;
        loop.Paused = true;
        router.Forget();
        router.Sync();
    }

    /// <summary>Leaves the title card for play (the level under it, or a scene opened for practice).</summary>
    private void LeaveTitle()
    {
        titleUp = false;
        Paused = false;
    }

    /// <summary>One input to the title card or the level select.</summary>
    private void TitleInput(MenuInput input)
    {
        switch (title!.Update(input))
        {
            case TitleCommand.Play:
                audio.Play("click", 0.6f);
                LeaveTitle();
                break;
            case TitleCommand.Practice:
                audio.Play("click", 0.6f);
                Guarded(() => actions.Practice(title.ChosenScene, loop.FrameNumber));
                LeaveTitle();
                break;
            case TitleCommand.Settings:
                audio.Play("click", 0.6f);
                menu.OpenSettings();
                settingsOverTitle = true;
                break;
        }
    }

    private bool settingsOverTitle;

    public static int Run(LaunchOptions o)
    {
        o = PlaySupport.Prepare(o, out var replay);
        var seed = o.Seed ?? Environment.TickCount;
        var audio = new DesktopAudio(seed);
        // The game (its levels read, its saves opened) is put together while the window opens:
        // it needs no window, and the two together are most of the start-up time.
        var sessionOptions = o with { Seed = seed };
        var creating = Task.Run(() => GameSession.Create(sessionOptions, audio, logToConsole: true));
        TextPainter.Prepare();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        // A large window asked for opens at the usual size first and then takes what the screen
        // can show of it: opened at its full size, its picture buffers would be made at once.
        var (askedWidth, askedHeight) = (o.WindowWidth ?? 540, o.WindowHeight ?? 960);
        bool large = askedWidth > OpenDirectlyUpTo || askedHeight > OpenDirectlyUpTo;
        Raylib.InitWindow(large ? 540 : askedWidth, large ? 960 : askedHeight, "Swingcup");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Swingcup: the window could not be opened; run with --headless to play without one");
            try
            {
                creating.GetAwaiter().GetResult().Dispose();
            }
            catch (SessionException)
            {
            }
            return 1;
        }
        FitToScreen(askedWidth, askedHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply();
        Raylib.SetWindowMinSize(135, 240);
        GameSession session;
        try
        {
            session = creating.GetAwaiter().GetResult();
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
            app.ShowTitle();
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
        var signals = EndOnSignals();
        DrawTape.OpenFromEnvironment(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), view.Text.FontFile, session.Log.Write);
        using var tape = DrawTape.Current;
        while (!closeRequested)
        {
            stats.Begin();
            double turnBegan = clock.Seconds;
            // What came while the last frame was drawn is read right before the game frames run.
            PollWindow();
            if (closeRequested) break;
            ReadInput();
            TickGuarded(frameLimit);
            loop.Poses.Fraction = loop.Fraction;
            audio.Update(Game, Paused);
            double now = clock.Seconds;
            // A screenshot run draws every game frame as fast as it can, so its effects and cards
            // move on by the game frames drawn, not by the real time: the picture at frame N is
            // the same on any machine, and a card that comes up a second after a result is there.
            float dt = capture ? (float)(loop.FramesLastTick * FrameLoop.Step) : (float)Math.Min(now - lastDrawn, GameTime.MaximumDeltaTime);
            lastDrawn = now;
            ghost.Poses = session.Attempts.Ghost?.Poses;
            ghost.Frame = (int)Math.Min(int.MaxValue, loop.FrameNumber - 1 - session.Attempts.Start);
            ghost.Fraction = loop.Poses.Fraction;
            bool taped = tape?.Begin(stats.Frames + 1) ?? false;
            view.Render(Game, loop.Poses, Paused || titleUp ? 0 : dt, LevelView.Fever, pointer, router.Pressed, drawNotes);
            // What is drawn goes to the GPU here rather than inside Present, so the drawing's cost is counted whole.
            Gfx.DrawRenderBatchActive();
            uint drawnAt = PressLatency.NowMilliseconds();
            if (taped) tape!.End();
            stats.Drawn(loop.TakeGameCpuSeconds(), count: !taped);
            bool last = frameLimit is long limit && loop.FrameNumber >= limit;
            // The picture is read back before it is shown, while it is still there to read.
            if (capture && last) shot = TrySaveScreenshot(options.ScreenshotPath!);
            GameView.Present();
            if (options.Stats)
            {
                latency.Presented(loop.FrameNumber, drawnAt, PressLatency.NowMilliseconds());
                latency.Turn(turnBegan, clock.Seconds);
            }
            NoteCloseRequest();
            stats.End(clock.Seconds, loop.TakeGameAllocatedBytes());
            if (stats.Frames == 1)
            {
                if (options.Stats) Console.WriteLine(FormattableString.Invariant($"first frame drawn {MillisecondsSinceStart():0} ms after start"));
                // The clips are made once the window shows, so they do not hold up the start.
                audio.Warm();
            }
            if (last) break;
            // Raylib polled input when the frame was shown; what came until now is read first.
            ReadInput();
            // A pause card in use (within the last second) draws at the full rate, so the volume
            // bar follows the pointer smoothly.
            bool idle = !focused || ((Paused || titleUp) && clock.Seconds - cardUsed > 1);
            double period = idle ? Math.Max(drawPeriod, 1.0 / IdleFps) : drawPeriod;
            turnStarted = WaitForTurn(turnStarted, period);
        }
        foreach (var r in signals) r.Dispose();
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
        if (options.Stats)
        {
            Console.WriteLine(stats.Summary());
            if (latency.Latencies.Count > 0) Console.WriteLine(latency.Summary());
        }
        PlaySupport.SaveRecording(options, Game, startLevel, loop.Fed, actions.Taken);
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
            LoadFailed(e);
        }
    }

    /// <summary>A replay's retries and clicks due before a game frame, guarded as <see cref="Guarded"/> without a new closure every frame.</summary>
    private void RunDueActions(long frame)
    {
        try
        {
            actions.RunDue(frame);
            session.Attempts.BeforeFrame(frame);
        }
        catch (SceneLoadException e)
        {
            LoadFailed(e);
        }
    }

    /// <summary>Reads the window's events (input, resizes, a close request) into raylib's state.</summary>
    private void PollWindow()
    {
        Raylib.PollInputEvents();
        NoteCloseRequest();
    }

    /// <summary>
    /// Keeps a close request (the title bar's close button) once raylib has seen it. Raylib holds
    /// one only until its next poll of the window's events, and the window polls many times a
    /// drawn frame (showing the frame polls, and the wait for the next turn polls every few
    /// milliseconds), so a request read by any poll but the last before the loop looked was lost.
    /// </summary>
    private void NoteCloseRequest() => closeRequested |= Raylib.WindowShouldClose() || signalled;

    /// <summary>
    /// SIGTERM and Ctrl+C end the game as the close button does, so what a normal end keeps is kept:
    /// the log of the launch, the recording and the --stats summary (the default ends the process
    /// at once, and the log, written in blocks, was left empty).
    /// </summary>
    private List<IDisposable> EndOnSignals()
    {
        List<IDisposable> registrations = [];
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, c =>
                {
                    c.Cancel = true;
                    signalled = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
        return registrations;
    }

    private static double MillisecondsSinceStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>
    /// Waits until the next turn is due (<see cref="FrameLoop.NextTurn"/>), polling input
    /// meanwhile; returns when this turn began. A frame that ran late starts the next turn at once.
    /// </summary>
    private double WaitForTurn(double turnStarted, double period)
    {
        double due = loop.NextTurn(turnStarted, period);
        double now = clock.Seconds;
        if (period <= 0 || now >= due) return now;
        while (now < due && !closeRequested)
        {
            double left = due - now;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, PollSeconds)));
            PollWindow();
            ReadInput();
            now = clock.Seconds;
        }
        return due;
    }

    /// <summary>
    /// Everything raylib has seen since its last poll, in order: host keys (the pause card's keys
    /// while it shows), then the pointer, Space and the gamepad. Called once after each poll
    /// (PollInputEvents, or the one inside Present): raylib's "went down" and "came up" of the
    /// mouse hold from one poll to the next, so a second read before the next poll would turn
    /// one click into two.
    /// </summary>
    private void ReadInput()
    {
        keys.Clear();
        int spacePresses = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)k == KeyboardKey.Space) spacePresses++;
            else keys.Add((KeyboardKey)k);
        }
        var pad = gamepad.Update(GamepadReading.Poll());
        pointer = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).ToVirtual(Raylib.GetMousePosition());
        focused = Raylib.IsWindowFocused();
        if (!capture && wasFocused && !focused && !titleUp) Paused = true;
        wasFocused = focused;
        hadFocus |= focused;
        foreach (var key in keys) HandleKey(key);
        if (pad.StartPressed && !Paused && !titleUp)
        {
            Paused = true;
            pad = pad with { StartPressed = false };
        }

        bool card = Paused || titleUp;
        bool cardDown = false, cardUp = false;
        edges.Clear();
        bool pointerDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        bool sawPress = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool sawRelease = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // A press is the window's while the pointer is over it and it is not in the background.
        bool pressesCount = Raylib.IsCursorOnScreen() && (focused || !hadFocus);
        edgeAges.Clear();
        clicks.Read(router.PointerHeld, pressesCount, sawPress, sawRelease, pointerDown, edges, edgeAges);
        if (options.Stats && edges.Contains(true)) latency.Read(PressLatency.NowMilliseconds());
        // Each edge is stamped with the moment it happened where the X server tells it: a press
        // that came while a frame was being drawn and shown belongs to the game frame of its
        // own time, not to the one of the moment it was read.
        double readAt = clock.Seconds;
        for (int i = 0; i < edges.Count; i++)
        {
            bool down = edges[i];
            cardDown |= down;
            cardUp |= !down;
            if (down) router.PointerDown(pointer, readAt - edgeAges[i]);
            else router.PointerUp(pointer, readAt - edgeAges[i]);
        }
        edges.Clear();
        EdgeReplay.Key(router.SpaceHeld, spacePresses, Raylib.IsKeyDown(KeyboardKey.Space), edges);
        foreach (var down in edges)
        {
            if (down) router.SpaceDown();
            else router.SpaceUp();
        }
        ReadPad(pad, card);
        if (!card) return;
        // Space on the card presses its item, and is not the game's button when play goes on.
        if (spacePresses > 0)
        {
            router.SwallowSpace();
            CardInput(new MenuInput(Activate: true, Pointer: pointer));
        }
        CardInput(MenuControls.ForPoll(pad, pointer, cardDown, cardUp, router.PointerHeld));
    }

    /// <summary>
    /// The gamepad's A is the game's button; on the pause card it presses the chosen item, and on
    /// a result screen (a gamepad has no pointer) the screen's button.
    /// </summary>
    private void ReadPad(GamepadEdges pad, bool card)
    {
        Button? screen = null;
        if (pad.ButtonPressed && !card && ResultShowing) screen = ScreenPainter.DefaultButton(Game);
        if (pad.ButtonPressed && (card || screen is not null)) router.SwallowPad();
        router.Pad(pad.ButtonHeld);
        if (screen is not null) Click(screen);
    }

    private static bool ResultShowing => LevelView.ResultShowing;

    /// <summary>The window's own sounds that follow play events (the rules play theirs): a soft knock for a refused press.</summary>
    private void PlaySoundsOf(IReadOnlyList<IPlayEvent> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i] is PressRefused) audio.Play("miss", 0.35f);
        }
    }

    /// <summary>One input to the pause card, and what it asks of the window.</summary>
    private void CardInput(MenuInput input)
    {
        if (!Paused && !titleUp) return;
        if (input != new MenuInput(Pointer: input.Pointer) || input.Pointer != cardPointer) cardUsed = clock.Seconds;
        cardPointer = input.Pointer;
        if (titleUp && !settingsOverTitle)
        {
            TitleInput(input);
            return;
        }
        switch (menu.Update(input))
        {
            case MenuCommand.Resume when settingsOverTitle:
            case MenuCommand.Title when settingsOverTitle:
                settingsOverTitle = false;
                title?.Back();
                break;
            case MenuCommand.Resume:
                Paused = false;
                break;
            case MenuCommand.Retry:
                Retry();
                break;
            case MenuCommand.Title:
                if (LeftToReplay()) break;
                Guarded(() => actions.Title(loop.FrameNumber));
                ShowTitle();
                break;
        }
    }

    private void HandleKey(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.F11:
                Settings.Fullscreen = !Settings.Fullscreen;
                return;
            case KeyboardKey.F3:
                overlay = !overlay;
                return;
            case KeyboardKey.M:
                Settings.SoundOn = !Settings.SoundOn;
                Toast(Settings.SoundOn ? "Sound on" : "Sound off");
                return;
            case KeyboardKey.R:
                if (!titleUp) Retry();
                return;
        }
        if (Paused || titleUp)
        {
            // The pause card's keys, one at a time in order: two Esc presses pause and go on.
            if (MenuControls.ForKey(key) is { } input) CardInput(input with { Pointer = pointer });
            return;
        }
        switch (key)
        {
            case KeyboardKey.Escape:
                Paused = true;
                break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter:
                if (ScreenPainter.DefaultButton(Game) is { } button) Click(button);
                break;
        }
    }

    // Retries and clicks are recorded with the frame they come before (HostActions). A replay
    // does its own, at their frames; one of the person's would put it out of step.
    private void Retry()
    {
        if (LeftToReplay()) return;
        router.Forget();
        Paused = false;
        Guarded(() => actions.Retry(loop.FrameNumber));
    }

    private void Click(Button button)
    {
        if (LeftToReplay()) return;
        audio.Play("click", 0.6f);
        Guarded(() => actions.Click(button, loop.FrameNumber));
    }

    private bool LeftToReplay()
    {
        if (replaying) Toast("The replay plays on its own");
        return replaying;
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
            LoadFailed(e);
        }
    }

    private void LoadFailed(SceneLoadException e)
    {
        Game.Log.Write($"scene: {e.Message}");
        Toast("Level could not load");
    }

    private void Toast(string text, double seconds = 1.4)
    {
        toast = text;
        toastUntil = clock.Seconds + seconds;
    }

    /// <summary>The host's own layer: the victory card's ribbon, the pause card and short notes such as "Sound off".</summary>
    private void DrawNotes(TextPainter text)
    {
        VictoryRibbon.Draw(view.Level, session.Bests.Last, session.Attempts.LastWin, text, clock.Seconds, Settings.ReduceMotion, view.VictoryCardDrop);
        if (titleUp) TitlePainter.Draw(title!, text, clock.Seconds);
        if (Paused || settingsOverTitle) PauseMenuPainter.Draw(menu, text);
        if (overlay) DrawOverlay(text);
        if (clock.Seconds < toastUntil)
        {
            float w = text.Measure(toast, 28).X + 48;
            // On the title card it sits below the line that says how to play, not over it.
            var box = new Rectangle((540 - w) / 2, titleUp ? 900 : 860, w, 56);
            Gfx.DrawRectangleRounded(box, 0.5f, 10, new Color(30, 24, 48, 190));
            text.Block(toast, box, 28, Color.White, outline: false, align: 1);
        }
    }

    /// <summary>F3: drawn frames per second, main-thread time per drawn frame, game frames per drawn frame.</summary>
    private void DrawOverlay(TextPainter text)
    {
        // Four times a second is enough to read, and makes no new text on the other frames.
        double now = clock.Seconds;
        if (overlayLine.Length == 0 || now - overlayAt >= 0.25)
        {
            overlayLine = FormattableString.Invariant($"{stats.Fps:0} fps  {stats.RecentMedianMs():0.0} ms  x{loop.FramesLastTick}");
            overlayAt = now;
        }
        var line = overlayLine;
        // Bottom left, clear of the bars at the top.
        var box = new Rectangle(8, 912, 260, 40);
        Gfx.DrawRectangleRounded(box, 0.3f, 6, new Color(10, 8, 24, 170));
        text.Block(line, box, 24, Color.White, outline: false, align: 1);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        clicks.Dispose();
        view.Dispose();
        audio.Dispose();
        session.Dispose();
        Raylib.CloseWindow();
    }
}
