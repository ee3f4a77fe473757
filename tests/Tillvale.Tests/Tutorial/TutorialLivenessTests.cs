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

    // Quit right after the cow game: the next start begins the lesson again with the cow resting, so nothing shows
    // the way to the cow; the lesson must go on from where the game stands rather than wait for a catch.
    [Fact]
    public void TheCowLessonBegunAgainAfterItsGameGoesOnWithTheCowResting()
    {
        var store = new MemoryKeyValueStore("Savegame");
        using (var first = new LessonPlayer(store))
        {
            first.PlayLesson(1);
            first.PlayLesson(2);
            first.PlayLesson(3, () => TutorialChainTests.FarmAndSell(first));
            first.Until(() => first.System.ActiveState?.Id == 4 && first.View.Dialogue!.IsShown
                && first.View.Dialogue.CurrentContext?.Content?.Contains("施一回肥", StringComparison.Ordinal) == true,
                "the line after the cow game", play: () => TutorialChainTests.FarmAndSell(first));
            first.Host.Quit();
        }

        using var again = new LessonPlayer(store);
        again.Until(() => again.System.ActiveState?.Id == 4, "lesson 4 begun again", maxFrames: 60 * 30);
        // The cow rests for two minutes: the lesson finishes well before she is back.
        again.Until(() => again.System.IsTutorialFinished(4), "the end of lesson 4", maxFrames: 60 * 60, play: () => Farm(again));
    }

    // Lesson 3 holds the move to the breeding farm until lesson 8 lets it go; a quit in between must not drop the hold,
    // or the proposal moves at once and lesson 8's story plays on the breeding farm.
    [Fact]
    public void TheHoldOnTheMoveToTheBreedingFarmIsTakenAgainAtTheNextStart()
    {
        var store = new MemoryKeyValueStore("Savegame");
        using (var first = new LessonPlayer(store))
        {
            first.PlayLesson(1);
            first.PlayLesson(2);
            first.PlayLesson(3, () => TutorialChainTests.FarmAndSell(first));
            Assert.True(Queue(first).Locked, "lesson 3 holds the move");
            first.Host.Quit();
        }

        using var again = new LessonPlayer(store);
        Assert.True(again.System.IsTutorialFinished(3));
        Assert.False(again.System.IsTutorialFinished(8));
        Assert.True(Queue(again).Locked, "the hold did not survive the restart");
    }

    private static Tillvale.Basic.Interaction.InteractionRequestQueue Queue(LessonPlayer p) =>
        p.Service<Tillvale.Basic.Interaction.InteractionRequestQueueManager>().GetQueue(Tillvale.View.Goal.ProposalWindowViewModel.ProposalSucceedQueue);
}
