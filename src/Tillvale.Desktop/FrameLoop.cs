using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tillvale.Platform;
using Tillvale.Platform.UI;
using static Tillvale.Desktop.Program;

namespace Tillvale.Desktop;

/// <summary>
/// The game's frames in the window once it has started: the pointer handed to the game, a frame run, drawn when the
/// frame policy wants it, the screenshots and UI dumps asked for written, and the wait until the next frame.
/// </summary>
internal sealed class FrameLoop(EngineHost host, RaylibRenderer renderer, FontAtlas font, DesktopOptions options, InputScript? script,
    Tillvale.Platform.Logging.ILog log, StartupFigures figures)
{
    /// <summary>Runs frames until the window closes, the game asks to quit or the counted frames are done; whether every file asked for was written.</summary>
    public bool Run()
    {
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
        Func<bool> wake = () => host.QuitRequested || EventsArrived(focus.IsFocused);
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
            if (!options.FixedStep) pace.WaitUntil(nextStart, policy.Rate < RunningFps ? wake : null);
        }
        return outputsWritten;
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
}
