/*
 * Checks how command menus register, run and remove commands, how the tool's single instance
 * lives, and which engine messages reach its panel. The menu tests work on a bare DevToolMenu with
 * a Commands object that records its calls, so order and arguments can be compared afterwards. The
 * tool tests need a HeadlessHost, created before the tool and disposed at the end. Messages go
 * through the static EngineLog, so the tests filter by unique markers to find their own.
 */
using Ovix.Basic.DevTools;
using Tillvale.Basic.Logging;
using Tillvale.Platform.Logging;

namespace Tillvale.Tests.DevTools;

public class DevToolMenuTests
{
    /// <summary>
    /// Holds a marked method that registering a derived object must leave out, since only the
    /// methods declared by the object's own class count.
    /// </summary>
    private class BaseCommands
    {
        public readonly List<string> Calls = [];

        [DevCommand]
        public void Inherited() => Calls.Add(nameof(Inherited));
    }

    /// <summary>
    /// The order of the methods matters: the test expects the marked instance methods in
    /// declaration order, which here is not alphabetical. A new marked method changes that expected
    /// list.
    /// </summary>
    private sealed class Commands : BaseCommands
    {
        [DevCommand]
        public void Zeta() => Calls.Add(nameof(Zeta));

        [DevCommand("Renamed")]
        private void Alpha(int n) => Calls.Add("Alpha" + n);

        [DevCommand]
        public static void Static()
        {
        }

        public void Unmarked() => Calls.Add(nameof(Unmarked));

        [DevCommand]
        internal void Middle() => Calls.Add(nameof(Middle));

        [DevCommand]
        public void Boom(string marker) => throw new InvalidOperationException(marker);

        [DevCommand]
        public void Echo(string text) => Calls.Add("Echo:" + text);
    }

    [Fact]
    public void ACommandClassListsItsOwnMarkedInstanceMethodsInDeclarationOrderUnderItsName()
    {
        var menu = new DevToolMenu("CMD", null);
        var target = new Commands();

        menu.RegisterCommands(target);

        // Public and private alike, the attribute's name or the method's; inherited and static ones left out.
        Assert.Equal(["Commands"], menu.Groups);
        Assert.Equal(["Zeta", "Renamed", "Middle", "Boom", "Echo"], menu.Commands("Commands").Select(c => c.Name));
        Assert.Equal("Alpha", menu.Commands("Commands")[1].MethodInfo.Name);

        // Commands are looked up by their listed name, not by the method's: "Renamed" with 7 runs
        // Alpha and records "Alpha7".
        menu.ExecuteCommand("Commands", "Renamed", 7);
        menu.ExecuteCommand("Commands", "Zeta");
        Assert.Equal(["Alpha7", "Zeta"], target.Calls);

        // Removing the target's commands leaves the group empty, and an empty group is no longer
        // listed.
        menu.UnRegisterCommands(target);
        Assert.Empty(menu.Groups);
    }

    [Fact]
    public void OneCommandObjectIsKeptOnceWhileCommandsOfOneNameAllRunAndOneThatThrowsStopsNone()
    {
        var menu = new DevToolMenu("CMD", null);
        var target = new Commands();
        var echo = typeof(Commands).GetMethod(nameof(Commands.Echo))!;
        var boom = typeof(Commands).GetMethod(nameof(Commands.Boom))!;
        var marker = "boom-" + Guid.NewGuid().ToString("N");

        // Four registrations leave three commands: the same command object given again is ignored,
        // while new registrations of "Go" are added, even with the same method and target.
        var first = menu.RegisterCommand("Debug", "Go", echo, target);
        menu.RegisterCommand("Debug", first);
        menu.RegisterCommand("Debug", "Go", boom, target);
        menu.RegisterCommand("Debug", "Go", echo, target);
        Assert.Equal(3, menu.Commands("Debug").Count);

        var logged = new List<(string Text, string Stack, EngineLogType Type)>();
        void Listen(string c, string s, EngineLogType t)
        {
            // The log's own echo of an engine message is not another message.
            if (c.Contains(marker, StringComparison.Ordinal) && !LogTool.IsForwardingEngineMessage) lock (logged) logged.Add((c, s, t));
        }
        // The event is static, so the listener must come off in the finally block or it would go
        // on hearing messages from later tests.
        EngineLog.MessageReceived += Listen;
        try
        {
            // All three commands named "Go" get the marker: Echo, Boom, Echo. The second Echo
            // shows that the exception between them did not end the run.
            menu.ExecuteCommand("Debug", "Go", marker);
            // An unknown group is passed over without a call, an exception or a logged message.
            menu.ExecuteCommand("Nowhere", "Go", marker);
        }
        finally
        {
            EngineLog.MessageReceived -= Listen;
        }

        Assert.Equal(["Echo:" + marker, "Echo:" + marker], target.Calls);
        var error = Assert.Single(logged);
        Assert.Equal(EngineLogType.Exception, error.Type);
        Assert.StartsWith("System.InvalidOperationException: " + marker, error.Text);
        Assert.Contains(nameof(Commands.Boom), error.Stack);
    }

