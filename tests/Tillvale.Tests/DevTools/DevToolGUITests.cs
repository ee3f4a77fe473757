/*
 * Drives the developer panel through a scripted GUI and checks what it draws and which commands it
 * runs. A test queues a press, a typed text or a flip, and Pass then draws one frame in which the
 * panel reacts. The elements read afterwards are those of the last pass, so a change is often
 * followed by a second pass before it is checked. Commands are methods of a probe that records its
 * arguments, which shows the values that really reached the call.
 */
using Ovix.Basic.DevTools;
using Tillvale.Basic.Logging;
using Ovix.Basic.DevTools.GUI;
using Tillvale.Platform.Logging;

namespace Tillvale.Tests.DevTools;

public class DevToolGUITests
{
    /// <summary>Commands whose calls the tests read.</summary>
    private sealed class Probe
    {
        /// <summary>
        /// One entry per call with the arguments in parameter order, so a position here matches the
        /// position of the editor on the panel.
        /// </summary>
        public readonly List<object?[]> Calls = [];

        /// <summary>
        /// Covers a number, a text, a toggle and, with Uri, a type for which the panel has no
        /// editor.
        /// </summary>
        public void Run(int count, string name, bool flag, Uri? target) => Calls.Add([count, name, flag, target]);

        public void Numbers(long big, short small, float ratio, double exact) => Calls.Add([big, small, ratio, exact]);

        public void Fail() => throw new InvalidOperationException("probe failed");

        public void Nothing() => Calls.Add([]);
    }

    /// <summary>
    /// Builds a fresh panel, menu and GUI for each test, so no selection or message carries over.
    /// </summary>
    private static (DevToolGUI Panel, DevToolMenu Menu, ScriptedImGui Gui) Panel()
    {
        var panel = new DevToolGUI(() => "9.9.9", () => "device-7");
        var menu = new DevToolMenu("CMD", panel);
        menu.AddToGUI(panel);
        return (panel, menu, new ScriptedImGui());
    }

    /// <summary>
    /// Finds the method by name through reflection, which sees only public methods here; the
    /// probe's methods must stay public.
    /// </summary>
    private static void Add(DevToolMenu menu, Probe probe, string name, string method, string group = "Debug") =>
        menu.RegisterCommand(group, name, typeof(Probe).GetMethod(method)!, probe);

    /// <summary>Opens the panel on the first menu and the first command of the given group tab.</summary>
    private static void OpenOn(DevToolGUI panel, ScriptedImGui gui, string command)
    {
        // Each press takes effect during its pass, so what it opens can be pressed only in a later
        // one: first the panel, then the menu, then the command.
        gui.Press("DEV").Pass(panel.Draw);
        gui.Press("CMD").Pass(panel.Draw);
        gui.Pass(panel.Draw);
        // The chosen tab is drawn disabled. The command is pressed only when it is not already the
        // chosen one.
        if (!gui.Buttons.Any(b => b.Text == command && !b.Enabled)) gui.Press(command).Pass(panel.Draw);
        // Draws the chosen command's editors, so that callers can read or use them at once.
        gui.Pass(panel.Draw);
    }

    [Theory]
    [InlineData(50, 50)]
    [InlineData(51, 20)]
    public void MessagesAreNewestFirstCutBackToTwentyPastFiftyAndTheNewestTenShown(int added, int kept)
    {
        var (panel, _, gui) = Panel();
        for (var i = 1; i <= added; i++) panel.AddMessage("m" + i);

        Assert.Equal(kept, panel.Messages.Count);
        Assert.Equal("m" + added, panel.Messages[0]);
        // With 51 messages the list is cut to 20, m51 down to m32; with 50 nothing is cut and m1
        // is still last.
        Assert.Equal("m" + (added - kept + 1), panel.Messages[^1]);

        gui.Press("DEV").Pass(panel.Draw);
        var list = gui.All().Single(e => e.Kind == "Scroll");
        // Only ten are drawn, from m51 to m42 in the second case, although more are kept.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "m" + (added - i)), list.Children.Where(c => c.Kind == "Box").Select(c => c.Text));
    }

