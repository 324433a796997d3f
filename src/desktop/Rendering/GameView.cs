using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// Draws one frame of the game straight into the window, letterboxed, at the window's own
/// size (multisampled by the window itself). Drawing code works in a picture space of twice
/// the virtual resolution (<see cref="Width"/> × <see cref="Height"/>); the viewport and the
/// projections map that space onto the letterbox, whatever the window's size.
/// Order: sky, halos, the lit 3D scene, 3D labels, the screens, confetti, the host's own notes.
/// </summary>
internal sealed class GameView : IDisposable
{
    public const int Scale = 2;

    private static readonly Color BarColour = new(18, 20, 34, 255);

    private Letterbox box;
    private readonly WorldRenderer world = new();
    private readonly TextPainter text = new();
    private readonly ScreenPainter screens;
    private readonly SceneOverlay overlay;
    private readonly ConfettiBurst confetti = new();
    private readonly EffectLayer effects = new();
    private readonly TopBars bars = new();
    private readonly SceneCache scene = new();
    private readonly Action drawConfetti;
    private readonly Func<Canvas, float> cardDrop;
    private readonly Func<Widget, float> barAlpha;
    private readonly Func<SceneObject, float> labelFlash;

    public GameView()
    {
        screens = new ScreenPainter(text);
        overlay = new SceneOverlay(text);
        world.Scene = scene;
        // Made once, so a drawn frame makes no new delegates.
        drawConfetti = confetti.Draw;
        cardDrop = CardDrop;
        barAlpha = bars.AlphaOf;
        labelFlash = effects.LabelFlashOf;
        screens.TextOf = LossWords;
    }

    private LevelLost? loss;

    /// <summary>The game-over card's line says what ended the run, as the loss the game raised names it.</summary>
    private string? LossWords(TextLabel label) =>
        loss is { } l && ReferenceEquals(label, scene.Level.LossHint) ? LossCard.Line(l.Cause) : null;

    public static int Width => (int)Letterbox.VirtualWidth * Scale;

    public static int Height => (int)Letterbox.VirtualHeight * Scale;

    public CameraDirector Camera { get; } = new();

    /// <summary>Drawn see-through in the scene after everything solid (the ghost of the best run).</summary>
    public Action<ShapePainter>? Translucent
    {
        get => world.Translucent;
        set => world.Translucent = value;
    }

    public TextPainter Text => text;

    /// <summary>The player's "reduce motion" setting, read when an effect starts: no screen shake while it is on.</summary>
    public Func<bool> ReduceMotion { get; set; } = static () => false;

    /// <summary>The game as the drawing sees it: its read-only view of the running level.</summary>
    public LevelView Level => scene.Level;

