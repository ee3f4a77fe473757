/*
 * Checks when VideoService has a clip to give: after a finished load, a repeated load, an unload
 * and a load of a missing clip. NewVideos starts the service on a rules world and registers an
 * asset whose loader counts its runs. LoadVideo yields no clip by itself; the tests step the
 * headless host to let the load complete.
 */
using Tillvale.Platform.Media.Video;

namespace Tillvale.Tests.Rules.Video;

public class VideoServiceTests
{
    /// <summary>
    /// The counter is returned as a function because the loader raises it later; a plain int in the
    /// tuple would stay at 0. The caller disposes the world and the host.
    /// </summary>
    private static (RulesWorld world, HeadlessHost host, VideoService videos, Func<int> loads) NewVideos()
    {
        var world = new RulesWorld();
        var host = new HeadlessHost(world.Clock, world.Random);
        var loads = 0;
        host.Assets.Register("IntoCapital", () =>
        {
            loads++;
            return new VideoClip("IntoCapital", 3, Vector4.One, Vector4.Zero);
        });
        var videos = new VideoService();
        world.StartBasics();
        world.StartServices(videos);
        return (world, host, videos, () => loads);
    }

    [Fact]
    public void AClipIsThereOnlyOnceItsLoadCompleted()
    {
        var (world, host, videos, loads) = NewVideos();
        using var _w = world;
        using var _h = host;
        videos.LoadVideo(VidoeName.IntoCapital);
        Assert.Null(videos.GetVideoClip(VidoeName.IntoCapital));
        host.Step(2);
        Assert.Equal("IntoCapital", videos.GetVideoClip(VidoeName.IntoCapital)!.Name);
        videos.UnloadVideo(VidoeName.IntoCapital);
        Assert.Null(videos.GetVideoClip(VidoeName.IntoCapital));
        Assert.Equal(1, loads());
    }

    [Fact]
    public void LoadingTwiceReleasesTheFirstLoad()
    {
        var (world, host, videos, loads) = NewVideos();
        using var _w = world;
        using var _h = host;
        videos.LoadVideo(VidoeName.IntoCapital);
        videos.LoadVideo(VidoeName.IntoCapital);
        host.Step(2);
        // Both requests came before the first step, and the loader ran once for the two.
        Assert.Equal(1, loads());
        Assert.NotNull(videos.GetVideoClip(VidoeName.IntoCapital));
        // Asking again for a loaded clip drops it at once, so it is null until the host steps, and
        // the loader runs a second time.
        videos.LoadVideo(VidoeName.IntoCapital);
        Assert.Null(videos.GetVideoClip(VidoeName.IntoCapital));
        host.Step(2);
        Assert.Equal(2, loads());
        Assert.NotNull(videos.GetVideoClip(VidoeName.IntoCapital));
    }

    [Fact]
    public void AMissingClipAndAnUnloadedNameLeaveNothing()
    {
        var (world, host, videos, _) = NewVideos();
        using var _w = world;
        using var _h = host;
        // NewVideos registers no loader for Married, so no clip comes of this request.
        videos.LoadVideo(VidoeName.Married);
        host.Step(2);
        Assert.Null(videos.GetVideoClip(VidoeName.Married));
        // BirdVideo was not loaded; unloading it must neither throw nor leave a clip behind.
        videos.UnloadVideo(VidoeName.BirdVideo);
        Assert.DoesNotContain(videos.VideoModel.VideoClips, kv => kv.Value != null);
    }
}
