/*
 * Tests the immediate-mode GUI by running whole frames with made-up pointer, wheel and key input.
 * Driver wraps a draw callback: each pass begins a frame, draws and ends the frame into a new
 * recording renderer. Tests usually run an idle pass first, because a widget's rectangle is known
 * only after it has been laid out, and then aim input at the rectangle found. State such as a
 * field's value or a scroll position lives in the test and is updated by the callback.
 */
using Ovix.Basic.DevTools;
using Ovix.Basic.DevTools.GUI;
using Tillvale.Platform.Rendering;

namespace Tillvale.Tests.DevTools;

public class ImmediateGuiTests
{
    private static readonly Vector2 Screen = new(540, 960);
    /// <summary>
    /// Negative coordinates lie off the screen, so this pointer touches no widget.
    /// </summary>
    private static readonly Vector2 Away = new(-10, -10);

    /// <summary>
    /// Supplies method signatures for the panel to lay out; the long one has four parameters of
    /// different types, each needing an editor.
    /// </summary>
    private sealed class Loud
    {
        public void SetRemoteLoggerIP(string ip) => _ = ip;

        public void AVeryLongCommandNameThatDoesNotFitBesideAnother(int count, float ratio, bool flag, string text) => _ = (count, ratio, flag, text);
    }

    /// <summary>Runs passes of one draw with a pointer that presses and releases where asked.</summary>
    private sealed class Driver(Action<IImGui> draw)
    {
        public ImmediateGui Gui { get; } = new(new ApproximateTextMeasurer());
        /// <summary>
        /// Replaced on each pass, so its texts and commands show the latest frame only.
        /// </summary>
        public RecordingRenderer Renderer { get; private set; } = new();

        public void Pass(ImGuiInput input)
        {
            Renderer = new RecordingRenderer();
            Gui.BeginFrame(Screen, input);
            draw(Gui);
            Gui.EndFrame(Renderer);
        }

        public void Idle() => Pass(new ImGuiInput(Away));

        /// <summary>
        /// A click takes two passes, with the press in one frame and the release in the next, at
        /// the same point.
        /// </summary>
        public void Click(Vector2 at)
        {
            Pass(new ImGuiInput(at, Down: true, Pressed: true));
            Pass(new ImGuiInput(at, Released: true));
        }

        /// <summary>
        /// Searches the widgets of the latest pass and throws if none has the text, so a pass that
        /// shows the widget must come first.
        /// </summary>
        public ImGuiWidget Widget(string text) => Gui.Widgets.First(w => w.Text == text);
    }

