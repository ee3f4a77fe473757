using Tillvale.Tests.Screens;
using Tillvale.View.Ending;
using Tillvale.View.Map;

namespace Tillvale.Tests.Game;

public class EndingAcrossSittingsTests
{
    private static readonly LocationType[] BeforeTheEnd =
    [
        LocationType.Town, LocationType.Country, LocationType.Capital, LocationType.Moon, LocationType.Mars, LocationType.SolarSystem,
        LocationType.Galaxy,
    ];

    // A quit or a kill while the ranking or the ending's text is up: the next sitting's map walks to the last place
    // again and opens the ending, until its restart has run.
    [Theory]
    [InlineData("quit under the ranking", false, false)]
    [InlineData("kill under the ranking", true, false)]
    [InlineData("quit under the text", false, true)]
    public void TheEndingOpensAgainInTheNextSitting(string _, bool kill, bool underTheText)
    {
        var store = new MemoryKeyValueStore("Savegame");
        using (var world = ScreensOnHost.Prepared(w =>
               {
                   w.ReachLocation(LocationType.Mystery);
                   w.MapHasShown(BeforeTheEnd);
               }, store))
        {
            world.Open<MapWindow>(WindowName.Map);
            Assert.True(world.StepUntil(() => ScreensOnHost.Find<GameEndWindow>() is { Visible: true }, 600), "the ending did not open");
            if (underTheText)
            {
                world.Host.Tap("GameEndClose");
                world.StepSeconds(2f);
            }
            // The game saves as it goes (the autosave, a lesson's start); a kill keeps what was saved last.
            world.Service<Tillvale.Basic.Savegame.ISavegame>()?.Save();
            if (!kill) world.Host.Quit();
        }

        using var next = new GameWorld(store);
        next.BootEntryToTheEnd();
        Assert.True(next.StepUntil(() => next.Loading is not { SceneObject.ActiveInHierarchy: true }, 600));
        Assert.Equal(LocationType.Mystery, next.Player().GetCurrLocationId());
        next.Open<MapWindow>(WindowName.Map);
        Assert.True(next.StepUntil(() => ScreensOnHost.Find<GameEndWindow>() is { Visible: true }, 600), "the ending did not open again");
    }
}
