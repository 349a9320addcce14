using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The floor for the game's window figures: one window, one font, one line of text, no game.
// Usage: MinimalWindow FONT.ttf [--exit-after-frames N]
var frames = args.Length >= 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : int.MaxValue;
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(450, 800, "Minimal");
Raylib.SetTargetFPS(60);
var font = Raylib.LoadFontEx(args[0], 96, null!, 0);
for (var n = 1; n <= frames && !Raylib.WindowShouldClose(); n++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawTextEx(font, "Your Score: 0", new System.Numerics.Vector2(40, 80), 40, 0, Color.DarkBlue);
    Raylib.EndDrawing();
    if (n == 1)
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"First frame presented {(long)(DateTime.Now - self.StartTime).TotalMilliseconds} ms after process start");
    }
}
Raylib.UnloadFont(font);
Raylib.CloseWindow();
