using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// Draws one frame of the game into a render target at twice the virtual resolution (so
/// edges come out smooth when it is scaled down), then shows it letterboxed in the window.
/// Order: sky, halos, the lit 3D scene, 3D labels, the screens, confetti, the host's own notes.
/// </summary>
internal sealed class GameView : IDisposable
{
    public const int Scale = 2;

    private readonly RenderTexture2D target;
    private readonly WorldRenderer world = new();
    private readonly TextPainter text = new();
    private readonly ScreenPainter screens;
    private readonly SceneOverlay overlay;
    private readonly ConfettiBurst confetti = new();

    public GameView()
    {
        target = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        screens = new ScreenPainter(text);
        overlay = new SceneOverlay(text);
    }

    public static int Width => (int)Letterbox.VirtualWidth * Scale;

    public static int Height => (int)Letterbox.VirtualHeight * Scale;

    public CameraDirector Camera { get; } = new();

    /// <summary>The player's "reduce motion" setting: no screen shake, calmer effects.</summary>
    public bool ReduceMotion { get; set; }

    public TextPainter Text => text;

    /// <summary>Renders the scene and screens; note, if any, draws the host's own layer (pause, toasts) in virtual coordinates.</summary>
    public void Render(EngineGame game, float dt, bool fever, Vector2 pointer, Button? pressed, Action<TextPainter>? note)
    {
        Camera.Update(game, dt);
        confetti.Update(game, dt);
        var pose = Camera.Pose;
        var camera = new Camera3D(pose.Position, pose.Target, Vector3.UnitY, pose.FieldOfView, CameraProjection.Perspective);
        double time = game.Time.RealTimeSinceStartup;

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.SkyBlue);
        Backdrop.Draw(Width, Height, pose, time);
        SceneOverlay.Halos(world.Drawn, camera, Width, Height, time, fever);
        Raylib.BeginMode3D(camera);
        world.Draw(game, pose, fever);
        Raylib.EndMode3D();
        overlay.Labels(game, camera, Width, Height);

        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, Scale));
        screens.Draw(game, pointer, pressed, time);
        confetti.Draw();
        note?.Invoke(text);
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
    }

    /// <summary>Shows the last rendered frame in the window, letterboxed.</summary>
    public void Present()
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(18, 20, 34, 255));
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>Saves the last rendered frame as a PNG at the virtual resolution.</summary>
    public void Screenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageResize(ref image, (int)Letterbox.VirtualWidth, (int)Letterbox.VirtualHeight);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        world.Dispose();
        text.Dispose();
        Raylib.UnloadRenderTexture(target);
    }
}
