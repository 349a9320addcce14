using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The floor for the game's window figures: one window, one font, one line of text, no game.
// Usage: MinimalWindow FONT.ttf [--exit-after-frames N] [--size WIDTH HEIGHT] [--frame-stats]
var frames = int.MaxValue;
var stats = args.Contains("--frame-stats");
var times = new List<double>();
int width = 450, height = 800;
for (var i = 1; i < args.Length; i++)
{
    if (args[i] == "--exit-after-frames")
        frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--size")
    {
        width = int.Parse(args[++i], CultureInfo.InvariantCulture);
        height = int.Parse(args[++i], CultureInfo.InvariantCulture);
    }
}
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Minimal");
Raylib.SetWindowPosition(0, 0);
if (!stats)
    Raylib.SetTargetFPS(60); // timed runs go flat out, so a frame's time is its work alone
var font = Raylib.LoadFontEx(args[0], 96, null!, 0);
for (var n = 1; n <= frames && !Raylib.WindowShouldClose(); n++)
{
    var start = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawTextEx(font, "Your Score: 0", new System.Numerics.Vector2(40, 80), 40, 0, Color.DarkBlue);
    Raylib.EndDrawing();
    // The drawing and the buffer swap; the wait for the next frame comes after, in EndDrawing's
    // pacing, so it is timed apart below.
    if (stats)
        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    if (n == 1)
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"First frame presented {(long)(DateTime.Now - self.StartTime).TotalMilliseconds} ms after process start");
    }
}
if (stats && times.Count > 2)
{
    var sorted = times.Skip(1).Order().ToArray();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Frame stats: {sorted.Length} frames, median {sorted[sorted.Length / 2]:F2} ms, slowest {sorted[^1]:F2} ms"));
}
Raylib.UnloadFont(font);
Raylib.CloseWindow();
