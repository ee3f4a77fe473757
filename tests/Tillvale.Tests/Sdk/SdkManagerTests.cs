/*
 * Checks how the SDK manager picks a plug-in, swaps it and takes its modules away again. Most
 * tests build an SdkWorld, whose registry holds the Vantro factory unless withPublisher is false,
 * then call Manager.Load and read the plug-in and its modules back from the manager. That one flag
 * decides between SDKPluginVantro and the SDKPluginDummy fallback. The later classes exercise the
 * command table, the settings reader and the simulator's event log, and those that write to disk
 * delete what they wrote in a finally block.
 */
using Ovix.Portkit.Modules;
using Ovix.Portkit.Vantro;

namespace Tillvale.Tests.Sdk;

public class SdkManagerTests
{
    /// <summary>
    /// The publisher's plug-in brings no share module, and asking for a module that is not there
    /// must give null rather than throw, so callers can test for it.
    /// </summary>
    [Fact]
    public void LoadWithPublisherRegistersAdsAnalyticsUserButNoShare()
    {
        using var world = new SdkWorld();
        world.Manager.Load();

        Assert.True(world.Manager.IsPluginLoaded);
        Assert.IsType<SDKPluginVantro>(world.Manager.Plugin);
        Assert.NotNull(world.Manager.GetModule<IAds>());
        Assert.NotNull(world.Manager.GetModule<IAnalytics>());
        Assert.NotNull(world.Manager.GetModule<IUser>());
        Assert.Null(world.Manager.GetModule<IShare>());
        Assert.Equal("Ovix.Portkit.SDKPluginVantro", world.Manager.LoadedPluginName);
    }

    /// <summary>
    /// The fallback has to be recorded in CurrentPlugin. If it still said Vantro after the dummy
    /// was loaded, the later SwitchPlugin(Vantro) would count as a switch to the current plug-in,
    /// which does nothing.
    /// </summary>
    [Fact]
    public void MissingPublisherFallsBackToDummyRecordsItAndASwitchBackTriesThePublisherAgain()
    {
        using var world = new SdkWorld(withPublisher: false);
        world.Manager.Load();

        Assert.IsType<SDKPluginDummy>(world.Manager.Plugin);
        Assert.Equal(SDKManager.PluginType.Dummy, world.Manager.CurrentPlugin);
        Assert.Equal("Ovix.Portkit.SDKPluginDummy", world.Manager.LoadedPluginName);
        // The dummy fills all four module types, IShare included, so game code finds the same
        // services whether or not a publisher is present.
        foreach (var type in new[] { typeof(IAds), typeof(IShare), typeof(IUser), typeof(IAnalytics) })
            Assert.True(world.Manager.HasModule(type), type.Name);

        // The publisher's plug-in is there now: switching to it loads it instead of returning early.
        world.Registry.Register(() => new SDKPluginVantro(world.Simulator, world.Host, new VantroSettings("945000001", "tillvale-desktop")));
        world.Manager.SwitchPlugin(SDKManager.PluginType.Vantro);
        Assert.IsType<SDKPluginVantro>(world.Manager.Plugin);
        Assert.Equal(SDKManager.PluginType.Vantro, world.Manager.CurrentPlugin);
    }

    [Fact]
    public void SecondModuleOfATypeIsDroppedAndNotStarted()
    {
        using var world = new SdkWorld(withPublisher: false);
        world.Manager.Load();
        var first = world.Manager.GetModule<IAnalytics>();
        var second = new RecordingAnalytics();

        // RecordingAnalytics turns IsValid on only in StartUp, so a false value below shows that
        // the rejected module was not left running.
        world.Manager.RegisterModule(typeof(IAnalytics), second);
        // This ModuleAds is a fresh instance, not the registered one. The ads module must survive
        // the call, so removal depends on the instance and not on the type alone.
        world.Manager.UnrRegisterModule(typeof(IAds), new SDKPluginDummy.ModuleAds());

        Assert.Same(first, world.Manager.GetModule<IAnalytics>());
        Assert.False(second.IsValid);
        Assert.NotNull(world.Manager.GetModule<IAds>());
    }