    [Fact]
    public void DevOpensAndClosesThePanelAndSaysSoEachTime()
    {
        var (panel, _, gui) = Panel();
        var states = new List<bool>();
        panel.OnMenuShowStateChanged += states.Add;

        gui.Pass(panel.Draw);
        Assert.Equal(["9.9.9", "device-7"], gui.All().Where(e => e.Kind == "Label").Select(e => e.Text));
        Assert.Equal(["DEV"], gui.Buttons.Select(b => b.Text));

        gui.Press("DEV").Pass(panel.Draw);
        gui.Pass(panel.Draw);
        Assert.Equal(["DEV", "CMD"], gui.Buttons.Select(b => b.Text));
        gui.Press("DEV").Pass(panel.Draw);
        gui.Pass(panel.Draw);

        // Just the two presses raise the event; the passes without a press add nothing.
        Assert.Equal([true, false], states);
        Assert.Equal(["DEV"], gui.Buttons.Select(b => b.Text));
    }

    [Fact]
    public void FiveCommandsMakeTwoRowsOfTabsWithASpaceBeforeEveryButTheFirst()
    {
        var (panel, menu, gui) = Panel();
        var probe = new Probe();
        foreach (var name in new[] { "A", "B", "C", "D", "E" }) Add(menu, probe, name, nameof(Probe.Nothing));

        OpenOn(panel, gui, "A");

        // Looking for the boxed row that holds E picks the command tabs and not the rows of menus
        // or groups.
        var row = gui.All().Single(e => e is { Kind: "Horizontal", Style: GuiStyle.Box } && e.Descendants().Any(d => d.Text == "E"));
        var tabs = Assert.Single(row.Children);
        // Four tabs fit in a row. The fifth opens a second row, 15 below, and still has its space
        // of 40, since only the very first tab goes without.
        Assert.Equal(["H", "S:15", "H"], tabs.Shape());
        Assert.Equal(["B:A", "S:40", "B:B", "S:40", "B:C", "S:40", "B:D"], tabs.Children[0].Shape());
        Assert.Equal(["S:40", "B:E"], tabs.Children[2].Shape());
        // The chosen one is drawn disabled.
        Assert.Equal(["A"], row.Descendants().Where(e => e is { Kind: "Button", Enabled: false }).Select(e => e.Text));
        Assert.All(row.Descendants().Where(e => e.Kind == "Button"), b => Assert.Equal(panel.Layout.ButtonHeight, b.Height));
    }

    [Fact]
    public void ArgumentsStartAtTheirTypesDefaultsInEditorsByKindAndRunAsShown()
    {
        var (panel, menu, gui) = Panel();
        var probe = new Probe();
        Add(menu, probe, "Run", nameof(Probe.Run));

        OpenOn(panel, gui, "Run");

        // A parameter's row is known by its leading label; the editor is the element after it.
        var rows = gui.All().Where(e => e.Kind == "Horizontal" && e.Children.FirstOrDefault()?.Kind == "Label").ToList();
        var editors = rows.Select(r => (r.Children[0].Text, r.Children[1].Kind, r.Children[1].Text, r.Children[1].Enabled, r.Children[1].On)).ToList();
        Assert.Equal(
        [
            ("count (Int32)", "TextField", "0", true, false),
            ("name (String)", "TextField", "", true, false),
            ("flag (Boolean)", "Toggle", "", true, false),
            ("target (Uri)", "TextField", DevCommandGUIDrawer.UnrecognizedParameterType, false, false),
        ], editors);
        Assert.All(rows, r => Assert.Equal(gui.ScreenWidth / 2, r.Children[0].Width));
        Assert.Contains(gui.All(), e => e is { Kind: "Label", Text: "Run", Centred: true });

        gui.Press(DevCommandGUIDrawer.RunButton).Pass(panel.Draw);

        var call = Assert.Single(probe.Calls);
        // The text argument arrives as an empty string, not null, while the Uri without an editor
        // arrives as null.
        Assert.Equal([0, "", false, null], call);
        // The line says that the command succeeded and joins the arguments with commas; the empty
        // text and the null both leave a blank.
        Assert.Equal("执行成功:[Run], params: [0,,False,]", panel.Messages[0]);
    }

