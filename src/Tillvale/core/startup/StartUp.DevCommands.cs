using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.Logging;
using Tillvale.Basic.Savegame;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;

namespace Tillvale;

/// <summary>The start-up object's developer commands, listed in the developer menu when the developer tool is there.</summary>
public partial class StartUp
{
    public const string RemoteLoggerIPKey = "LogTool.RemoteIPAddress";
    public const string DevCommandGroup = "Debug";

    private readonly List<Ovix.Basic.DevTools.DevCommand> _devCommands = [];

    /// <summary>Puts the commands into group "Debug" of the developer menu "CMD".</summary>
    public void AddDevCommands()
    {
        if (Ovix.Basic.DevTools.DevTool.Instance is not { } tool) return;
        var menu = tool.GetOrCreateMenu(Ovix.Basic.DevTools.DevTool.DefaultMenuName);
        foreach (var (name, method) in new[]
                 {
                     ("SetRemoteLoggerIP", nameof(SetRemoteLoggerIP)), ("UploadDebugInfo", nameof(UploadDebugInfo)),
                     ("ThrowException", nameof(ThrowException)), ("清除数据", nameof(ClearSavegame)),
                 })
            _devCommands.Add(menu.RegisterCommand(DevCommandGroup, name, typeof(StartUp).GetMethod(method)!, this));
    }

    // A destroyed start-up object's commands leave the menu; the next one brings its own.
    private void RemoveDevCommands()
    {
        var menu = Ovix.Basic.DevTools.DevTool.Instance?.GetOrCreateMenu(Ovix.Basic.DevTools.DevTool.DefaultMenuName);
        foreach (var command in _devCommands) menu?.UnRegisterCommand(DevCommandGroup, command);
        _devCommands.Clear();
    }

    private readonly ConcurrentQueue<Action> _mainThread = new();

    /// <summary>Posts the developer uploads; an HTTP client unless given.</summary>
    public IUploadClient UploadClient { get; set; } = new HttpUploadClient();

    public void SetRemoteLoggerIP(string ip)
    {
        var store = ApplicationContext.Current?.GetService<IKeyValueStore>();
        if (store is null) return;
        store.SetString(RemoteLoggerIPKey, ip);
        store.Flush();
    }

    public void ThrowException() => throw new NullReferenceException("ThrowException");

    /// <summary>
    /// Deletes every preference, the savegame included, writes the emptied store to its file at once (the store
    /// writes only when asked) and stops every save (the rhythm, pause and quit), so the wipe is what the next start
    /// finds; the running game keeps its state. A write that fails throws, and the menu reports the failure.
    /// </summary>
    public void ClearSavegame()
    {
        _saveameScheduler?.StopSaving();
        var store = ApplicationContext.Current?.GetService<IKeyValueStore>();
        if (store is null) return;
        LocalSavegame.ClearAllData(store);
        store.Flush();
    }

    /// <summary>Saves, exports the savegame as JSON and uploads it; the result is the link, or null when uploads are off.</summary>
    public IAsyncResult<string?> CreatJsonFile()
    {
        var savegame = ApplicationContext.Current?.GetService<ISavegame>();
        if (savegame is null) return AsyncResult<string?>.FromResult(null);
        savegame.Save();
        return LogTool.CreatJsonFile(OnMainThread(UploadClient), savegame.SaveJsonData());
    }

    public const string UploadTitle = "走提bug去";
    public const string UploadFailedMessage = "调试信息没能上传，剪贴板里什么也没放。请检查网络后再试一次～";

    /// <summary>
    /// Uploads the log and the savegame, puts both links with the device on the clipboard, and says so. When an upload
    /// fails, nothing goes on the clipboard and the player is told the upload failed instead.
    /// </summary>
    public void UploadDebugInfo()
    {
        var logLink = LogTool.UploadLogFile(OnMainThread(UploadClient));
        var dataLink = CreatJsonFile();
        logLink.OnCompleted(_ => dataLink.OnCompleted(_ =>
        {
            if (logLink.Exception is not null || dataLink.Exception is not null)
            {
                Log.Error("The debug upload failed; nothing was put on the clipboard", logLink.Exception ?? dataLink.Exception);
                new OpenDialogAction().Action(new OpenDialogContext(UploadTitle, UploadFailedMessage, "好的", false), null);
                return;
            }
            var platform = GameEnvironment.Current.PlatformServicesOrCurrent;
            var text = new StringBuilder("日志链接：").Append(logLink.Result)
                .Append("\n数据链接：").Append(dataLink.Result)
                .Append("\n时间：").Append(Engine.Clock.LocalNow.ToString(CultureInfo.InvariantCulture))
                .Append("\n设备型号：").Append(platform.DeviceModel)
                .Append("\n操作系统：").Append(platform.OperatingSystem);
            platform.CopyToClipboard(text.ToString());
            new OpenDialogAction().Action(new OpenDialogContext(UploadTitle, "调试信息已经放进剪贴板啦!和bug一起发到反馈群里鸭～～", "好的", false), null);
        }));
    }

    protected override void Update()
    {
        while (_mainThread.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("A developer upload's completion failed", e);
            }
        }
    }

    // The request's answer arrives on a pool thread: the game hears of it on the main thread, in a frame.
    private IUploadClient OnMainThread(IUploadClient client) => new MainThreadUploadClient(client, _mainThread);

    private sealed class MainThreadUploadClient(IUploadClient inner, ConcurrentQueue<Action> queue) : IUploadClient
    {
        public void PostJson(string endpoint, string json, Action<Exception?> done) =>
            inner.PostJson(endpoint, json, error => queue.Enqueue(() => done(error)));
    }
}

/// <summary>Posts JSON over HTTP; the outcome is told once the answer came (a failure status counts as failed).</summary>
public sealed class HttpUploadClient : IUploadClient
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void PostJson(string endpoint, string json, Action<Exception?> done)
    {
        _ = Post(endpoint, json, done);
    }

    private static async Task Post(string endpoint, string json, Action<Exception?> done)
    {
        try
        {
            using var content = new StringContent(json, Encoding.UTF8, "application/json");
            using var response = await Client.PostAsync(endpoint, content).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            done(null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            done(e);
        }
    }
}