    /// <summary>
    /// Called after every game frame: the play events the game raised in it start their
    /// effects, which then run on drawn-frame time.
    /// </summary>
    public void AfterGameFrame(EngineGame game)
    {
        scene.Refresh(game);
        var events = game.Events.LastFrame;
        if (events.Count == 0) return;
        bool calm = ReduceMotion();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e is LevelLost lost) loss = lost;
            else if (e is LevelStarted) loss = null;
            effects.Start(EffectPlan.For(e, calm, scene.Level.RigHead?.Transform.Position));
        }
    }

    /// <summary>Renders the scene and screens; note, if any, draws the host's own layer (pause, toasts) in virtual coordinates.</summary>
    /// <remarks>
    /// Poses come blended from the last two game frames, the view from the camera's last two
    /// updates (the loop moves the camera after every game frame); dt is the real time since the
    /// last drawn frame, for the host's own animations.
    /// </remarks>
    public void Render(EngineGame game, PoseHistory poses, float dt, bool fever, Vector2 pointer, Button? pressed, Action<TextPainter>? note)
    {
        scene.Refresh(game);
        confetti.Update(game, dt);
        effects.Update(game, dt);
        UpdateCard(dt);
        var pose = Camera.Blended(poses.Fraction);
        pose = pose with { Position = pose.Position + effects.Shake, Target = pose.Target + effects.Shake };
        var camera = new Camera3D(pose.Position, pose.Target, Vector3.UnitY, pose.FieldOfView, CameraProjection.Perspective);
        double time = game.Time.RealTimeSinceStartup;

        Gfx.BeginDrawing();
        Gfx.ClearBackground(BarColour);
        BeginPicture();
        Gfx.DrawRectangle(0, 0, Width, Height, Color.SkyBlue);
        Backdrop.Draw(Width, Height, pose, time, scene.Sky);
        world.Collect(game, poses);
        SceneOverlay.Halos(world.Drawn, camera, Width, Height, time, fever);
        HazardCues.Halos(world.Drawn, camera, Width, Height, time);
        BeginWorld(camera);
        var lit = LevelView.HandAPressWouldStick;
        world.Draw(game, pose, fever, effects, lit);
        Gfx.EndMode3D();
        HazardCues.Draw(world.Drawn, scene.Level.Guillotines, world.DrawnPosition, camera, Width, Height, time, game.Time.RealTimeSinceStartup);
        bars.Update(game, scene, camera, world.Drawn, world.DrawnPosition, dt);
        overlay.Labels(game, camera, Width, Height, labelFlash);
        if (lit is not null) SceneOverlay.GrabRing(LevelView.CupPoint(lit), camera, Width, Height, time);
        effects.Draw(camera, Width, Height, text);
        effects.DrawFade(Width, Height);

        Gfx.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, Scale));
        bars.DrawProgress(text);
        screens.Draw(game, pointer, pressed, time, drawConfetti, cardDrop, barAlpha);
        note?.Invoke(text);
        Gfx.EndMode2D();
    }

    /// <summary>
    /// From here on, 2D drawing in picture space lands in the letterbox: the viewport is the
    /// letterbox (in the window's pixels, which may be more than its screen units) and the
    /// projection spans the picture space.
    /// </summary>
    private void BeginPicture()
    {
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        box = Letterbox.Fit(screenW, screenH);
        float sx = Raylib.GetRenderWidth() / (float)Math.Max(1, screenW);
        float sy = Raylib.GetRenderHeight() / (float)Math.Max(1, screenH);
        Gfx.DrawRenderBatchActive();
        Gfx.Viewport((int)MathF.Round(box.X * sx), (int)MathF.Round((screenH - box.Y - box.Height) * sy), (int)MathF.Round(box.Width * sx), (int)MathF.Round(box.Height * sy));
        Gfx.MatrixMode(MatrixMode.Projection);
        Gfx.LoadIdentity();
        Gfx.MultMatrixf(Raymath.MatrixOrtho(0, Width, Height, 0, 0, 1));
        Gfx.MatrixMode(MatrixMode.ModelView);
        Gfx.LoadIdentity();
    }

    /// <summary>The 3D view with the picture's own shape (raylib's would take the window's).</summary>
    private static void BeginWorld(Camera3D camera)
    {
        Gfx.DrawRenderBatchActive();
        Gfx.MatrixMode(MatrixMode.Projection);
        Gfx.PushMatrix();
        Gfx.LoadIdentity();
        Gfx.MultMatrixf(Raymath.MatrixPerspective(camera.FovY * MathF.PI / 180f, Width / (double)Height, Rlgl.GetCullDistanceNear(), Rlgl.GetCullDistanceFar()));
        Gfx.MatrixMode(MatrixMode.ModelView);
        Gfx.LoadIdentity();
        Gfx.MultMatrixf(Raymath.MatrixLookAt(camera.Position, camera.Target, camera.Up));
        Gfx.EnableDepthTest();
    }

    /// <summary>
    /// The victory card waits a moment below the screen, so the landing and the flash of the
    /// tile's multiplier are seen, then springs up into place.
    /// </summary>
    public const float CardWait = 0.5f, CardRise = 0.3f;

    private Canvas? card;
    private float cardShown;

    private void UpdateCard(float dt)
    {
        var now = scene.Level.VictoryCard?.GetComponent<Canvas>();
        bool shown = now is not null && now.SceneObject.ActiveInHierarchy;
        if (!shown || !ReferenceEquals(now, card)) cardShown = 0;
        else cardShown += dt;
        card = shown ? now : null;
    }

    /// <summary>How far the victory card is still below its place as it comes in: 0 in place, 1 a screen below.</summary>
    public float VictoryCardDrop => card is null ? 0 : CardDrop(card);

    private float CardDrop(Canvas c)
    {
        if (!ReferenceEquals(c, card)) return 0;
        float t = Math.Clamp((cardShown - CardWait) / CardRise, 0, 1);
        // Eases out past its place and settles back: 1 is a screen below, 0 in place.
        float back = 1 + 2.2f * MathF.Pow(t - 1, 3) + 1.2f * MathF.Pow(t - 1, 2);
        return 1 - back;
    }

    /// <summary>Shows the frame drawn by <see cref="Render"/> (raylib polls input here too).</summary>
    public static void Present() => Raylib.EndDrawing();

    /// <summary>
    /// Saves the frame drawn by <see cref="Render"/>, before it is shown, as a PNG at the virtual
    /// resolution; false when it could not be written.
    /// </summary>
    public bool Screenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        float sx = image.Width / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = image.Height / (float)Math.Max(1, Raylib.GetScreenHeight());
        Raylib.ImageCrop(ref image, new Rectangle(box.X * sx, box.Y * sy, box.Width * sx, box.Height * sy));
        Raylib.ImageResize(ref image, (int)Letterbox.VirtualWidth, (int)Letterbox.VirtualHeight);
        bool saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return saved;
    }

    public void Dispose()
    {
        world.Dispose();
        text.Dispose();
    }
}
