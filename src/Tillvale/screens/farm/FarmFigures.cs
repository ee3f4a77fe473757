using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Media.Skeleton;

namespace Tillvale.View.Farm;

/// <summary>
/// The figures of the farm: the farmer, the animals that walk onto the plots and the cow of the cow-dung game, each
/// registered as skeleton data under its key (an animal's picture id and the skeleton-data suffix). A figure already
/// registered (by another screen) is kept.
/// </summary>
public static class FarmFigures
{
    public const string FarmerKey = "farmer" + AtlasName.SkeletonDataSuffix;
    public const string CowPictureId = "animal_3005";

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1);

    /// <summary>The farmer: straw hat, blue overalls over brown trousers, a red belt.</summary>
    public static readonly FigurePalette Farmer = new(Rgb(0.98f, 0.82f, 0.66f), Rgb(0.24f, 0.46f, 0.8f), Rgb(0.45f, 0.3f, 0.18f),
        Rgb(0.95f, 0.8f, 0.3f), Rgb(0.8f, 0.24f, 0.2f));

    /// <summary>Each animal's look by picture id: a yellow bird, a pink pig, a black-and-white panda, a spotted cow.</summary>
    public static readonly IReadOnlyDictionary<string, (FigureKind Kind, FigurePalette Palette)> Animals =
        new Dictionary<string, (FigureKind, FigurePalette)>(StringComparer.Ordinal)
        {
            ["animal_3001"] = (FigureKind.Bird, new FigurePalette(Rgb(1, 0.8f, 0.6f), Rgb(1f, 0.85f, 0.2f), Rgb(0.96f, 0.62f, 0.16f),
                Rgb(1f, 0.5f, 0.1f), Rgb(0.9f, 0.48f, 0.1f))),
            ["animal_3002"] = (FigureKind.Animal, new FigurePalette(Rgb(1, 0.8f, 0.8f), Rgb(0.98f, 0.7f, 0.75f), Rgb(0.9f, 0.52f, 0.6f),
                Rgb(0.9f, 0.52f, 0.6f), Rgb(0.93f, 0.48f, 0.58f))),
            ["animal_3003"] = (FigureKind.Animal, new FigurePalette(Rgb(1, 1, 1), Rgb(0.97f, 0.97f, 0.96f), Rgb(0.1f, 0.1f, 0.1f),
                Rgb(0.1f, 0.1f, 0.1f), Rgb(0.13f, 0.13f, 0.13f))),
            [CowPictureId] = (FigureKind.Cow, new FigurePalette(Rgb(0.98f, 0.7f, 0.72f), Rgb(0.98f, 0.98f, 0.96f), Rgb(0.86f, 0.86f, 0.84f),
                Rgb(0.95f, 0.9f, 0.74f), Rgb(0.12f, 0.12f, 0.12f))),
        };

    public static string CowKey => AtlasName.SkeletonDataKey(CowPictureId);

    public static void Register(AssetSystem assets)
    {
        var library = SkeletonLibrary.Shared;
        Add(assets, library, FarmerKey, FigureKind.Person, Farmer);
        foreach (var (pictureId, (kind, palette)) in Animals) Add(assets, library, AtlasName.SkeletonDataKey(pictureId), kind, palette);
    }

    private static void Add(AssetSystem assets, SkeletonLibrary library, string key, FigureKind kind, FigurePalette palette)
    {
        library.RegisterIfMissing(key, kind, palette);
        if (!assets.Contains(key)) assets.Register(key, () => library.Get(key));
    }
}
