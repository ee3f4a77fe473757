/*
 * Checks the developer commands of StartUp in a fully booted GameWorld: uploading debug info and
 * clearing the savegame. Uploads go to a CountingClient, so no request leaves the test. The
 * commands' results are read after stepping the host, from the clipboard, the dialog in the scene
 * or the store. The last test uses a store on disk and opens it again to see what a next start
 * would find.
 */
using Tillvale.Basic.Logging;

namespace Tillvale.Tests.Core.Startup;

public class DevCommandsTests
{
    /// <summary>
    /// Answers within the PostJson call itself, with the given failure or with null for success.
    /// </summary>
    private sealed class CountingClient(Exception? failure = null) : IUploadClient
    {
        public int Posts;
        public void PostJson(string endpoint, string json, Action<Exception?> done)
        {
            Posts++;
            done(failure);
        }
    }

    [Fact]
    public void AFailedUploadPutsNothingOnTheClipboardAndSaysItFailed()
    {
        using var world = new GameWorld();
        world.BootEntryToTheEnd();
        var startUp = world.StartUpObject!;
        // An endpoint has to be set for this case, since without one nothing is posted and the
        // failure would never come up.
        startUp.LogTool.UploadEndpoint = "http://127.0.0.1:9/upload";
        startUp.UploadClient = new CountingClient(new HttpRequestException("connection refused"));

        startUp.UploadDebugInfo();
        // Gives the upload some frames to finish and the dialog time to appear.
        world.Host.Step(5);

        Assert.Null(world.Platform.Clipboard);
        var dialog = SceneObject.FindObjectOfType<Tillvale.Platform.Mvvm.AlertDialogWindow>();
        Assert.NotNull(dialog);
        Assert.Equal(StartUp.UploadFailedMessage, dialog!.MessageText!.Value);
    }

    [Fact]
    public void UploadingDebugInfoWithoutAnEndpointSendsNothingAndStillSaysWhatItHas()
    {
        using var world = new GameWorld();
        world.BootEntryToTheEnd();
        var startUp = world.StartUpObject!;
        var client = new CountingClient();
        startUp.UploadClient = client;

        startUp.UploadDebugInfo();
        world.Host.Step(3);

        // No endpoint was set, so the client is never called. The clipboard text still has its
        // headings, with both links left blank.
        Assert.Equal(0, client.Posts);
        Assert.StartsWith("日志链接：\n数据链接：\n时间：", world.Platform.Clipboard);
    }

    [Fact]
    public void ClearingTheSavegameWipesThePreferencesAndStopsAutosave()
    {
        using var world = new GameWorld();
        world.BootEntryToTheEnd();
        var startUp = world.StartUpObject!;
        // Writes a preference that isn't part of the savegame modules, so the wipe is shown to
        // cover it too.
        startUp.SetRemoteLoggerIP("10.0.0.7");
        Assert.Equal("10.0.0.7", world.Store.GetString(StartUp.RemoteLoggerIPKey));
        Assert.NotEmpty(world.Store.Keys);

        startUp.ClearSavegame();
        // Changes the game after the wipe, and the 400 frames give autosave its chance. A save at
        // this point would bring keys back into the store.
        world.Service<Tillvale.Logic.Farming.FarmingService>()!.Seed();
        world.Host.Step(400);
        // The wipe holds through a pause and a quit too: the next start is a new game.
        world.Host.SetPaused(true);
        world.Host.Quit();

        Assert.Empty(world.Store.Keys);
        Assert.False(SceneObject.FindObjectOfType<SavegameScheduler>(true)!.IsAutoSave);
    }

    // The wipe is what the next start finds on disk, not only in the running game's memory.
    [Fact]
    public void ClearingTheSavegameWipesTheFileTheNextStartReads()
    {
        using var temp = new TempFolder("tillvale-wipe-");
        // The world is disposed before the store it writes to, and both are closed before the
        // folder is opened again below.
        using (var store = new Tillvale.Platform.Storage.FileKeyValueStore(temp.Path, "Savegame"))
        using (var world = new GameWorld(store))
        {
            world.BootEntryToTheEnd();
            world.Service<Tillvale.Logic.Player.PlayerService>()!.AddGold(1000);
            // Puts a real save on disk first. Without it the file could be empty simply because
            // nothing was ever written.
            world.Service<ISavegame>()!.Save();
            world.StartUpObject!.ClearSavegame();
            world.Host.Quit();
        }

        // Reads the folder with a new store, so the keys come from the disk and not from the first
        // store's memory.
        using var reopened = new Tillvale.Platform.Storage.FileKeyValueStore(temp.Path, "Savegame");
        Assert.Empty(reopened.Keys);
    }
}
