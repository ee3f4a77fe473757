/*
 * Times one immediate-mode pass over the open developer panel. Setup registers commands, adds
 * error messages, shows the panel and clicks its way to a command, so that the argument editors
 * are on screen. Clicks work on the widgets recorded by an earlier pass, so each needs a pass
 * before it that drew its target.
 */
using System.Numerics;
using Ovix.Basic.DevTools;
using Ovix.Basic.DevTools.GUI;
using Tillvale.Platform;
using Tillvale.Platform.Rendering;

namespace Tillvale.Bench.Ui;

/// <summary>One pass of the open developer panel: a command with four argument editors and ten error messages with stacks.</summary>
public sealed class DevPanelBench : IBenchmark
{
    private readonly NullRenderer _renderer = new();
    private ImmediateGui? _gui;
    private DevToolGUI? _panel;

    public string Name => "ui-dev-panel-pass";

    public double? TargetMs => 1.0;

    private sealed class Probe
    {
        /// <summary>
        /// The four parameter types are what the panel builds its editors from; the body only
        /// discards the values.
        /// </summary>
        public void Run(int count, string name, bool flag, float ratio) => _ = (count, name, flag, ratio);
    }

    public void Setup()
    {
        _ = new HeadlessHost();
        var tool = DevTool.Create();
        var menu = tool.GetOrCreateMenu("CMD");
        foreach (var name in new[] { "SetRemoteLoggerIP", "UploadDebugInfo", "ThrowException", "清除数据" })
            menu.RegisterCommand("Debug", name, typeof(Probe).GetMethod(nameof(Probe.Run))!, new Probe());
        _panel = tool.DevToolGUI;
        for (var i = 0; i < 20; i++)
        {
            // Really thrown and caught, because an exception has no stack trace until it is
            // thrown.
            try
            {
                throw new InvalidOperationException("failure " + i);
            }
            catch (InvalidOperationException e)
            {
                _panel.AddMessage(e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace + "\n   at Tillvale.Somewhere.Else() in /src/file.cs:line " + i);
            }
        }
        _gui = new ImmediateGui(new ApproximateTextMeasurer());
        _panel.ToggleShown();
        Pass(default);
        Click("CMD");
        Click("SetRemoteLoggerIP");
    }

    /// <summary>
    /// The pointer lies outside the panel's area, so no widget is under it and each pass draws the
    /// same state.
    /// </summary>
    public void Run() => Pass(new ImGuiInput(new Vector2(-1, -1)));

    private void Click(string text)
    {
        var at = _gui!.Widgets.First(w => w.Text == text).Rect.Center;
        // Press and release arrive in one pass. The second pass leaves the pointer in place with
        // no button down, and draws what the click opened, so that the next Click can find it.
        // First throws if no widget has the text.
        Pass(new ImGuiInput(at, Down: true, Pressed: true, Released: true));
        Pass(new ImGuiInput(at));
    }

    private void Pass(ImGuiInput input)
    {
        _gui!.BeginFrame(new Vector2(540, 960), input);
        _panel!.Draw(_gui);
        _gui.EndFrame(_renderer);
    }
}
