using System.Collections;
using Tillvale.Basic.UI;
using Tillvale.Logic;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Media.Video;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Video;

/// <summary>
/// Plays one story clip full screen: waits for the clip (at most <see cref="VideoWindowViewModel.ClipWaitSeconds"/>),
/// prepares it, plays it with the game's sounds muted, then tells its end and closes. However the window goes,
/// the end is told once.
/// </summary>
public class VideoWindow : Window<VideoWindowViewModel>
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(VideoWindow));

    private VideoClip? _videoClip;
    private Routine? _playRoutine;

    /// <summary>The video player with the raw image that shows its picture.</summary>
    [Wired] public SceneObject? Video { get; set; }

    /// <summary>Covers the game while the clip prepares and plays.</summary>
    [Wired] public SceneObject? Mask { get; set; }

    public VideoPlayerComponent? Player => Video?.GetComponent<VideoPlayerComponent>();

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        vm.Name = bundle?.Get<VidoeName>(VideoWindowViewModel.BundleKey) ?? VidoeName.None;
        CreateBindingSet<VideoWindow, VideoWindowViewModel>(vm).AddDefaultBindings().Build();
        StateChanged += OnStateChanged;
    }

    // The clip starts once the window is shown, and only once.
    private void OnStateChanged(object? sender, WindowStateEventArgs e)
    {
        if (e.State != WindowState.Visible || _playRoutine is not null || IsDismissed) return;
        _playRoutine = StartRoutine(OnPlayVideo(), nameof(OnPlayVideo));
    }

    private IEnumerator OnPlayVideo()
    {
        var vm = ViewModel;
        var player = Player!;
        var image = Video!.GetComponent<RawImage>()!;
        if (vm.Name == VidoeName.None)
        {
            Log.Error("The video window was opened without a clip to play");
            End();
            yield break;
        }

        _videoClip = vm.GetVideoClip;
        var waited = 0f;
        while (_videoClip is null)
        {
            if (waited >= VideoWindowViewModel.ClipWaitSeconds)
            {
                vm.GiveUpWaiting(waited);
                End();
                yield break;
            }

            yield return null;
            waited += Clock.UnscaledDeltaTime;
            _videoClip = vm.GetVideoClip;
        }

        vm.StartPreparing();
        player.Clip = _videoClip;
        player.Player.SetDirectAudioMute(0, !vm.IsPlaySound());
        image.Enabled = false;
        Mask!.SetActive(true);
        player.Prepare();
        while (!player.IsPrepared) yield return null;

        vm.StartPlaying();
        player.Play();
        image.Enabled = true;
        while (player.IsPlaying) yield return null;

        Mask.SetActive(false);
        player.Clip = null;
        End();
    }

    private static GameClock Clock => EngineHost.Current?.Clock ?? Engine.Clock;

    private void End()
    {
        ViewModel.Finish();
        if (!IsDismissed) Dismiss();
    }

    protected override void OnDismiss()
    {
        StateChanged -= OnStateChanged;
        // A window closed or destroyed before its clip ended still tells the end and gives the sound back.
        if (Created) ViewModel.Finish();
        base.OnDismiss();
    }
}
