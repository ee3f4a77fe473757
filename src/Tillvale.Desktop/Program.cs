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

    /// <summary>The game ran, but its quit save could not be written: what was played since the last lasting save is lost.</summary>
    public const int ExitQuitSaveFailed = 5;

    private static readonly RColor Letterbox = new(0x2B, 0x3A, 0x2F, 255);
    private static readonly RColor Paper = new(0xF6, 0xF1, 0xE3, 255);

    /// <summary>The frame rate of the running game at its busiest (the frame policy lowers it while little moves).</summary>
    private const int RunningFps = FramePolicy.FullFps;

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

        var figures = new StartupFigures(options.Measure, options.IdleCpuSeconds, options.IdlePaused);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        EngineMessages.Install();
        var dataDir = DataPaths.Resolve(options.DataDir, Environment.GetEnvironmentVariable("TILLVALE_DATA_DIR"));
        var dataProblem = DataFolderProblem(dataDir);

        // Neither the log, nor the fonts, nor the sound device, nor the tables' cipher need the window: they get ready
        // beside its opening.
        // The log file gets every line; the terminal what a player needs, unless asked for everything.
        LogTool.TerminalShowsAll = options.Verbose;
        LogTool.TerminalLoggers.Add(typeof(Program).FullName!);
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
        log.Info("Log file (every line): " + (LogTool.LogFilePath ?? "none"));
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
        // Multisampling needs the window's own buffer: the kept picture would lose it.
        var renderer = new RaylibRenderer(font) { KeepsPicture = !options.Msaa };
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
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Quit with exit code {exit}"));
            renderer.Release();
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
        RasteriserThreads.Apply();
        Raylib.SetConfigFlags(options.Msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, Tillvale.Basic.UI.Layouts.LoadingScreenLayout.GameName);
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
        var focus = new FocusPause(Raylib.IsWindowFocused());
        var mouseDown = false;
        var lastMouse = Vector2.Zero;
        var pace = new FramePace();
        var policy = new FramePolicy();
        // A counted run (frames, a script, a fixed step) keeps a frame a 60th of a second: its frames mean what they did.
        var counted = options.Frames is not null || script is not null || options.FixedStep;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                log.Info("The window was closed");
                break;
            }
            if (host.QuitRequested) break;

            // Shown again, focused anew or resized, the window's content may be gone: it is drawn whatever changed.
            var asked = Raylib.IsWindowResized();
            if (focus.Update(host, Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized())) asked = true;

            var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            host.Ui.View = view;
            renderer.View = view;
            host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            script?.Feed(frame, host);
            var input = counted || devPanel.IsShown || mouseDown;
            if ((script is null || frame > script.LastFrame) && !devPanel.TakesPointer()) input |= ReadMouse(host, ref mouseDown, ref lastMouse);
            if (frame == 0) figures.Phase("first input");

            var (delta, frameStart) = pace.FrameStarted();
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
            var paused = host.IsPaused;
            var wanted = last || shots.Count > 0;
            var changed = false;
            // Paused, nothing moves: the frame's steps are not even gathered unless it is to be drawn.
            if (!paused || asked || wanted)
            {
                renderer.BeginFrame(Letterbox, Paper);
                host.Draw(renderer);
                devPanel.Draw(frame, renderer);
                changed = renderer.FrameChanged;
            }
            var drawn = policy.ShouldDraw(frameStart, changed, paused, asked || wanted);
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
                figures.DrawTime(Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
            }
            else
            {
                Raylib.PollInputEvents();
            }
            figures.Drawn(drawn);
            if (frame == 1) figures.FirstFrameDrawn(log);
            font.Update();
            if (last || figures.IdleMeasured(host)) break;
            var motion = paused ? MotionKind.None : host.Motion.Kind;
            var nextStart = policy.Next(frameStart, new FrameReport(input, motion, changed, paused));
            // A fixed step's frames are game time, not wall time: they run as fast as they are drawn. At a low rate the
            // events are looked at meanwhile: a press is answered at once, not at the next slow frame.
            if (!options.FixedStep) pace.WaitUntil(nextStart, policy.Rate < RunningFps ? () => host.QuitRequested || EventsArrived(focus.IsFocused) : null);
        }
        host.Quit();
        figures.Report(log);
        if (StartUp.Failure is not null)
        {
            log.Error("The game did not start: " + StartUp.Failure + (StartUp.FailureDetail is { } detail ? " (" + detail + ")" : ""));
            return ExitStartUpFailed;
        }
        if (QuitSaveFailed()) return ExitQuitSaveFailed;
        return outputsWritten ? ExitOk : ExitOutputNotWritten;
    }

    /// <summary>Says on the console, in one line, that the quit save failed and why; true when it did.</summary>
    public static bool QuitSaveFailed()
    {
        if (GameEnvironment.Current.QuitSaveProblem is not { } problem) return false;
        Console.Error.WriteLine(QuitSaveFailedLine(problem));
        return true;
    }

    public static string QuitSaveFailedLine(Tillvale.Basic.Savegame.SaveProblem problem) =>
        "Tillvale could not save on quit (" + problem.Reason + ": " + problem.Detail + "); what was played since the last save is lost";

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

    /// <summary>Hands the frame's pointer to the game; whether the player did anything with it.</summary>
    private static bool ReadMouse(EngineHost host, ref bool down, ref Vector2 last)
    {
        var m = Raylib.GetMousePosition();
        var acted = m != last;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            down = true;
            acted = true;
            host.Ui.WindowPointerDown(m);
        }
        else if (down && m != last) host.Ui.WindowPointerMove(m);
        if (down && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            down = false;
            acted = true;
            host.Ui.WindowPointerUp(m);
        }
        last = m;
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            acted = true;
            host.Ui.Input.Scroll(host.Ui.View.WindowToCanvas(m), new Vector2(-wheel.X, wheel.Y));
        }
        return acted || AnyKey(k => Raylib.IsKeyDown(k));
    }

    private static readonly KeyboardKey[] Keys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    private static bool AnyKey(Func<KeyboardKey, bool> test)
    {
        foreach (var k in Keys)
            if (test(k))
                return true;
        return false;
    }

    /// <summary>Whether the events just looked for hold something the next frame must answer at once.</summary>
    private static bool EventsArrived(bool wasFocused) =>
        Raylib.GetMouseDelta() != Vector2.Zero || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left) ||
        Raylib.GetMouseWheelMoveV() != Vector2.Zero || Raylib.IsWindowResized() || Raylib.WindowShouldClose() ||
        AnyKey(k => Raylib.IsKeyPressed(k)) || AnyKey(k => Raylib.IsKeyReleased(k)) ||
        (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized()) != wasFocused;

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
/// The frame loop's clock and its waits: the time between frame starts is the game's delta, and a wait sleeps (it
/// does not spin on the clock), looking at the window's events now and then when asked to wake for them.
/// </summary>
internal sealed class FramePace
{
    /// <summary>How often a long wait looks at the events.</summary>
    private const double EventSliceSeconds = 1.0 / 60;

    private long _lastStart;

    /// <summary>Marks a frame's start: the seconds since the last one started (a 60th for the first), and the start on the pace's clock.</summary>
    public (float Delta, double Start) FrameStarted()
    {
        var now = Stopwatch.GetTimestamp();
        var delta = _lastStart == 0 ? 1f / FramePolicy.FullFps : (float)Stopwatch.GetElapsedTime(_lastStart, now).TotalSeconds;
        _lastStart = now;
        return (delta, Seconds(now));
    }

    public static double Seconds(long timestamp) => (double)timestamp / Stopwatch.Frequency;

    /// <summary>Sleeps until the given start; with <paramref name="wake"/>, events are looked for meanwhile and the wait ends when it holds.</summary>
    // The frame loop's own wait between frames is the one place the main thread sleeps: nothing else runs there then.
#pragma warning disable RS0030
    public void WaitUntil(double start, Func<bool>? wake)
    {
        while (true)
        {
            var left = start - Seconds(Stopwatch.GetTimestamp());
            if (left <= 0) return;
            if (wake is null)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left));
                return;
            }
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, EventSliceSeconds)));
            Raylib.PollInputEvents();
            if (wake()) return;
        }
    }
#pragma warning restore RS0030
}
