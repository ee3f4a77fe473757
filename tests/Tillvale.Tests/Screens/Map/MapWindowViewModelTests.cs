/*
 * Checks the map's view model with no window around it: the unlock text of each card, the unlocked
 * flags, the unlocks still to be shown, and the stops of the walk. At moves a session's player to
 * a location and marks unlocks as already shown; view models created afterwards read that state.
 * The shown unlocks live in the session's ViewData, so a second view model in the same session
 * plays the next opening of the map. NextToWalk gives the index of the next stop and OnArrived
 * returns its storyline, recording the stop as shown unless it is the ending.
 */
using Tillvale.View.Map;

namespace Tillvale.Tests.Screens.Map;

public class MapWindowViewModelTests
{
    /// <summary>A game at <paramref name="location"/> whose map has shown the unlocks of <paramref name="shown"/>.</summary>
    private static ScreenSession At(LocationType location, params LocationType[] shown) => new(s =>
    {
        // Locations are reached one after another, not by one jump. For Village, which comes
        // before Town, the loop does not run and the player stays where a new session starts.
        for (var l = LocationType.Town; l <= location; l++) s.Player.GoToLocation(l);
        foreach (var l in shown) s.Get<ViewData>().AddUnlockedLocationInMap(l);
    });

    [Theory]
    [InlineData(2001, "攒够0元可解锁")]
    [InlineData(2002, "攒够1000元可解锁")]
    [InlineData(2003, "攒够1万可解锁")]
    [InlineData(2004, "")]
    [InlineData(2005, "奶牛达到 20 斤可解锁")]
    [InlineData(2006, "移民火星后可解锁")]
    [InlineData(2007, "火星甲虫达到 30 斤可解锁")]
    [InlineData(2008, "攒够100亿可解锁")]
    [InlineData(2009, "")]
    public void EachCardTellsHowItsLocationIsReached(int id, string text)
    {
        // No session is created here, so the static tables must be loaded before they are indexed.
        TestContent.EnsureLoaded();
        Assert.Equal(text, MapWindowViewModel.UnlockText(ConfigManager.MapPropertyTable[id]));
    }

    [Fact]
    public void TheMoonReachedOtherwiseIsBoughtAndABreedItemIdDecidesTheBreedLevelText()
    {
        // The Moon without a breed item (bought through its goal); Mars gated by a breed item instead.
        using var tables = ConfigManager.Use(CustomTables.With(("MapProperty",
        [
            "2001\t村\t1\t0\tmap_2001\t1\t0\t1001",
            "2005\t月球\t5\t0\tmap_2005\t0\t0\t1009",
            "2006\t火星\t6\t40\tmap_2006\t0\t3006\t1011",
            "2007\t太阳系\t7\t0\tmap_2007\t0\t77\t1013",
        ])));
        // The seventh column decides the text: 0 leaves the Moon with the purchase text, while
        // 3006 makes Mars name an animal and take its 40 斤 from the fourth column.
        Assert.Equal("买下月球后可解锁", MapWindowViewModel.UnlockText(ConfigManager.MapPropertyTable[2005]));
        Assert.Equal("月兔达到 40 斤可解锁", MapWindowViewModel.UnlockText(ConfigManager.MapPropertyTable[2006]));
        // A condition that is no breed item falls through to the plain texts.
        Assert.Equal("", MapWindowViewModel.UnlockText(ConfigManager.MapPropertyTable[2007]));
    }

    [Theory]
    // location reached, locations whose unlock the map has shown -> unlocked flags and the flags of the unlocks to show
    [InlineData(LocationType.Village, new LocationType[0], "100000000", "000000000")]
    [InlineData(LocationType.Country, new LocationType[0], "111000000", "011000000")]
    [InlineData(LocationType.Country, new[] { LocationType.Town }, "111000000", "001000000")]
    [InlineData(LocationType.Country, new[] { LocationType.Town, LocationType.Country }, "111000000", "000000000")]
    public void ItemsFollowTheProgressAndWhatTheMapHasShown(LocationType location, LocationType[] shown, string unlocked, string toShow)
    {
        // Character i of both flag strings belongs to item i. With Country reached and only Town
        // shown, items 0 to 2 are unlocked ("111000000") but only item 2 still needs its animation
        // ("001000000"). The village at index 0 is unlocked from the start and is not animated
        // even when nothing has been shown.
        using var s = At(location, shown);
        using var vm = new MapWindowViewModel();
        // The order matters as much as the ids: indexes used for walking and for requests are the
        // id minus 2001.
        Assert.Equal(Enumerable.Range(2001, 9), vm.Items.Select(i => i.Id));
        Assert.Equal(unlocked, string.Concat(vm.Items.Select(i => i.IsUnlocked ? '1' : '0')));
        Assert.Equal(toShow, string.Concat(vm.Items.Select(i => i.ShouldDoUnlockAnimation ? '1' : '0')));
    }

