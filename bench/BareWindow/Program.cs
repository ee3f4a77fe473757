using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tillvale.Desktop;

// Opens a window of the desktop program's size and flags, draws one frame and prints the time from the
// process start; with --idle-cpu SECONDS it then keeps drawing a small moving scene at 60 frames a second, as a
// plain Raylib game does, and prints the cores it used.
var idleSeconds = 0.0;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--idle-cpu" && i + 1 < args.Length &&
        double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) idleSeconds = s;
    else
    {
        Console.Error.WriteLine("usage: BareWindow [--idle-cpu SECONDS]");
        return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "bare window");
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(0x2B, 0x3A, 0x2F, 255));
Raylib.EndDrawing();
#pragma warning disable RS0030 // no engine clock here: the system's is the one the process start is told in
var firstFrameMs = LaunchClock.MillisecondsSinceStart(DateTime.UtcNow);
#pragma warning restore RS0030
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {firstFrameMs:F1} ms after the process started"));

if (idleSeconds > 0)
{
    using var self = Process.GetCurrentProcess();
    var cpu0 = self.TotalProcessorTime;
    var t0 = Stopwatch.GetTimestamp();
    while (Stopwatch.GetElapsedTime(t0).TotalSeconds < idleSeconds && !Raylib.WindowShouldClose())
    {
        var t = (float)Raylib.GetTime();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0x2B, 0x3A, 0x2F, 255));
        Raylib.DrawRectangle(40 + (int)(200 * (1 + MathF.Sin(t))), 400, 60, 60, new Color(0xF6, 0xF1, 0xE3, 255));
        Raylib.DrawCircle(270, 600 + (int)(20 * MathF.Sin(t * 3)), 24, new Color(0xE8, 0xA8, 0x38, 255));
        Raylib.EndDrawing();
    }
    self.Refresh();
    var cores = (self.TotalProcessorTime - cpu0).TotalSeconds / Stopwatch.GetElapsedTime(t0).TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle CPU {cores:F3} cores"));
}
Raylib.CloseWindow();
return 0;
