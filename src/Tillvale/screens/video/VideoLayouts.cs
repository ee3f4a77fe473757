using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Media.Video;
using Tillvale.Platform.UI;

namespace Tillvale.View.Video;

/// <summary>The video window's node tree ("Windows/Video"): a covering mask and the clip's picture over it; and the clips.</summary>
public static class VideoLayouts
{
    public static readonly string Key = WindowDescriptor.KeyOf(WindowName.Video);

    /// <summary>The video window, with its clips, as the game's list of windows describes it.</summary>
    public static void Register(AssetSystem assets) => GameWindows.Register(assets, WindowName.Video);

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.Video, parent);
        var window = root.AddComponent<VideoWindow>();
        var mask = Kit.Fill(root, "Mask");
        var cover = mask.AddComponent<Image>();
        cover.Color = Color.Black;
        cover.RaycastTarget = true;
        mask.SetActive(false);
        window.Mask = mask;
        var video = Kit.Fill(root, "Video");
        var picture = video.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        picture.Enabled = false;
        video.AddComponent<VideoPlayerComponent>();
        window.Video = video;
        return root;
    }
}
