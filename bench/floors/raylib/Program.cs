using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The same window as the game's (size, flags, title), one frame cleared and shown, and the
// time from process start to that frame printed as the game prints its own with --stats.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "Swingcup");
if (!Raylib.IsWindowReady()) return 1;
Raylib.SetTargetFPS(0);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
using (var self = Process.GetCurrentProcess())
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after start"));
}
Raylib.CloseWindow();
return 0;
