using Raylib_cs;

namespace Swingcup.Desktop;

/// <summary>Opens the game window.</summary>
internal static class DesktopApp
{
    public static int Run(string[] args)
    {
        _ = args;
        Raylib.InitWindow(540, 960, "Swingcup");
        Raylib.SetTargetFPS(60);
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
