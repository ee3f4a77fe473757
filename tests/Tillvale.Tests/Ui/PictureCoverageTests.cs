using Tillvale.Basic.UI.Layouts;
using Tillvale.Platform.Pictures;
using Tillvale.Tutorial.Actions;

namespace Tillvale.Tests.Ui;

/// <summary>
/// Every picture the game names, in its tables, its layouts and its lessons, is painted from a recipe of its own:
/// a key that falls back to the made-up picture (a letter on a shape) is a picture the player cannot recognise.
/// </summary>
public sealed class PictureCoverageTests
{
    private static bool HasOwnRecipe(string key) => key.Length > 0 && PictureBook.Default.Resolve(key) != PictureBook.Fallback(key);

    private static void AssertAllDrawn(IEnumerable<(string Key, string Where)> pictures)
    {
        var missing = pictures.Where(p => !HasOwnRecipe(p.Key)).Select(p => p.Where + ": \"" + p.Key + "\"").Distinct().ToList();
        Assert.True(missing.Count == 0, "Pictures without a recipe of their own:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void EveryPictureTheTablesNameHasItsOwnRecipe()
    {
        var keys = PictureSheet.TableKeys(ConfigTableSet.Shipped);
        // Each kind of row the screens show a picture for is there: crops, animals, breed items, places, assets, houses,
        // finds, parcel contents, goals and speakers.
        foreach (var atlas in new[] { AtlasName.FarmItem, AtlasName.BreedItem, AtlasName.Map, AtlasName.InvestmentItem, AtlasName.HouseIcon,
                     AtlasName.RelaxItem, AtlasName.Target })
            Assert.Contains(keys, k => k.Key.StartsWith(atlas + "[", StringComparison.Ordinal));
        Assert.Contains(keys, k => k.Key == AtlasName.SpriteKey(AtlasName.BreedItem, "breed_3004"));
        Assert.Contains(keys, k => k.Key == AtlasName.SpriteKey(AtlasName.FarmItem, "gold"));
        AssertAllDrawn(keys.Select(k => (k.Key, k.Name)));
    }

    [Fact]
    public void EveryPictureTheLayoutsShowHasItsOwnRecipe()
    {
        using var ui = new UiFixture();
        GameAssets.Register(ui.Host.Assets);
        var pictures = new List<(string, string)>();
        foreach (var key in ui.Host.Assets.LayoutKeys)
            LayoutStates.Visit(ui, key, 2, (state, root) => Collect(root, key + " (" + state + ")", pictures));
        Assert.Contains(pictures, p => p.Item1 == AtlasName.SpriteKey(AtlasName.BreedItem, "stage_4"));
        AssertAllDrawn(pictures);
    }

    [Fact]
    public void EveryPictureTheLessonsShowHasItsOwnRecipe()
    {
        var pictures = new List<(string, string)>();
        foreach (var tutorial in TutorialSettingsLoader.LoadShipped().List)
            foreach (var step in tutorial.Steps.OfType<TutorialAction>())
            {
                var where = "tutorial " + tutorial.Id + " (" + step + ")";
                var lines = step switch
                {
                    DialogAction d => [d.Dialog],
                    BatchedDialogAction b => b.Dialogs,
                    _ => [],
                };
                pictures.AddRange(lines.Select(l => (l.AvatarImage ?? "", where)));
                if (step is StoryAction story) pictures.AddRange(story.Content.Select(p => (p.Image ?? "", where)));
            }
        Assert.NotEmpty(pictures);
        AssertAllDrawn(pictures);
    }

    // Pictures shown or waiting in a hidden state alike: every image of the tree, active or not.
    private static void Collect(SceneObject node, string where, List<(string, string)> pictures)
    {
        foreach (var image in node.GetComponents<Image>())
            if (image.SpriteKey is { Length: > 0 } key) pictures.Add((key, where + " " + node.Name));
        foreach (var child in node.Children) Collect(child, where, pictures);
    }
}
