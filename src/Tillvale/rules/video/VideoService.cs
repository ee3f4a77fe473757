using Tillvale.Basic.Savegame;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Media.Video;

namespace Tillvale.Logic;

public enum VidoeName
{
    None = 0,
    ProposalSuccess = 1,
    Married = 2,
    BirdVideo = 3,
    IntoCapital = 4,
}

/// <summary>The loaded story clips; nothing of them is saved.</summary>
public class VideoModel : IGameModel
{
    public readonly Dictionary<VidoeName, VideoClip?> VideoClips = new();

    public void OnSerialize(ISerializer serializer, string version)
    {
    }
}

/// <summary>Loads story clips by name ahead of playing and releases them after.</summary>
public class VideoService : GameService<VideoModel>
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(VideoService));
    private readonly Dictionary<VidoeName, AssetHandle<VideoClip>> _handles = new();

    public VideoModel VideoModel => Model;

    /// <summary>Starts loading the clip whose asset key is the name; the clip is kept once loaded.</summary>
    public void LoadVideo(VidoeName vidoeName)
    {
        // Loading again releases the earlier handle, which would otherwise stay loaded for good.
        Release(vidoeName);
        var assets = EngineHost.Current?.Assets;
        if (assets == null)
        {
            Log.ErrorFormat("No asset system to load the video {0}", vidoeName);
            return;
        }

        var handle = assets.LoadAsync<VideoClip>(vidoeName.ToString());
        _handles[vidoeName] = handle;
        handle.Completed += h =>
        {
            // A handle replaced or released meanwhile stores nothing.
            if (!_handles.TryGetValue(vidoeName, out var current) || !ReferenceEquals(current, h)) return;
            Model.VideoClips[vidoeName] = h.Result;
        };
    }

    /// <summary>The loaded clip, or null while it is not loaded (or its load failed).</summary>
    public VideoClip? GetVideoClip(VidoeName vidoeName) => Model.VideoClips.GetValueOrDefault(vidoeName);

    public void UnloadVideo(VidoeName vidoeName)
    {
        if (!Model.VideoClips.ContainsKey(vidoeName)) Log.WarnFormat("no have {0} video!", vidoeName);
        Release(vidoeName);
    }

    private void Release(VidoeName vidoeName)
    {
        if (_handles.Remove(vidoeName, out var handle))
        {
            handle.Cancel();
            handle.Release();
        }

        Model.VideoClips.Remove(vidoeName);
    }

    protected override void OnStart()
    {
    }

    protected override void OnStop()
    {
    }
}
