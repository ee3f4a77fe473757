using Tillvale.Platform.Assets;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Media.Video;

namespace Tillvale.Platform.Media;

/// <summary>Makes figures and clips loadable by key through the asset system, as a phone game loads them.</summary>
public static class MediaAssets
{
    /// <summary>Registers the figure of every key (made from the key when nobody registered a recipe).</summary>
    public static void RegisterFigures(AssetSystem assets, IEnumerable<string> keys, SkeletonLibrary? library = null, params string[] labels)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(keys);
        var lib = library ?? SkeletonLibrary.Shared;
        foreach (var key in keys) assets.Register(key, () => lib.Get(key), labels);
    }

    /// <summary>Registers every clip of the library under its name.</summary>
    public static void RegisterClips(AssetSystem assets, VideoLibrary? library = null, params string[] labels)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var lib = library ?? VideoLibrary.Shared;
        foreach (var name in lib.Names.ToArray())
            if (lib.TryGet(name, out var clip)) assets.Register(name, () => clip, labels);
    }
}