    /// <summary>
    /// Each row gives a field, the typed text and the value the command must receive. Texts out of
    /// range fall back to 0, such as 70000 for a short, which ends at 32767. The text 1,5 must give
    /// 0 too, not 15, so a comma is not accepted as a digit separator.
    /// </summary>
    public static TheoryData<string, string, object?> Edits => new()
    {
        { "count (Int32)", "12", 12 },
        { "count (Int32)", "1a", 0 },
        { "count (Int32)", "", 0 },
        { "count (Int32)", "99999999999", 0 },
        { "big (Int64)", "-5", -5L },
        { "small (Int16)", "70000", (short)0 },
        { "small (Int16)", "-12", (short)-12 },
        { "ratio (Single)", "1.5", 1.5f },
        { "ratio (Single)", "1,5", 0f },
        { "exact (Double)", "2.25", 2.25 },
        { "exact (Double)", "x", 0.0 },
        { "name (String)", "abc", "abc" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void TypedTextTakesEffectOnlyWhenItParsesAsTheValuesKind(string field, string typed, object? expected)
    {
        var (panel, menu, gui) = Panel();
        var probe = new Probe();
        // The field decides the command: count and name belong to Run, the other number types to
        // Numbers.
        var command = field.StartsWith("count", StringComparison.Ordinal) || field.StartsWith("name", StringComparison.Ordinal) ? "Run" : "Numbers";
        Add(menu, probe, command, command == "Run" ? nameof(Probe.Run) : nameof(Probe.Numbers));
        OpenOn(panel, gui, command);

        gui.Type(field, typed).Pass(panel.Draw);
        gui.Pass(panel.Draw);
        // Counts text fields and toggles in drawing order, which is the parameter order, so the
        // index also finds the argument: small is at 1 in Numbers.
        var index = gui.All().Where(e => e.Kind is "TextField" or "Toggle").Select(e => e.Id).ToList().IndexOf(field);
        gui.Press(DevCommandGUIDrawer.RunButton).Pass(panel.Draw);

        Assert.Equal(expected, Assert.Single(probe.Calls)[index]);
        // A text that did not parse is not kept: the field shows the value again.
        var shown = gui.All().Single(e => e.Id == field).Text;
        // The invariant culture keeps the expected text at 1.5 on machines that write decimals
        // with a comma.
        Assert.Equal(Convert.ToString(expected, System.Globalization.CultureInfo.InvariantCulture), shown);
    }

    [Fact]
    public void AToggleFlipsItsValueAndAFailingCommandGoesToTheErrorLogNotToASuccessLine()
    {
        var (panel, menu, gui) = Panel();
        var probe = new Probe();
        Add(menu, probe, "Run", nameof(Probe.Run));
        Add(menu, probe, "Fail", nameof(Probe.Fail));
        OpenOn(panel, gui, "Run");

        gui.Flip("flag (Boolean)").Pass(panel.Draw);
        gui.Press(DevCommandGUIDrawer.RunButton).Pass(panel.Draw);
        Assert.Equal(true, Assert.Single(probe.Calls)[2]);

        // Switches to the other command first; the run button of the later pass then belongs to
        // Fail.
        gui.Press("Fail").Pass(panel.Draw);
        var errors = new List<string>();
        // The log event is static and may carry messages from other tests and threads, hence the
        // text filter and the lock. Messages seen while LogTool forwards one are left out, because
        // exactly one entry is expected.
        void Listen(string c, string s, EngineLogType t)
        {
            if (c.Contains("probe failed", StringComparison.Ordinal) && !LogTool.IsForwardingEngineMessage) lock (errors) errors.Add(c + "\n" + s);
        }
        EngineLog.MessageReceived += Listen;
        try
        {
            gui.Press(DevCommandGUIDrawer.RunButton).Pass(panel.Draw);
        }
        finally
        {
            // The handler is removed even when the pass throws, since a static event would
            // otherwise keep it for later tests.
            EngineLog.MessageReceived -= Listen;
        }
        // The search is case-sensitive, so the words "probe failed" do not satisfy it; the entry
        // must also name Fail itself.
        Assert.Contains(nameof(Probe.Fail), Assert.Single(errors));
        Assert.DoesNotContain(panel.Messages, m => m.Contains("[Fail]", StringComparison.Ordinal));
    }

    [Fact]
    public void ChangingGroupForgetsTheCommandAndAGroupWhoseLastCommandLeftIsNoLongerATab()
    {
        var (panel, menu, gui) = Panel();
        var probe = new Probe();
        Add(menu, probe, "Run", nameof(Probe.Run));
        // The returned command is kept because UnRegisterCommand needs it below.
        var other = menu.RegisterCommand("Other", "Nothing", typeof(Probe).GetMethod(nameof(Probe.Nothing))!, probe);
        OpenOn(panel, gui, "Run");
        gui.Type("count (Int32)", "5").Pass(panel.Draw);

        gui.Press("Other").Pass(panel.Draw);
        gui.Pass(panel.Draw);
        Assert.DoesNotContain(gui.All(), e => e.Kind == "TextField");
        gui.Press("Debug").Pass(panel.Draw);
        gui.Press("Run").Pass(panel.Draw);
        gui.Pass(panel.Draw);
        // Run had to be pressed again after the change of group, and its editor is back at 0
        // instead of the typed 5.
        Assert.Equal("0", gui.All().Single(e => e.Id == "count (Int32)").Text);

        gui.Press("Other").Pass(panel.Draw);
        // Removes the only command of the group that is open. The group's tab must vanish and the
        // selection fall back to Debug, drawn disabled.
        menu.UnRegisterCommand("Other", other);
        gui.Pass(panel.Draw);
        Assert.DoesNotContain(gui.Buttons, b => b.Text == "Other");
        Assert.Contains(gui.Buttons, b => b is { Text: "Debug", Enabled: false });
    }

    [Fact]
    public void MenusComeAndGoByObjectNameOrGroupAndShareOneSelection()
    {
        var panel = new DevToolGUI();
        var gui = new ScriptedImGui();
        var a = new DevToolGUIMenu("A", null);
        var b = new DevToolGUIMenu("B", null);
        var c = new DevToolGUIMenu("C", null);
        panel.AddMenu(a);
        panel.AddMenu("more", b);
        panel.AddMenu("more", c);
        gui.Press("DEV").Pass(panel.Draw);
        gui.Press("C").Pass(panel.Draw);
        // The index runs on across groups: A is 0 in the unnamed group, B and C are 1 and 2 in
        // "more".
        Assert.Equal(2, panel.MenuIndex);
        gui.Pass(panel.Draw);
        Assert.Equal(["C"], gui.Buttons.Where(x => !x.Enabled).Select(x => x.Text));

        // Neither call removes anything: A is not in a group called nowhere, and no menu is called
        // missing. Both must pass without an exception.
        panel.RemoveMenu("nowhere", "A");
        panel.RemoveMenu("", "missing");
        Assert.Equal(["", "more"], panel.MenuGroups);
        panel.RemoveMenu("more", b);
        panel.RemoveMenu("more", "C");
        // A group disappears with its last menu, whether that was removed by object or by name.
        Assert.Equal([""], panel.MenuGroups);
        gui.Pass(panel.Draw);
        // C was the chosen menu and is gone, yet the panel must still draw and offer A.
        Assert.Equal(["DEV", "A"], gui.Buttons.Select(x => x.Text));
        panel.RemoveMenu(a);
        Assert.Empty(panel.MenuGroups);
    }
}