    [Fact]
    public void EachCardListsItsLocationsAnimalsAndCropsAndSomeHaveNoAnimals()
    {
        using var s = new ScreenSession();
        using var vm = new MapWindowViewModel();
        Assert.Equal(["小鸟"], vm.Items[0].NewAnimalItems.Select(a => a.Key));
        Assert.Equal("BreedItemSpriteAtlas[animal_3001]", vm.Items[0].NewAnimalItems[0].Value);
        Assert.Equal(["萝卜", "白菜"], vm.Items[0].NewPlantItems.Select(a => a.Key));
        Assert.Equal("FarmItemSpriteAtlas[crop_1001]", vm.Items[0].NewPlantItems[0].Value);
        // Index 7 is card 2008, which has a crop but no animals; its animal list is empty, not
        // null.
        Assert.Empty(vm.Items[7].NewAnimalItems);
        Assert.Equal(["星河稻"], vm.Items[7].NewPlantItems.Select(a => a.Key));
    }

    [Theory]
    // reached, already shown -> the walk's stops in order with their storylines
    [InlineData(LocationType.Country, new LocationType[0], "2002:None,2003:None")]
    [InlineData(LocationType.Moon, new[] { LocationType.Town, LocationType.Country, LocationType.Capital }, "2005:StarrySky")]
    [InlineData(LocationType.Mystery, new[] { LocationType.Town, LocationType.Country, LocationType.Capital, LocationType.Moon, LocationType.Mars },
        "2007:None,2008:GoWork,2009:GameEnd")]
    public void TheWalkVisitsEachNewLocationInOrderWithItsStoryline(LocationType location, LocationType[] shown, string stops)
    {
        using var s = At(location, shown);
        using var vm = new MapWindowViewModel();
        var seen = new List<string>();
        // The search starts at 1 because the village is where the walk begins, and a negative
        // index ends it. With Country reached and nothing shown, NextToWalk(1) gives 1,
        // NextToWalk(2) gives 2 and NextToWalk(3) gives -1, so the stops are 2002 and 2003.
        for (var i = vm.NextToWalk(1); i >= 0; i = vm.NextToWalk(i + 1)) seen.Add(vm.Items[i].Id + ":" + vm.OnArrived(i));
        Assert.Equal(stops, string.Join(",", seen));
        // Every stop but the ending counts as shown at once; the next opening walks nowhere but to an unopened ending.
        using var again = new MapWindowViewModel();
        var left = again.NextToWalk(1);
        Assert.Equal(stops.EndsWith("GameEnd", StringComparison.Ordinal) ? 8 : -1, left);
    }

    [Fact]
    public void AMapClosedOnTheWayToTheLastLocationStillEndsTheGameAtTheNextOpening()
    {
        using var s = At(LocationType.Mystery, LocationType.Town, LocationType.Country, LocationType.Capital, LocationType.Moon,
            LocationType.Mars, LocationType.SolarSystem, LocationType.Galaxy);
        using (var vm = new MapWindowViewModel())
        {
            // Indexes 1 to 7 are all marked as shown, so the first stop found is already the last
            // location.
            Assert.Equal(8, vm.NextToWalk(1));
            Assert.Equal(MapStoryline.GameEnd, vm.OnArrived(8));
            // Closed before the ending opened.
        }
        Assert.DoesNotContain(LocationType.Mystery, s.Get<ViewData>().UnlockedLocationsInMap);

        // The first view model was disposed with its block, but the session lives on, so this one
        // finds the ending still pending.
        using var next = new MapWindowViewModel();
        Assert.True(next.Items[8].ShouldDoUnlockAnimation);
        var opened = 0;
        // No window listens here, so counting the raised requests shows that the ending was asked
        // for exactly once.
        next.OpenGameEndRequest.Raised += (_, _) => opened++;
        next.OpenGameEndWindow();
        Assert.Equal(1, opened);
        // Only the ending's restart leaves it: until then the next map walks there again.
        Assert.DoesNotContain(LocationType.Mystery, s.Get<ViewData>().UnlockedLocationsInMap);
        using var third = new MapWindowViewModel();
        Assert.Equal(8, third.NextToWalk(1));
    }

    [Fact]
    public void ALocationReachedWhileTheMapIsOpenIsRaisedButNotRecorded()
    {
        using var s = At(LocationType.Town, LocationType.Town);
        using var vm = new MapWindowViewModel();
        var raised = new List<int>();
        // The request carries the item's index as a boxed int, not the location id: Country
        // arrives as 2, not as 2003.
        vm.UnlockItemRequest.Raised += (_, a) => raised.Add((int)a.Context!);

        s.Player.GoToLocation(LocationType.Country);

        Assert.Equal([2], raised);
        // The event alone announces the new location. The item's flag stays false and ViewData is
        // untouched, which leaves the unlock for the next opening to walk to.
        Assert.False(vm.Items[2].ShouldDoUnlockAnimation);
        Assert.DoesNotContain(LocationType.Country, s.Get<ViewData>().UnlockedLocationsInMap);
        // After disposal the view model must no longer listen to the player, so reaching Capital
        // adds nothing to the list. The using declaration disposes it again at the end of the
        // test, so a second Dispose has to be harmless.
        vm.Dispose();
        s.Player.GoToLocation(LocationType.Capital);
        Assert.Equal([2], raised);
        // Country and Capital are now both reached and not shown; the walk begins with the earlier
        // one, index 2.
        using var next = new MapWindowViewModel();
        Assert.Equal(2, next.NextToWalk(1));
    }
}
