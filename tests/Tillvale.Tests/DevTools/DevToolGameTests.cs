/*
 * Boots a whole headless game with the developer tool in it and drives the tool's panel by
 * scripted button presses and typing. Boot supplies the world, the tool and the scripted GUI, and
 * each test disposes the world itself. A press or typed text is followed by a pass of the panel's
 * Draw, and the results are read from the panel's messages, the mask service and the world's
 * store. Effects that come through the log or from destroying an object are checked after a step
 * of the host.
 */
using Ovix.Basic.DevTools;
using Ovix.Basic.DevTools.GUI;
using Tillvale.Platform.Logging;

namespace Tillvale.Tests.DevTools;

/// <summary>The developer tool in a whole game, headless: the start-up object's commands, the mask, the messages.</summary>
public class DevToolGameTests
{
    /// <summary>
    /// The tool is created before the boot runs, so it already exists while the start-up object
    /// comes up. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (GameWorld World, DevTool Tool, ScriptedImGui Gui) Boot()
    {
        var world = new GameWorld();
        var tool = DevTool.Create();
        world.BootEntryToTheEnd();
        return (world, tool, new ScriptedImGui());
    }

    [Fact]
    public void TheStartUpObjectsCommandsAreInTheMenuAndTheOpenPanelDimsAndBlocksTheGame()
    {
        var (world, tool, gui) = Boot();
        using var _ = world;
        var menu = tool.GetOrCreateMenu("CMD");
        Assert.Equal(["SetRemoteLoggerIP", "UploadDebugInfo", "ThrowException", "清除数据"], menu.Commands(StartUp.DevCommandGroup).Select(c => c.Name));
        Assert.All(menu.Commands(StartUp.DevCommandGroup), c => Assert.Same(world.StartUpObject, c.Target));
        var mask = SceneObject.FindObjectOfType<MaskService>(includeInactive: true)!;
        var panel = tool.DevToolGUI;

        // Opening the panel registers one user with the mask, and that user makes the mask block
        // the game.
        gui.Press("DEV").Pass(panel.Draw);
        var user = Assert.Single(mask.Users);
        Assert.Equal(GlobalServiceBundle.DevToolMaskTag, user.Tag);
        Assert.False(user.Option.UseClearColor);
        Assert.True(mask.IsBlocking);
        Assert.True(mask.MaskImage!.SceneObject.ActiveInHierarchy);

        gui.Press("CMD").Pass(panel.Draw);
        gui.Press("SetRemoteLoggerIP").Pass(panel.Draw);
        // The field's label is the parameter's name with its type name, so renaming the command's
        // parameter breaks this lookup.
        gui.Type("ip (String)", "10.0.0.9").Pass(panel.Draw);
        gui.Press(DevCommandGUIDrawer.RunButton).Pass(panel.Draw);
        Assert.Equal("10.0.0.9", world.Store.GetString(StartUp.RemoteLoggerIPKey));
        Assert.Equal("执行成功:[SetRemoteLoggerIP], params: [10.0.0.9]", panel.Messages[0]);

        // The same button closes the panel, which must take its user off the mask again.
        gui.Press("DEV").Pass(panel.Draw);
        Assert.Empty(mask.Users);
        Assert.False(mask.IsBlocking);
    }

    [Fact]
    public void AThrowingCommandAndALoggedErrorShowOnceEachWithTheirStacks()
    {
        var (world, tool, gui) = Boot();
        using var _ = world;
        var panel = tool.DevToolGUI;
        gui.Press("DEV").Pass(panel.Draw);
        gui.Press("CMD").Pass(panel.Draw);
        gui.Press("ThrowException").Pass(panel.Draw);

        gui.Press(DevCommandGUIDrawer.RunButton).Pass(panel.Draw);
        // A fresh marker lets the test pick out its own message among whatever else reaches the
        // panel.
        var marker = "logged-" + Guid.NewGuid().ToString("N");
        // The exception is really thrown, because one that is only constructed has no stack trace
        // and the last assertion looks for this method's name in it.
        try
        {
            throw new InvalidOperationException(marker);
        }
        catch (InvalidOperationException e)
        {
            LogManager.GetLogger("DevToolGameTests").Error("Something went wrong", e);
        }
        world.Host.Step();

        // The exception is passed on to the log file too, but the panel lists it once.
        var thrown = panel.Messages.Where(m => m.Contains("NullReferenceException: ThrowException", StringComparison.Ordinal)).ToList();
        Assert.Single(thrown);
        Assert.Contains("at Tillvale.StartUp.ThrowException()", thrown[0]);
        var logged = Assert.Single(panel.Messages, m => m.Contains(marker, StringComparison.Ordinal));
        Assert.Contains("Something went wrong", logged);
        Assert.Contains(nameof(AThrowingCommandAndALoggedErrorShowOnceEachWithTheirStacks), logged);
    }

    [Fact]
    public void AStartUpObjectThatGoesTakesItsCommandsAndItsMaskListenerAlong()
    {
        var (world, tool, gui) = Boot();
        using var _ = world;
        // The commands are checked after a host step that follows the destruction.
        SceneObject.Destroy(world.StartUpObject!.SceneObject);
        world.Host.Step();

        Assert.DoesNotContain(StartUp.DevCommandGroup, tool.GetOrCreateMenu("CMD").Groups);
        var shown = new List<bool>();
        tool.DevToolGUI.OnMenuShowStateChanged += shown.Add;
        gui.Press("DEV").Pass(tool.DevToolGUI.Draw);
        Assert.Equal([true], shown);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<MaskService>(includeInactive: true), m => m.IsBlocking);
    }
}
