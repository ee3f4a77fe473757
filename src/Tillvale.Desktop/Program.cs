using System.Globalization;
using log4net;
using Raylib_cs;
using Tillvale.Basic.Logging;
using Tillvale.Platform;
using Tillvale.Platform.Demo;
using Tillvale.Platform.Storage;
using PLog = Tillvale.Platform.Logging.LogManager;
using RColor = Raylib_cs.Color;

namespace Tillvale.Desktop;

/// <summary>
/// The desktop program's start and end: the options read, the log, fonts, sound and window made ready, the game
/// started and its <see cref="FrameLoop"/> run (or the <see cref="BenchLoop"/>), then everything let go with an exit code.
/// </summary>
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

    internal static readonly RColor Letterbox = new(0x2B, 0x3A, 0x2F, 255);
    internal static readonly RColor Paper = new(0xF6, 0xF1, 0xE3, 255);

    /// <summary>The frame rate of the running game at its busiest (the frame policy lowers it while little moves).</summary>
    internal const int RunningFps = FramePolicy.FullFps;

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
            exit = options.Bench ? BenchLoop.Run(host, renderer, font, options.BenchFrames) : RunGame(host, renderer, font, options, script, log, dataDir, args, figures);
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
    internal static void Report(Tillvale.Platform.Logging.ILog log, string message) => log.Error(message);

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

        var outputsWritten = new FrameLoop(host, renderer, font, options, script, log, figures).Run();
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
}
