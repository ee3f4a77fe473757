/*
 * Times a fixed scene frame by frame and prints the results to the console. Run builds the scene,
 * lets warm-up frames pass, then stores three durations per frame in arrays indexed by frame
 * number. After the loop, Print turns each array into a mean and a 99th percentile, and the host
 * is told to quit.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tillvale.Platform;
using Tillvale.Platform.Demo;
using Tillvale.Platform.UI;
using static Tillvale.Desktop.Program;

namespace Tillvale.Desktop;

/// <summary>The --bench run: a scene of many UI elements drawn frame after frame, each frame's update, draw and whole time measured.</summary>
internal static class BenchLoop
{
    public static int Run(EngineHost host, RaylibRenderer renderer, FontAtlas font, int frames)
    {
        BenchScene.Build(500);
        var update = new double[frames];
        var draw = new double[frames];
        var frame = new double[frames];
        var warm = 60;
        // Negative indices are the warm-up: frames -60 to -1 do the full work but store nothing,
        // so 60 more frames run than are reported.
        for (var i = -warm; i < frames; i++)
        {
            var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            host.Ui.View = view;
            renderer.View = view;
            var t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Math.Min(Raylib.GetFrameTime(), 0.1f));
            var t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            renderer.BeginFrame(Letterbox, Paper);
            host.Draw(renderer);
            renderer.DrawFrame();
            // Flushes the geometry Raylib has batched, so its submission counts as draw time and
            // not as part of EndDrawing.
            Rlgl.DrawRenderBatchActive();
            var t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var t3 = Stopwatch.GetTimestamp();
            // Comes after t3, so font work is in none of the three figures.
            font.Update();
            if (i < 0) continue;
            update[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            draw[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            frame[i] = Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Scene of {BenchScene.CountElements()} UI elements, {frames} frames at a 60 fps target"));
        Print("update", update);
        Print("draw", draw);
        Print("frame (with vsync wait)", frame);
        // Milliseconds to rate: a mean of 20 ms gives 50 fps.
        var fps = 1000.0 / frame.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"average frame rate {fps:F1} fps"));
        host.Quit();
        return ExitOk;
    }

    private static void Print(string what, double[] samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        var p99 = StartupFigures.P99(sorted);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-26} mean {sorted.Average(),8:F3} ms   p99 {p99,8:F3} ms"));
    }
}
