using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using log4net;
using Raylib_cs;
using Tillvale.Basic.Logging;
using Tillvale.Platform;
using Tillvale.Platform.Audio;
using Tillvale.Platform.Demo;
using Tillvale.Platform.Storage;
using Tillvale.Platform.UI;
using PLog = Tillvale.Platform.Logging.LogManager;
using RColor = Raylib_cs.Color;

namespace Tillvale.Desktop;

public static class Program
{
    private static readonly RColor Letterbox = new(0x2B, 0x3A, 0x2F, 255);

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        var dataDir = DataPaths.Resolve(options.DataDir, Environment.GetEnvironmentVariable("TILLVALE_DATA_DIR"));
        Directory.CreateDirectory(dataDir);
        // The game's log set-up, now, so that the program's own first messages are kept too.
        new LogTool().Configure();
        var log = PLog.GetLogger(typeof(Program));
        log.Info("Data folder: " + dataDir);

        InputScript? script = null;
        if (options.InputFile is { } inputPath)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(inputPath));
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Cannot use the input script " + inputPath + ": " + e.Message);
                return 2;
            }
        }

        var cjk = FontAtlas.Find(options.CjkFont ?? Environment.GetEnvironmentVariable("TILLVALE_CJK_FONT"), FontAtlas.CjkCandidates);
        var latin = FontAtlas.Find(options.LatinFont ?? Environment.GetEnvironmentVariable("TILLVALE_LATIN_FONT"), FontAtlas.LatinCandidates);
        if (cjk is null)
            Report(log, "No font with Chinese glyphs found (looked in " + string.Join(", ", FontAtlas.CjkCandidates) +
                        "). Install it with: sudo apt-get install fonts-droid-fallback, or pass --cjk-font FILE. Chinese text will not show.");
        if (latin is null)
            Report(log, "No font with Latin digits found (looked in " + string.Join(", ", FontAtlas.LatinCandidates) +
                        "). Install it with: sudo apt-get install fonts-dejavu-core, or pass --latin-font FILE.");

        EngineMessages.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(options.Msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Tillvale 田园");
        Raylib.SetWindowMinSize(200, 300);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Rlgl.DisableBackfaceCulling();

        var font = new FontAtlas(cjk, latin);
        var audio = options.Bench ? null : RaylibAudioDevice.TryOpen();
        var clock = new GameClock(new SystemWallClock());
        var random = new EngineRandom(options.Seed ?? Environment.TickCount);
        var host = new EngineHost(clock, random, font, audio is null ? null : audio);
        host.InstallGlobally();
        var renderer = new RaylibRenderer(font);
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, QuitOnSignal);
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, QuitOnSignal);
        void QuitOnSignal(System.Runtime.InteropServices.PosixSignalContext ctx)
        {
            // The frame loop runs the quit path (and the game's saving) on the main thread.
            ctx.Cancel = true;
            host.RequestQuit();
        }

        var exit = 0;
        try
        {
            exit = options.Bench ? RunBench(host, renderer, font, options.BenchFrames) : RunGame(host, renderer, font, options, script, log, dataDir, args);
        }
        catch (Exception e)
        {
            log.Fatal("The program stopped on an error", e);
            Console.Error.WriteLine("Tillvale stopped on an error: " + e.Message + " (see " + (LogTool.LogFilePath ?? "the log") + ")");
            exit = 1;
        }
        finally
        {
            font.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            host.Dispose();
            LogManager.Flush(2000);
        }
        return exit;
    }

    /// <summary>An error the player should see: the log's console output shows errors as well.</summary>
    private static void Report(Tillvale.Platform.Logging.ILog log, string message) => log.Error(message);

    private static int RunGame(EngineHost host, RaylibRenderer renderer, FontAtlas font, DesktopOptions options, InputScript? script,
        Tillvale.Platform.Logging.ILog log, string dataDir, string[] args)
    {
        var figures = new StartupFigures(options.Measure);
        var entry = options.Demo ? null : FindGameEntry(log);
        if (entry is null)
        {
            DemoScene.Register(host);
            host.Assets.LoadScene(DemoScene.Key);
        }
        else
        {
            log.Info("Starting " + entry.GetType().FullName);
            // The entry scene's creation makes the start-up object: the boot work is timed from here.
            figures.BootStarted();
            entry.Start(new GameStartContext(host, dataDir, args));
            figures.EntryStarted();
        }

        var frame = 0;
        var wasFocused = Raylib.IsWindowFocused();
        var mouseDown = false;
        var lastMouse = Vector2.Zero;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                log.Info("The window was closed");
                break;
            }
            if (host.QuitRequested) break;

            var focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            if (focused != wasFocused)
            {
                // Only a change counts: a display without a window manager may never report focus at all.
                host.SetPaused(!focused);
                wasFocused = focused;
            }

            var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            host.Ui.View = view;
            renderer.View = view;
            host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            script?.Feed(frame, host);
            if (script is null || frame > script.LastFrame) ReadMouse(host, ref mouseDown, ref lastMouse);

            if (!host.IsPaused)
            {
                var t0 = Stopwatch.GetTimestamp();
                host.RunFrame(Math.Min(Raylib.GetFrameTime(), 0.1f));
                figures.Updated(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            foreach (var file in options.DumpsAfterFrame(frame)) WriteFile(file, host.Ui.DumpJson(), log);
            var shots = options.ScreenshotsOfFrame(frame).ToList();
            frame++;
            var last = options.Frames is { } n && frame >= n;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Letterbox);
            var area = view.CanvasArea;
            Raylib.DrawRectangleRec(new Rectangle(area.X, area.Y, area.Width, area.Height), new RColor(0xF6, 0xF1, 0xE3, 255));
            host.Draw(renderer);
            if (shots.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                foreach (var file in shots) SaveScreenshot(file, log);
            }
            if (last)
            {
                Rlgl.DrawRenderBatchActive();
                if (options.Screenshot is { } shot) SaveScreenshot(shot, log);
                if (options.DumpUi is { } dump) WriteFile(dump, host.Ui.DumpJson(), log);
            }
            Raylib.EndDrawing();
            if (frame == 1) figures.FirstFrameDrawn(log);
            font.RebuildIfNeeded();
            if (last) break;
        }
        host.Quit();
        figures.Report(log);
        return 0;
    }

    /// <summary>The game's start in the game assembly, if it has one yet.</summary>
    private static IGameEntry? FindGameEntry(Tillvale.Platform.Logging.ILog log)
    {
        System.Reflection.Assembly game;
        try
        {
            game = System.Reflection.Assembly.Load("Tillvale");
        }
        catch (Exception e) when (e is FileNotFoundException or BadImageFormatException or FileLoadException)
        {
            log.Warn("The game assembly could not be loaded; showing the demo", e);
            return null;
        }
        var type = game.GetTypes()
            .Where(t => typeof(IGameEntry).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .FirstOrDefault();
        return type is null ? null : (IGameEntry)Activator.CreateInstance(type)!;
    }

    private static void ReadMouse(EngineHost host, ref bool down, ref Vector2 last)
    {
        var m = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            down = true;
            host.Ui.WindowPointerDown(m);
        }
        else if (down && m != last) host.Ui.WindowPointerMove(m);
        if (down && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            down = false;
            host.Ui.WindowPointerUp(m);
        }
        last = m;
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) host.Ui.Input.Scroll(host.Ui.View.WindowToCanvas(m), new Vector2(-wheel.X, wheel.Y));
    }

    private static void SaveScreenshot(string path, Tillvale.Platform.Logging.ILog log)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) log.Info("Screenshot written to " + full);
        else Report(log, "The screenshot could not be written to " + full);
    }

    private static void WriteFile(string path, string text, Tillvale.Platform.Logging.ILog log)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        log.Info("UI tree written to " + full);
    }

    private static int RunBench(EngineHost host, RaylibRenderer renderer, FontAtlas font, int frames)
    {
        BenchScene.Build(500);
        var update = new double[frames];
        var draw = new double[frames];
        var frame = new double[frames];
        var warm = 60;
        for (var i = -warm; i < frames; i++)
        {
            var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            host.Ui.View = view;
            renderer.View = view;
            var t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Math.Min(Raylib.GetFrameTime(), 0.1f));
            var t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Letterbox);
            host.Draw(renderer);
            Rlgl.DrawRenderBatchActive();
            var t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var t3 = Stopwatch.GetTimestamp();
            font.RebuildIfNeeded();
            if (i < 0) continue;
            update[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            draw[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            frame[i] = Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Scene of {BenchScene.CountElements()} UI elements, {frames} frames at a 60 fps target"));
        Print("update", update);
        Print("draw", draw);
        Print("frame (with vsync wait)", frame);
        var fps = 1000.0 / frame.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"average frame rate {fps:F1} fps"));
        host.Quit();
        return 0;
    }

    private static void Print(string what, double[] samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-26} mean {sorted.Average(),8:F3} ms   p99 {p99,8:F3} ms"));
    }
}
