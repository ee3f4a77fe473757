using Tillvale.Basic.Savegame;
using Tillvale.Logic.Farming;
using Tillvale.Platform;
using Tillvale.Platform.Storage;

namespace Tillvale.Tests.Tutorial;

/// <summary>
/// A game that ends in the middle of the first lesson keeps what the player did: the lesson holds only the rhythm of
/// the autosave, not the pause and quit saves. The next start begins the lesson again on the sown field, and it can
/// be finished.
/// </summary>
public sealed class TutorialLivenessTests
{
    /// <summary>Sows the plot when it is empty and harvests it when ripe: what a player does on the field unguided.</summary>
    private static bool Farm(LessonPlayer p)
    {
        var lands = p.Service<FarmingService>().FarmingModel.Farmlands;
        return lands.Any(l => l.Crop is null or { State: FarmlandCropState.RipeForPick }) && p.TapIfShown("Farmland");
    }

    // How the game ended: quit through its own path, or put in the background and then killed without quitting.
    [Theory]
    [InlineData("quit")]
    [InlineData("paused, then killed")]
    public void AGameEndedInTheMiddleOfTheFirstLessonKeepsTheSownPlotAndTheLessonCanBeFinishedNextTime(string ending)
    {
        var store = new MemoryKeyValueStore("Savegame");
        int[] crops;
        using (var first = new LessonPlayer(store))
        {
            var farm = first.Service<FarmingService>();
            first.Until(() => farm.FarmingModel.Farmlands[0].Crop is { State: FarmlandCropState.Growing }, "the first sowing");
            crops = farm.FarmingModel.Farmlands[0].Crop!.CropIds.ToArray();
            Assert.True(first.System.IsInTutorial, "the lesson is over before its middle");
            Assert.False(SceneObject.FindObjectOfType<SavegameScheduler>(true)!.IsAutoSave, "the lesson does not hold the autosave's rhythm");
            if (ending == "quit") first.Host.Quit();
            else first.Host.SetPaused(true);
            // Whatever the ending, what was saved is what the next start finds.
        }

        using var again = new LessonPlayer(store);
        var plot = again.Service<FarmingService>().FarmingModel.Farmlands[0];
        Assert.NotNull(plot.Crop);
        Assert.Equal(crops, plot.Crop.CropIds);
        Assert.False(again.System.IsTutorialFinished(1));
        Assert.Equal(1, again.System.ActiveState?.Id);
        // The crop may ripen while the story is read again, and the guided tap then harvests it: the player sows anew.
        again.PlayLesson(1, () => Farm(again));
        Assert.True(again.System.IsTutorialFinished(1));
    }
}
