using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Logic;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Media.Video;
using Tillvale.Tutorial;

namespace Tillvale.View.Video;

/// <summary>Where a story clip's playing stands.</summary>
public enum VideoPlayState
{
    WaitingForClip,
    Preparing,
    Playing,
    Finished,
}

/// <summary>
/// One story clip played in the video window. Its end is told once, however the window goes: the tutorial
/// hears the clip's name, the clip is released and the game's sound comes back unless the player turned it off.
/// </summary>
public class VideoWindowViewModel : ViewModel
{
    public const string BundleKey = "VideoPath";

    /// <summary>How long the window waits for a clip still loading before it gives up.</summary>
    public const float ClipWaitSeconds = 10f;

    private static readonly ILog Log = LogManager.GetLogger(typeof(VideoWindowViewModel));

    [Injection] private VideoService _videoService = null!;
    [Injection] private PlayerService _playerService = null!;

    public VidoeName Name { get; set; } = VidoeName.None;

    public VideoPlayState State { get; private set; } = VideoPlayState.WaitingForClip;

    /// <summary>The loaded clip, or null while it is not loaded.</summary>
    public VideoClip? GetVideoClip => _videoService.GetVideoClip(Name);

    public bool IsPlaySound() => _playerService.PlayerModel.IsPlaySound;

    /// <summary>The clip starts: the game's sounds go quiet while it plays.</summary>
    public void StartPlaying()
    {
        if (State == VideoPlayState.Finished) return;
        State = VideoPlayState.Playing;
        EngineHost.Current?.Sound.MuteAll();
    }

    public void StartPreparing()
    {
        if (State == VideoPlayState.WaitingForClip) State = VideoPlayState.Preparing;
    }

    /// <summary>The clip did not come in time: logged, and the end is told as for a clip played.</summary>
    public void GiveUpWaiting(float waited)
    {
        if (State == VideoPlayState.Finished) return;
        Log.ErrorFormat("The story clip {0} was not loaded after {1:F1} s: the video window closes without it", Name, waited);
        Finish();
    }

    /// <summary>Tells the clip's end once: the tutorial's event, the clip's release, the sound.</summary>
    public void Finish()
    {
        if (State == VideoPlayState.Finished) return;
        State = VideoPlayState.Finished;
        try
        {
            Messenger.Publish(new VideoFinishedMessage { EventType = Name.ToString() });
        }
        finally
        {
            _videoService.UnloadVideo(Name);
            if (IsPlaySound()) EngineHost.Current?.Sound.UnmuteAll();
        }
    }
}