    /// <summary>
    /// Both ends of the click must be on an enabled button; the last row does both on a disabled
    /// one and expects nothing.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Clicks => new()
    {
        { "pressed and released on it", true, true, true },
        { "pressed on it, released off it", true, false, false },
        { "pressed off it, released on it", false, true, false },
        { "disabled", true, true, false },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void AButtonAnswersAClickThatStartsAndEndsOnIt(string what, bool pressOn, bool releaseOn, bool clicks)
    {
        var clicked = 0;
        // The row's description doubles as the switch, so rewording "disabled" in the table would
        // enable the button.
        var enabled = what != "disabled";
        var driver = new Driver(gui =>
        {
            gui.BeginVertical(width: gui.ScreenWidth, height: gui.ScreenHeight);
            gui.Enabled = enabled;
            if (gui.Button("OK", 100, 40)) clicked++;
            gui.EndVertical();
        });
        // Lays the button out once so that its centre can be read.
        driver.Idle();
        var on = driver.Widget("OK").Rect.Center;

        driver.Pass(new ImGuiInput(pressOn ? on : Away, Down: true, Pressed: true));
        driver.Pass(new ImGuiInput(releaseOn ? on : Away, Released: true));

        Assert.True(clicked == (clicks ? 1 : 0), what);
        Assert.True(driver.Gui.Covers(on));
        Assert.False(driver.Gui.Covers(new Vector2(300, 500)));
    }

    [Fact]
    public void TheOpenPanelWithLongCommandsStaysOnTheScreenWithNothingOverlapping()
    {
        using var host = new HeadlessHost();
        var tool = DevTool.Create();
        tool.AppVersion = () => "0.0.1";
        tool.DeviceUniqueId = () => "45ddf631df92caafdc1ee10cf82d481f";
        var menu = tool.GetOrCreateMenu("CMD");
        var loud = new Loud();
        // The short names share one method, since here only the width of their titles matters; the
        // long name gets the method with four parameters.
        foreach (var name in new[] { "SetRemoteLoggerIP", "UploadDebugInfo", "ThrowException", "清除数据", "AVeryLongCommandNameThatDoesNotFitBesideAnother" })
            menu.RegisterCommand("Debug", name, typeof(Loud).GetMethod(name.StartsWith("AVery", StringComparison.Ordinal)
                ? nameof(Loud.AVeryLongCommandNameThatDoesNotFitBesideAnother) : nameof(Loud.SetRemoteLoggerIP))!, loud);
        tool.DevToolGUI.AddMessage("System.InvalidOperationException: x\n   at Tillvale.Somewhere.Deep.Inside.AMethodWithAVeryLongNameIndeed(Object argument, IntPtr* more) in /a/long/path/to/a/file/that/goes/on/and/on.cs:line 12");
        var panel = tool.DevToolGUI;
        var driver = new Driver(panel.Draw);
        // Each stage is drawn before the next widget is looked up: open the panel, choose the
        // menu, choose the command, then draw once more so the widgets checked include the
        // parameter editors.
        panel.ToggleShown();
        driver.Idle();
        driver.Click(driver.Widget("CMD").Rect.Center);
        driver.Idle();
        driver.Click(driver.Widget("AVeryLongCommandNameThatDoesNotFitBesideAnother").Rect.Center);
        driver.Idle();

        var widgets = driver.Gui.Widgets;
        // The label uses the runtime's type name, so a float parameter reads "Single".
        Assert.Contains(widgets, w => w is { Kind: ImGuiWidgetKind.TextField, Text: "ratio (Single)" });
        Assert.Contains(widgets, w => w is { Kind: ImGuiWidgetKind.Button, Text: DevCommandGUIDrawer.RunButton });
        foreach (var w in widgets)
            Assert.True(w.Rect.X >= 0 && w.Rect.XMax <= Screen.X + 0.01f && w.Rect.Y >= 0, w.Kind + " \"" + w.Text + "\" leaves the screen: " + w.Rect);
        // Starting the inner loop at i + 1 compares each pair once and never a widget with itself.
        for (var i = 0; i < widgets.Count; i++)
            for (var j = i + 1; j < widgets.Count; j++)
                Assert.False(widgets[i].Rect.Overlaps(widgets[j].Rect),
                    "\"" + widgets[i].Text + "\" " + widgets[i].Rect + " overlaps \"" + widgets[j].Text + "\" " + widgets[j].Rect);
        // Every text lies inside the screen too: long lines are wrapped, long titles shortened.
        foreach (var text in driver.Renderer.Commands.Where(c => c.Kind == "text"))
            Assert.True(text.Bounds.XMax <= Screen.X + 0.5f, "\"" + text.Text + "\" runs past the edge: " + text.Bounds);
    }

    [Fact]
    public void ATextFieldIsFocusedByAClickEditedByKeysAndLeftByEnterOrAClickElsewhere()
    {
        // The value the caller holds, apart from the text being edited: the callback changes it
        // only when that text parses as an integer.
        var value = "12";
        var driver = new Driver(gui =>
        {
            gui.BeginVertical(width: gui.ScreenWidth, height: gui.ScreenHeight);
            var edited = gui.TextField("n", value);
            // Like a number editor: only what parses is taken.
            if (int.TryParse(edited, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            gui.Button("Elsewhere");
            gui.EndVertical();
        });
        driver.Idle();
        var field = driver.Widget("n").Rect.Center;

        // The press and the typed key arrive in one pass, so focus must be taken before the text
        // is handled: "12" becomes "123" at once.
        driver.Pass(new ImGuiInput(field, Down: true, Pressed: true, Typed: "3"));
        Assert.Equal("n", driver.Gui.FocusedField);
        Assert.Equal("123", value);
        driver.Pass(new ImGuiInput(field, Typed: "x"));
        Assert.Equal("123", value);
        // What does not parse stays in the field while it is edited, and goes when it is left.
        Assert.Contains(driver.Renderer.Texts, t => t == "123x");
        // The field holds "123x", so the first backspace gives "123" and the second "12".
        driver.Pass(new ImGuiInput(field, Backspace: true));
        driver.Pass(new ImGuiInput(field, Backspace: true));
        Assert.Equal("12", value);
        // The typed key counts before Enter leaves the field, so the value is 127 and the focus is
        // gone after the same pass.
        driver.Pass(new ImGuiInput(field, Typed: "7", Submit: true));
        Assert.Null(driver.Gui.FocusedField);
        Assert.Equal("127", value);

        // Typing "q" makes text that does not parse, so the value stays 127. Clicking the other
        // button drops the text, and the next pass draws the value again.
        driver.Pass(new ImGuiInput(field, Down: true, Pressed: true));
        driver.Pass(new ImGuiInput(field, Typed: "q"));
        driver.Click(driver.Widget("Elsewhere").Rect.Center);
        Assert.Null(driver.Gui.FocusedField);
        driver.Idle();
        Assert.Contains(driver.Renderer.Texts, t => t == "127");
        Assert.DoesNotContain(driver.Renderer.Texts, t => t.Contains('q'));
    }

    [Fact]
    public void AScrollViewScrollsByTheWheelWithinItsContentAndDrawsOnlyWhatShows()
    {
        var scroll = Vector2.Zero;
        var driver = new Driver(gui =>
        {
            gui.BeginVertical(width: gui.ScreenWidth, height: gui.ScreenHeight);
            // The caller keeps the scroll position: it is passed in on each frame and replaced by
            // the one returned.
            scroll = gui.BeginScrollView(scroll, GuiStyle.Box, 200);
            for (var i = 0; i < 30; i++) gui.Box("row " + i);
            gui.EndScrollView();
            gui.EndVertical();
        });
        driver.Idle();
        driver.Idle();
        // A point inside the 200-high view, so that the wheel acts on it.
        var view = new Vector2(270, 100);
        Assert.Contains(driver.Renderer.Texts, t => t == "row 0");
        Assert.DoesNotContain(driver.Renderer.Texts, t => t == "row 29");

        // Far more wheel steps than the rows need, so the position must stop at the end of the
        // content: the last row is shown and nothing scrolls past it.
        for (var i = 0; i < 100; i++) driver.Pass(new ImGuiInput(view, Wheel: -1));
        Assert.DoesNotContain(driver.Renderer.Texts, t => t == "row 0");
        Assert.Contains(driver.Renderer.Texts, t => t == "row 29");
        var last = driver.Gui.Widgets.Single(w => w.Text == "row 29").Rect;
        Assert.True(last.YMax <= 200 + 0.5f, "the last row is not brought in: " + last);
        // The widget list is limited to the view too, not just the drawn texts.
        Assert.All(driver.Gui.Widgets, w => Assert.True(w.Rect.Y >= 0 && w.Rect.YMax <= 200 + 0.5f, w.Text + " shows outside the view"));

        // Scrolling back as far must stop at exactly zero and not go negative.
        for (var i = 0; i < 100; i++) driver.Pass(new ImGuiInput(view, Wheel: 1));
        Assert.Equal(0, scroll.Y);
    }
}
