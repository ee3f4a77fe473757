/*
 * Collects the picture keys of the people shown and puts them through one shared check,
 * AllFacesAndDistinct. That check asks for a recipe, then for a portrait shape, then for a look no
 * other key has. One test builds its keys from the barrage picture count plus the avatar, the
 * other from the goal table and the tutorial settings.
 */
using System.Text.RegularExpressions;
using Tillvale.Platform.Pictures;

namespace Tillvale.Tests.Data.Config;

/// <summary>
/// The people the game shows are faces, and each looks like someone of their own: a rival or a speaker sharing
/// another's face would pass for that one.
/// </summary>
public class FaceRecipeTests
{
    /// <summary>
    /// Two keys count as alike only when shape, background and foreground are all equal; a
    /// difference in one is enough to tell them apart.
    /// </summary>
    private static (PictureShape Shape, Color Hair, Color Clothes) Look(string key)
    {
        var recipe = PictureBook.Default.Resolve(key);
        return (recipe.Shape, recipe.Background, recipe.Foreground);
    }

    private static void AllFacesAndDistinct(IReadOnlyCollection<string> keys)
    {
        // Assert.All passes on an empty collection, so a source that yields no keys has to fail
        // here.
        Assert.NotEmpty(keys);
        Assert.All(keys, key => Assert.True(PictureBook.Default.Contains(key), key + " has no recipe"));
        Assert.All(keys, key => Assert.True(PortraitPainter.IsPortrait(PictureBook.Default.Resolve(key).Shape), key + " is not a face"));
        var twins = keys.GroupBy(Look).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g)).ToList();
        Assert.True(twins.Count == 0, "Faces alike: " + string.Join("; ", twins));
    }

    [Fact]
    public void Every_rival_of_the_barrage_and_the_ending_has_a_face_of_its_own()
    {
        var keys = Enumerable.Range(0, MainUIView.BulletPictureCount)
            .Select(i => AtlasName.SpriteKey(AtlasName.BulletIcon, i.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .Append(AtlasName.SpriteKey(AtlasName.Map, "avatar"))
            .ToList();
        AllFacesAndDistinct(keys);
    }

    [Fact]
    public void Every_speaker_of_the_goals_and_the_lessons_has_a_face_of_their_own()
    {
        TestContent.EnsureLoaded();
        var goals = ConfigManager.AchievementTable.Values.Select(g => AtlasName.SpriteKey(AtlasName.Target, g.Portrait));
        var lessons = Regex.Matches(File.ReadAllText(Path.Combine(TestContent.Folder, "tutorials", "TutorialSettings.json")),
            "\"AvatarImage\"\\s*:\\s*\"([^\"]+)\"").Select(m => m.Groups[1].Value);
        // One speaker may appear in several goals and lessons; without Distinct the repeated key
        // would be reported as its own twin.
        AllFacesAndDistinct(goals.Concat(lessons).Distinct().ToList());
    }
}