    [Fact]
    public void SwitchToCurrentDoesNothingAndSwitchToDummyReplacesThePublisher()
    {
        using var world = new SdkWorld();
        world.Manager.Load();
        // The reference is taken before any switch because it serves two checks: the same instance
        // afterwards proves nothing was reloaded, and IsValid turning false proves the old module
        // was shut down, which the manager can no longer tell once it is replaced.
        var ads = world.Manager.GetModule<IAds>()!;

        world.Manager.SwitchPlugin(SDKManager.PluginType.Vantro);
        Assert.Same(ads, world.Manager.GetModule<IAds>());

        world.Manager.SwitchPlugin(SDKManager.PluginType.Dummy);
        Assert.False(ads.IsValid);
        Assert.IsType<SDKPluginDummy>(world.Manager.Plugin);
        Assert.Equal(SDKManager.PluginType.Dummy, world.Manager.CurrentPlugin);
        Assert.NotNull(world.Manager.GetModule<IShare>());
    }

    [Fact]
    public void DummyShutdownUnregistersItsModules()
    {
        using var world = new SdkWorld(withPublisher: false);
        world.Manager.Load();
        // Held before the shutdown, since GetModule gives null afterwards and the module's own
        // IsValid could not be read any more.
        var ads = world.Manager.GetModule<IAds>()!;

        world.Manager.Plugin!.Shutdown();

        Assert.Null(world.Manager.GetModule<IAds>());
        Assert.False(ads.IsValid);
    }

    /// <summary>
    /// With nothing set, every value is empty and only the labels remain, in this order, each
    /// followed by a colon and a space and with no line breaks between them.
    /// </summary>
    [Fact]
    public void ShareContextTextRunsTheLabelsTogether()
    {
        Assert.Equal("Title: Content: ImageUrl: ImageData: Channel: SubChannel: WebUrl: ", new ShareContext().ToString());
    }

    [Fact]
    public void OnTheDesktopTheDummysUserIsTheDevice()
    {
        // DeviceUniqueId is static and DesktopSdk.Register changes it, so the old value is put
        // back in the finally block. Otherwise this test's id would leak into later tests in the
        // same process.
        var previous = SDKPluginDummy.DeviceUniqueId;
        try
        {
            var registry = new SDKPluginRegistry();
            // ForceDummy leads Load to the dummy, and the id set on the fake host must come out as
            // that dummy's UserId.
            DesktopSdk.Register(registry, new SdkSettings { ForceDummy = true }, null, new FakeSdkHost { DeviceUniqueId = "a1b2c3d4e5f60718" });
            var manager = new SDKManager(registry);
            manager.Load();

            Assert.IsType<SDKPluginDummy>(manager.Plugin);
            Assert.Equal("a1b2c3d4e5f60718", manager.GetModule<IUser>()!.UserId);
        }
        finally
        {
            SDKPluginDummy.DeviceUniqueId = previous;
        }
    }
}

public class SdkCommandTableTests
{
    /// <summary>
    /// Action and function commands are kept apart by kind: "f" is added only as a function, so
    /// invoking it as an action must miss. The miss comes back as a finished result carrying an
    /// exception, not as a throw or a result that stays pending.
    /// </summary>
    [Fact]
    public void FirstCommandUnderANameStaysAndNameSpacesAreSeparate()
    {
        var table = new SDKPlugin.CommandManager();
        var ran = "";
        // Both delegates append to ran, so the text shows which of them ran: "first" alone means
        // the second add was ignored, while "second" would mean it replaced the first and
        // "firstsecond" that both were kept.
        table.AddCommand("a", (SDKPlugin.ActionCommand)(_ => { ran += "first"; return Finished(); }));
        table.AddCommand("a", (SDKPlugin.ActionCommand)(_ => { ran += "second"; return Finished(); }));
        table.AddCommand("f", (SDKPlugin.FuncCommand)(_ => new Tillvale.Platform.Mvvm.AsyncResult<IDictionary<string, object?>>()));

        table.InvokeActionCommand("a", new Dictionary<string, object?>());
        var missing = table.InvokeActionCommand("f", new Dictionary<string, object?>());

        Assert.Equal("first", ran);
        Assert.True(missing.IsDone);
        Assert.Equal("Command [f] Not Found", missing.Exception!.Message);
        // One removal clears the name, because the second add left nothing behind it; the next
        // removal finds nothing and returns false.
        Assert.True(table.RemoveCommand("a"));
        Assert.False(table.RemoveCommand("a"));
    }

