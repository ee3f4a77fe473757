using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using log4net;
using Raylib_cs;
using Tillvale.Basic.Logging;
using Tillvale.Platform;
using Tillvale.Platform.Demo;
using Tillvale.Platform.Storage;
using Tillvale.Platform.UI;
using PLog = Tillvale.Platform.Logging.LogManager;
using RColor = Raylib_cs.Color;

namespace Tillvale.Desktop;

public static class Program
{
    /// <summary>The game ran and quit through its quit path.</summary>
    public const int ExitOk = 0;

    /// <summary>The program stopped on an unexpected error.</summary>
    public const int ExitError = 1;

    /// <summary>The command line was wrong.</summary>
    public const int ExitUsage = 2;

    /// <summary>The game's start-up failed; the window showed why.</summary>
    public const int ExitStartUpFailed = 3;

    /// <summary>The game ran, but a file asked for (screenshot, UI dump) could not be written.</summary>
    public const int ExitOutputNotWritten = 4;

    private static readonly RColor Letterbox = new(0x2B, 0x3A, 0x2F, 255);
    private static readonly RColor Paper = new(0xF6, 0xF1, 0xE3, 255);

    /// <summary>The frame rate of the running game, and of the paused one (unfocused or minimised), which only waits.</summary>
    private const int RunningFps = 60;
    private const int PausedFps = 10;

    /// <summary>An unchanged frame is drawn again at least this often, in case the window's content was lost.</summary>
    private const double RedrawSeconds = 0.5;

