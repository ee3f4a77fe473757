/*
 * Drives the story-video window through a Stage, which wraps a LeisureWorld and records finish
 * messages from the moment it is built. A test usually loads a clip through the VideoService,
 * opens the window, steps the host and then compares the window's state, the recorded ends and the
 * host's mute flag. Tests of one xUnit collection do not run in parallel with each other, which
 * matters because the log capture is shared.
 */
using Tillvale.Tests.Data.Savegame;
using Tillvale.View.Video;

namespace Tillvale.Tests.Screens.Video;

/// <summary>The story-video window on the stepped host: it waits for its clip, plays it muted, and tells its end once.</summary>
[Collection(LogCollection.Name)]
public class VideoWindowTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the capture is in place before a step can log
    /// an error.
    /// </summary>
    public VideoWindowTests() => LogCapture.Ensure();

    private sealed class Stage : IDisposable
    {
        public readonly LeisureWorld World = new();
        public readonly List<VideoFinishedMessage> Ends;
        /// <summary>
        /// Holds changes, not frames: a pair is added only when it differs from the last one.
        /// </summary>
        public readonly List<(VideoPlayState State, bool Muted)> Seen = [];

        /// <summary>
        /// Recording begins before a window can open, so an end told at once, as for the clip None,
        /// is still caught.
        /// </summary>
        public Stage() => Ends = World.Record<VideoFinishedMessage>();

        public VideoService Videos => World.Get<VideoService>();

        /// <summary>
        /// Looked up again at each read and null once the window has gone, so a test that checks a
        /// closed window keeps the reference in a local first.
        /// </summary>
        public VideoWindow? Window => World.Window<VideoWindow>();

        public void Open(VidoeName clip) => World.Open(WindowName.Video, new Bundle().Put(VideoWindowViewModel.BundleKey, clip));

        /// <summary>Steps until the window has gone, noting every state it passes and whether the game was muted then.</summary>
        public bool PlayToTheEnd(int frames)
        {
            // Kept from before the stepping so that IsDismissed can still be read after the window
            // closes. A null window ends the stepping on its first check.
            var window = Window;
            return World.Host.StepUntil(() =>
            {
                if (window is not { IsDismissed: false }) return true;
                var seen = (window.ViewModel.State, World.Host.Sound.IsMuted);
                // The mute flag is part of the comparison, so sound coming back in the middle of
                // Playing would add a second Playing entry and be noticed.
                if (Seen.Count == 0 || Seen[^1] != seen) Seen.Add(seen);
                return false;
            }, frames);
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(30, true)]
    [InlineData(30, false)]
    public void AClipPlaysMutedAndTheSoundComesBackUnlessItIsOff(int loadFrames, bool soundOn)
    {
        using var s = new Stage();
        if (!soundOn)
        {
            s.World.Player.SetSound(false);
            // The host is muted along with the saved setting, because the final check reads the
            // host and expects the window to leave it muted.
            s.World.Host.Sound.MuteAll();
        }

        // A late clip: the window is open before the clip's load ends.
        if (loadFrames == 0) s.Videos.LoadVideo(VidoeName.Married);
        s.Open(VidoeName.Married);
        // Set after the window is open and before the late load, so the 30 frames of delay fall on
        // the clip and not on the window.
        s.World.Host.Assets.LoadFrames = loadFrames;
        if (loadFrames > 0) s.Videos.LoadVideo(VidoeName.Married);
        var window = s.Window!;
        // While the clip still loads, nothing covers the game.
        if (loadFrames > 0) Assert.False(window.Mask!.ActiveSelf);

        // 720 frames are 12 seconds at 60 frames a second, more than the 8 seconds a clip may
        // last.
        Assert.True(s.PlayToTheEnd(60 * 12), "The clip did not end");

        // Asks for a Playing entry first, because the All check that follows would also pass on an
        // empty sequence.
        Assert.Equal(VideoPlayState.Playing, s.Seen.Find(x => x.State == VideoPlayState.Playing).State);
        Assert.True(s.Seen.Where(x => x.State == VideoPlayState.Playing).All(x => x.Muted));
        Assert.Equal(loadFrames > 0, s.Seen[0].State == VideoPlayState.WaitingForClip);
        Assert.Equal(["Married"], s.Ends.Select(e => e.EventType));
        Assert.Equal(!soundOn, s.World.Host.Sound.IsMuted);
        // Once the clip has ended, the service must no longer hold it.
        Assert.Null(s.Videos.GetVideoClip(VidoeName.Married));
    }

    [Fact]
    public void AClipThatNeverLoadsEndsTheWindowAfterItsTimeOut()
    {
        using var s = new Stage();
        // No LoadVideo call comes before this, so the window has no clip to wait for but the
        // time-out.
        s.Open(VidoeName.IntoCapital);
        var window = s.Window!;
        // Stops one second short of the limit, where the window must still be open; the two
        // seconds after that take it one second past.
        s.World.Seconds(VideoWindowViewModel.ClipWaitSeconds - 1, 0.1f);
        Assert.False(window.IsDismissed);
        s.World.Seconds(2, 0.1f);
        Assert.True(window.IsDismissed);
        Assert.Equal(["IntoCapital"], s.Ends.Select(e => e.EventType));
        Assert.NotEmpty(LogCapture.ErrorsContaining("The story clip IntoCapital was not loaded"));
        Assert.False(s.World.Host.Sound.IsMuted);
    }

    [Fact]
    public void AWindowGoneBeforeTheEndStillTellsItAndGivesTheSoundBack()
    {
        using var s = new Stage();
        s.Videos.LoadVideo(VidoeName.BirdVideo);
        s.Open(VidoeName.BirdVideo);
        var window = s.Window!;
        Assert.True(s.World.Host.StepUntil(() => window.ViewModel.State == VideoPlayState.Playing, 60));
        s.World.Step(30);
        Assert.True(s.World.Host.Sound.IsMuted);

        // Destroys the scene object directly instead of closing the window, so the end message and
        // the sound have to come from its teardown.
        window.SceneObject.Destroy();
        s.World.Step(2);

        Assert.Equal(["BirdVideo"], s.Ends.Select(e => e.EventType));
        Assert.False(s.World.Host.Sound.IsMuted);
        Assert.Null(s.Videos.GetVideoClip(VidoeName.BirdVideo));
    }

    [Fact]
    public void AWindowWithoutAClipClosesAtOnce()
    {
        using var s = new Stage();
        s.Open(VidoeName.None);
        s.World.Step(3);
        Assert.Null(s.Window);
        Assert.Equal(["None"], s.Ends.Select(e => e.EventType));
    }

    // Every clip is a few seconds long, has a Chinese title and figures on its stage.
    [Theory]
    [InlineData(VidoeName.ProposalSuccess)]
    [InlineData(VidoeName.Married)]
    [InlineData(VidoeName.BirdVideo)]
    [InlineData(VidoeName.IntoCapital)]
    public void EveryStoryClipIsRegisteredUnderItsName(VidoeName name)
    {
        using var s = new Stage();
        s.Videos.LoadVideo(name);
        s.World.Step(2);
        var clip = s.Videos.GetVideoClip(name)!;
        Assert.Equal(name.ToString(), clip.Name);
        Assert.InRange(clip.Duration, 3f, 8f);
        Assert.Matches(@"^\p{IsCJKUnifiedIdeographs}+$", clip.Title);
        Assert.NotEmpty(clip.Actors);
        Assert.NotEmpty(clip.Captions);
    }
}