    /// <summary>
    /// Each row starts from "Go", "Go", "Other" and gives the names left after its removal.
    /// Removing by name takes one "Go" and leaves "Go", "Other"; an unknown name or group changes
    /// nothing.
    /// </summary>
    public static TheoryData<string, Action<DevToolMenu, DevCommand>, string[]> Removals => new()
    {
        { "the first of a name", (m, _) => m.UnRegisterCommand("Debug", "Go"), ["Go", "Other"] },
        { "that very command", (m, c) => m.UnRegisterCommand("Debug", c), ["Go", "Other"] },
        { "a name not there", (m, _) => m.UnRegisterCommand("Debug", "Nothing"), ["Go", "Go", "Other"] },
        { "a group not there", (m, _) => m.UnRegisterCommand("Elsewhere", "Go"), ["Go", "Go", "Other"] },
        { "the whole group", (m, _) => m.UnRegisterCommands("Debug"), [] },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void CommandsLeaveByNameObjectOrGroupAndTheLastTakesItsGroupAlong(string what, Action<DevToolMenu, DevCommand> remove, string[] left)
    {
        var menu = new DevToolMenu("CMD", null);
        var target = new Commands();
        var zeta = typeof(Commands).GetMethod(nameof(Commands.Zeta))!;
        var first = menu.RegisterCommand("Debug", "Go", zeta, target);
        menu.RegisterCommand("Debug", "Go", zeta, target);
        menu.RegisterCommand("Debug", "Other", zeta, target);

        remove(menu, first);

        // Asking for the commands of a group that has gone gives an empty list, which the
        // whole-group row relies on.
        Assert.True(left.SequenceEqual(menu.Commands("Debug").Select(c => c.Name)), what);
        Assert.Equal(left.Length > 0, menu.Groups.Contains("Debug"));
    }

    [Fact]
    public void TheFirstToolIsTheInstanceAcrossSceneLoadsAndEveryToolHasItsCommandMenu()
    {
        using var host = new HeadlessHost();
        var first = DevTool.Create();
        var second = DevTool.Create();

        Assert.Same(first, DevTool.Instance);
        // An empty or null menu name leads to the "CMD" menu.
        Assert.Same(first.GetOrCreateMenu(""), first.GetOrCreateMenu("CMD"));
        Assert.Same(first.GetOrCreateMenu(null), first.GetOrCreateMenu("CMD"));
        // The second tool has its own command menu although it did not become the instance.
        Assert.Equal(["CMD"], second.MenuNames);
        Assert.Equal("CMD", first.DevToolGUI.GetMenuByIndex(0)!.Name);
        Assert.Null(first.DevToolGUI.GetMenuByIndex(1));

        // The scene load must not destroy the first tool or change the instance.
        host.Scenes.Load("Next", null);
        host.Step();
        Assert.False(first.IsDestroyed);
        Assert.Same(first, DevTool.Instance);

        // Destroying the first tool clears the instance; the second tool does not take its place.
        SceneObject.Destroy(first.SceneObject);
        Assert.Null(DevTool.Instance);
    }

    /// <summary>
    /// Errors and exceptions are expected in the panel, warnings and plain messages are not. The
    /// row for another thread waits for its task, so the message is logged before the test steps
    /// the host.
    /// </summary>
    public static TheoryData<string, Action, bool> EngineMessages => new()
    {
        { "an error", () => EngineLog.LogError(Marker + " error"), true },
        { "an exception", ThrowAndLog, true },
        { "a warning", () => EngineLog.LogWarning(Marker + " warning"), false },
        { "a plain message", () => EngineLog.Log(Marker + " log"), false },
        { "an error on another thread", () => Task.Run(() => EngineLog.LogError(Marker + " pooled")).Wait(), true },
    };

    /// <summary>
    /// Shared by the rows and the test's filter, and unique to each run of the test process.
    /// </summary>
    private static readonly string Marker = "panel-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Throws and catches, so that the logged exception carries a stack trace.
    /// </summary>
    private static void ThrowAndLog()
    {
        try
        {
            throw new InvalidOperationException(Marker + " exception");
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogException(e);
        }
    }

    [Theory]
    [MemberData(nameof(EngineMessages))]
    public void EngineErrorsAndExceptionsReachThePanelWithTheirStack(string what, Action log, bool shown)
    {
        using var host = new HeadlessHost();
        var tool = DevTool.Create();

        log();
        // Messages are read only after a step, which also covers the one logged from another
        // thread.
        host.Step();

        var mine = tool.DevToolGUI.Messages.Where(m => m.Contains(Marker, StringComparison.Ordinal)).ToList();
        Assert.True(mine.Count == (shown ? 1 : 0), what + ": " + string.Join(" | ", mine));
        // Looks for the start of a .NET stack line, so an error logged as plain text must bring a
        // stack as well.
        if (shown) Assert.Contains("\n   at ", mine[0]);
    }
}