    [Fact]
    public void AfterShutdownEveryCommandIsNotFound()
    {
        using var world = new SdkWorld(withPublisher: false);
        world.Manager.Load();
        // The plug-in is held directly so that it can still be asked for a command after its
        // shutdown. The call before the shutdown proves the command existed, so the later miss is
        // due to the shutdown and not to a wrong name.
        var plugin = world.Manager.Plugin!;
        var func = plugin.InvokeFuncCommand("TestFuncCommand", new Dictionary<string, object?>());
        Assert.Equal(1, func.Result!["integer"]);
        Assert.Equal("str", func.Result!["string"]);

        plugin.Shutdown();

        Assert.Equal("Command [TestFuncCommand] Not Found",
            plugin.InvokeFuncCommand("TestFuncCommand", new Dictionary<string, object?>()).Exception!.Message);
    }

    /// <summary>
    /// Gives a result that is already complete with null, so a test command ends within the call
    /// that invoked it and no frame has to pass.
    /// </summary>
    private static Tillvale.Platform.Mvvm.AsyncResult<object?> Finished()
    {
        var result = new Tillvale.Platform.Mvvm.AsyncResult<object?>();
        result.SetResult(null);
        return result;
    }
}

public class SdkSettingsTests
{
    /// <summary>
    /// The three cases are an explicit true, valid JSON without the key, and text that is not JSON.
    /// The last must load as settings with ForceDummy off instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"ForceDummy\": true}", true)]
    [InlineData("{\"AdPlacementId\": \"1\"}", false)]
    [InlineData("not json", false)]
    public void SettingsForceTheDummyOnlyWhenTheySaySo(string json, bool forceDummy)
    {
        // GetTempFileName creates the file as well as naming it, so the finally block has
        // something to delete even if the write fails.
        var path = Path.GetTempFileName();
        File.WriteAllText(path, json);
        try
        {
            Assert.Equal(forceDummy, SdkSettings.Load(path).ForceDummy);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Reads the settings copied beside the test binaries, so the check depends on the build
    /// placing them in the Settings folder. The placement must be digits only: an empty value or
    /// one such as "12a" fails.
    /// </summary>
    [Fact]
    public void ShippedSettingsNameAnAdPlacement()
    {
        var settings = SdkSettings.Load(Path.Combine(AppContext.BaseDirectory, "Settings", SdkSettings.FileName));
        Assert.False(settings.ForceDummy);
        Assert.Matches("^[0-9]+$", settings.AdPlacementId);
    }

    [Fact]
    public void ForcingTheDummyTakesThePublisherOutOfTheRegistry()
    {
        // This world's constructor has already registered the Vantro factory, so the forced dummy
        // must take an existing entry out. Register has to run before Load, which chooses from
        // what the registry then holds.
        using var world = new SdkWorld();
        DesktopSdk.Register(world.Registry, new SdkSettings { ForceDummy = true }, null, world.Host);
        world.Manager.Load();
        Assert.IsType<SDKPluginDummy>(world.Manager.Plugin);
    }
}

public class SimulatorAnalyticsFileTests
{
    [Fact]
    public void EventsAreAppendedAsOneReadableJsonObjectALine()
    {
        // Neither this folder nor its Logs subfolder exists yet, so the simulator has to create
        // the whole path before its first event.
        var dir = Path.Combine(Path.GetTempPath(), "tillvale-analytics-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "Logs", "events.jsonl");
        try
        {
            var sdk = new Ovix.Portkit.Vantro.VantroSdkSimulator(analyticsFile: file);
            // Parameters arrive as JSON text but must be written as a nested object under
            // "params", not as a quoted string; the GetProperty chain below would throw on a
            // string.
            sdk.ReportAnalyticsEvent("vantro_game_click", "{\"pos\":\"market_sellall\"}");
            sdk.ReportAnalyticsEvent("vantro_game_init", "{\"initid\":\"1\",\"initname\":\"加载场景\"}");

            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            using var second = System.Text.Json.JsonDocument.Parse(lines[1]);
            Assert.Equal("vantro_game_init", second.RootElement.GetProperty("name").GetString());
            Assert.Equal("加载场景", second.RootElement.GetProperty("params").GetProperty("initname").GetString());
            Assert.Contains("加载场景", lines[1]);
        }
        finally
        {
            // If the test failed before the folder was made, deleting it would throw and hide the
            // first error, hence the check.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