    public static int Main(string[] args)
    {
        DesktopOptions options;
        InputScript? script;
        try
        {
            options = DesktopOptions.Parse(args);
            script = options.Help ? null : ReadInputScript(options.InputFile);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }

        var figures = new StartupFigures(options.Measure, options.IdleCpuSeconds);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        EngineMessages.Install();
        var dataDir = DataPaths.Resolve(options.DataDir, Environment.GetEnvironmentVariable("TILLVALE_DATA_DIR"));
        var dataProblem = DataFolderProblem(dataDir);

        // Neither the log, nor the fonts, nor the sound device, nor the tables' cipher need the window: they get ready
        // beside its opening.
        var logging = Task.Run(() => figures.Beside("log", () => new LogTool().Configure()));
        _ = Task.Run(() => figures.Beside("cipher", () =>
        {
            Ovix.ConfigTool.Rijndael.Warm();
            return true;
        }));
        var fonts = logging.ContinueWith(_ => figures.Beside("fonts", () => PrepareFonts(options)), TaskScheduler.Default);
        var sound = options.Bench
            ? Task.FromResult<RaylibAudioDevice?>(null)
            : logging.ContinueWith(_ => figures.Beside("sound", RaylibAudioDevice.TryOpen), TaskScheduler.Default);

        OpenWindow(options);
        figures.Phase("window");
        Finish(logging, () => false, "The log could not be set up");
        var log = PLog.GetLogger(typeof(Program));
        log.Info("Data folder: " + dataDir);
        if (dataProblem is not null)
            Report(log, "The data folder " + dataDir + " cannot be used (" + dataProblem + "): the game cannot save there. " +
                        "Pass --data-dir DIR or set TILLVALE_DATA_DIR to a folder that can be written.");
        figures.Phase("log, waited for");
        var font = Finish(fonts, () => new FontAtlas(null, null), "The fonts could not be prepared");
        font.Upload();
        figures.Phase("font atlas, waited for");
        var audio = Finish(sound, () => null, "The sound device could not be opened");
        figures.Phase("sound, waited for");

        // With a fixed step the wall clock moves with the frames too, from the moment of the launch: a frame number is
        // then the same moment for the game's timers and its countdowns however slowly the machine draws.
        var system = new SystemWallClock();
        var clock = new GameClock(options.FixedStep ? new ManualWallClock(system.UtcNow, system.TimeZone) : system);
        var random = new EngineRandom(options.Seed ?? Environment.TickCount);
        var host = new EngineHost(clock, random, font, audio);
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

        var exit = ExitOk;
        try
        {
            exit = options.Bench ? RunBench(host, renderer, font, options.BenchFrames) : RunGame(host, renderer, font, options, script, log, dataDir, args, figures);
        }
        catch (Exception e)
        {
            log.Fatal("The program stopped on an error", e);
            Console.Error.WriteLine("Tillvale stopped on an error: " + e.Message + " (see " + (LogTool.LogFilePath ?? "the log") + ")");
            exit = ExitError;
            // What the game has is still saved on the way out.
            QuitSafely(host, log);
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

    /// <summary>A step made beside the window's opening, once done; on an error it is said and the fallback taken.</summary>
    private static T Finish<T>(Task<T> step, Func<T> fallback, string failure)
    {
        try
        {
            return step.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Tillvale.Platform.Logging.EngineLog.LogError(failure + ": " + e);
            return fallback();
        }
    }

    /// <summary>An error the player should see: the log's console output shows errors as well.</summary>
    private static void Report(Tillvale.Platform.Logging.ILog log, string message) => log.Error(message);

    /// <exception cref="ArgumentException">The script cannot be read or parsed.</exception>
    private static InputScript? ReadInputScript(string? path)
    {
        if (path is null) return null;
        try
        {
            return InputScript.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            throw new ArgumentException("Cannot use the input script " + path + ": " + e.Message, e);
        }
    }

    /// <summary>Null when the data folder exists (made if need be) and is a folder, else what stands in the way.</summary>
    public static string? DataFolderProblem(string dataDir)
    {
        try
        {
            if (File.Exists(dataDir)) return "it is a file, not a folder";
            Directory.CreateDirectory(dataDir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static FontAtlas PrepareFonts(DesktopOptions options)
    {
        var (cjk, latin) = FontAtlas.Choose(options.CjkFont ?? Environment.GetEnvironmentVariable("TILLVALE_CJK_FONT"),
            options.LatinFont ?? Environment.GetEnvironmentVariable("TILLVALE_LATIN_FONT"));
        return new FontAtlas(cjk, latin);
    }

    private static void OpenWindow(DesktopOptions options)
    {
        Raylib.SetConfigFlags(options.Msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Tillvale 田园");
        Raylib.SetWindowMinSize(200, 300);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The frame loop keeps its own pace: it leaves out frames that would look the same.
        Raylib.SetTargetFPS(options.Bench ? RunningFps : 0);
        Rlgl.DisableBackfaceCulling();
        var monitor = Raylib.GetCurrentMonitor();
        var (screenW, screenH) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (screenW <= 0 || screenH <= 0 || (options.Width <= screenW && options.Height <= screenH)) return;
        var fit = Math.Min((float)screenW / options.Width, (float)screenH / options.Height);
        var (w, h) = (Math.Max(200, (int)(options.Width * fit)), Math.Max(300, (int)(options.Height * fit)));
        Raylib.SetWindowSize(w, h);
        EngineLogWarning(string.Create(CultureInfo.InvariantCulture,
            $"The window of {options.Width}x{options.Height} does not fit the screen of {screenW}x{screenH}: it opens at {w}x{h}"));
    }

    private static void EngineLogWarning(string message) => Tillvale.Platform.Logging.EngineLog.LogWarning(message);

    private static int RunGame(EngineHost host, RaylibRenderer renderer, FontAtlas font, DesktopOptions options, InputScript? script,
        Tillvale.Platform.Logging.ILog log, string dataDir, string[] args, StartupFigures figures)
    {
        var entry = options.Demo ? null : TillvaleGame.CreateEntry();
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
            figures.Phase("entry started");
        }

        var devPanel = new DevPanelHost(font, options.DevInput);
        var outputsWritten = true;
        var frame = 0;
        var wasFocused = Raylib.IsWindowFocused();
        var mouseDown = false;
        var lastMouse = Vector2.Zero;
        var pace = new FramePace(RunningFps);
        var lastDrawn = 0L;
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
            if ((script is null || frame > script.LastFrame) && !devPanel.TakesPointer()) ReadMouse(host, ref mouseDown, ref lastMouse);
            if (frame == 0) figures.Phase("first input");

            var delta = pace.FrameStarted(host.IsPaused ? PausedFps : RunningFps);
            if (!host.IsPaused)
            {
                var t0 = Stopwatch.GetTimestamp();
                host.RunFrame(options.FixedStep ? DesktopOptions.FixedStepSeconds : Math.Min(delta, 0.1f));
                figures.Updated(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            foreach (var file in options.DumpsAfterFrame(frame)) outputsWritten &= WriteFile(file, host.Ui.DumpJson(), "UI tree", log);
            var shots = options.ScreenshotsOfFrame(frame).ToList();
            if (frame == 0) figures.Phase("first update");
            frame++;
            var last = options.Frames is { } n && frame >= n;

            // A drawn frame's time counts from here: the game's drawing steps, then the driver's.
            var drawStart = Stopwatch.GetTimestamp();
            renderer.BeginFrame(Letterbox, Paper);
            host.Draw(renderer);
            devPanel.Draw(frame, renderer);
            var drawn = last || shots.Count > 0 || renderer.FrameChanged || Stopwatch.GetElapsedTime(lastDrawn).TotalSeconds >= RedrawSeconds;
            if (drawn)
            {
                Raylib.BeginDrawing();
                renderer.DrawFrame();
                if (shots.Count > 0)
                {
                    Rlgl.DrawRenderBatchActive();
                    foreach (var file in shots) outputsWritten &= SaveScreenshot(file, log);
                }
                if (last)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (options.Screenshot is { } shot) outputsWritten &= SaveScreenshot(shot, log);
                    if (options.DumpUi is { } dump) outputsWritten &= WriteFile(dump, host.Ui.DumpJson(), "UI tree", log);
                    if (options.DumpUi is { } panelDump) devPanel.Dump(panelDump);
                }
                Raylib.EndDrawing();
                lastDrawn = Stopwatch.GetTimestamp();
                figures.DrawTime(Stopwatch.GetElapsedTime(drawStart, lastDrawn).TotalMilliseconds);
            }
            else
            {
                Raylib.PollInputEvents();
            }
            figures.Drawn(drawn);
            if (frame == 1) figures.FirstFrameDrawn(log);
            font.Update();
            if (last || figures.IdleMeasured(host)) break;
            // A fixed step's frames are game time, not wall time: they run as fast as they are drawn.
            if (!options.FixedStep) pace.Wait();
        }
        host.Quit();
        figures.Report(log);
        if (StartUp.Failure is not null)
        {
            log.Error("The game did not start: " + StartUp.Failure + (StartUp.FailureDetail is { } detail ? " (" + detail + ")" : ""));
            return ExitStartUpFailed;
        }
        return outputsWritten ? ExitOk : ExitOutputNotWritten;
    }

    private static void QuitSafely(EngineHost host, Tillvale.Platform.Logging.ILog log)
    {
        try
        {
            host.Quit();
        }
        catch (Exception e)
        {
            log.Error("The quit path failed after the error", e);
        }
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

    /// <summary>Writes the frame being drawn as a PNG; false (said in the log) when the file cannot be written.</summary>
    private static bool SaveScreenshot(string path, Tillvale.Platform.Logging.ILog log)
    {
        if (PrepareOutput(path, "screenshot", log) is not { } full) return false;
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) log.Info("Screenshot written to " + full);
        else Report(log, "The screenshot could not be written to " + full);
        return ok;
    }

    private static bool WriteFile(string path, string text, string what, Tillvale.Platform.Logging.ILog log)
    {
        if (PrepareOutput(path, what, log) is not { } full) return false;
        try
        {
            File.WriteAllText(full, text);
            log.Info(what + " written to " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(log, "The " + what + " could not be written to " + full + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The output's full path with its folder made, or null (said in the log) when that cannot be.</summary>
    private static string? PrepareOutput(string path, string what, Tillvale.Platform.Logging.ILog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Report(log, "The " + what + " could not be written to " + path + ": " + e.Message);
            return null;
        }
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
            renderer.BeginFrame(Letterbox, Paper);
            host.Draw(renderer);
            renderer.DrawFrame();
            Rlgl.DrawRenderBatchActive();
            var t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var t3 = Stopwatch.GetTimestamp();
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
        var fps = 1000.0 / frame.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"average frame rate {fps:F1} fps"));
        host.Quit();
        return ExitOk;
    }

    private static void Print(string what, double[] samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-26} mean {sorted.Average(),8:F3} ms   p99 {p99,8:F3} ms"));
    }
}

/// <summary>
/// The frame loop's pace: each frame starts a frame's time after the last one did (a late frame does not make
/// the next ones hurry), and the time between starts is the game's delta.
/// </summary>
internal sealed class FramePace(int fps)
{
    private long _lastStart;
    private long _nextStart;

    /// <summary>Marks a frame's start at the given rate; the seconds since the last frame started (a 60th for the first).</summary>
    public float FrameStarted(int framesPerSecond)
    {
        fps = framesPerSecond;
        var now = Stopwatch.GetTimestamp();
        var delta = _lastStart == 0 ? 1f / fps : (float)Stopwatch.GetElapsedTime(_lastStart, now).TotalSeconds;
        _lastStart = now;
        var interval = Stopwatch.Frequency / fps;
        _nextStart = _nextStart == 0 || now - _nextStart > interval ? now + interval : _nextStart + interval;
        return delta;
    }

    /// <summary>Waits until the next frame's start.</summary>
    public void Wait()
    {
        var left = _nextStart - Stopwatch.GetTimestamp();
        if (left > 0) Raylib.WaitTime((double)left / Stopwatch.Frequency);
    }
}
