/*
 * Runs the map window, the ending and the location popup in a whole game world whose time moves
 * only when a test steps it. At prepares the player's location and the unlocks already shown; a
 * test then opens a window, steps by frames or seconds, and reads positions, active states,
 * recorded unlocks and sounds. The waits are sums of the walk's own times: a 0.5 s pause, 2 s for
 * a segment, and 1 s between the last arrival and the ending. Changing one of those times moves
 * the moment at which several tests must look.
 */
using Tillvale.View.Ending;
using Tillvale.View.Map;

namespace Tillvale.Tests.Screens.Map;

public class MapWindowsOnHostTests
{
    /// <summary>
    /// With all of these shown, a player at Mystery has just one stop left to walk to, the ending.
    /// </summary>
    private static readonly LocationType[] BeforeTheEnd =
    [
        LocationType.Town, LocationType.Country, LocationType.Capital, LocationType.Moon, LocationType.Mars, LocationType.SolarSystem,
        LocationType.Galaxy,
    ];

    /// <summary>
    /// Both settings are made while the world is prepared, because the map decides at its opening
    /// where the avatar stands and which stops are left.
    /// </summary>
    private static Core.Startup.GameWorld At(LocationType location, params LocationType[] shown) => ScreensOnHost.Prepared(w =>
    {
        w.ReachLocation(location);
        w.MapHasShown(shown);
    });

    /// <summary>
    /// Compares places on the screen plane only; a difference in Z is ignored.
    /// </summary>
    private static float Distance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    [Fact]
    public void ANewGameShowsTheAvatarAtTheVillageAndEveryOtherCardLocked()
    {
        using var world = At(LocationType.Village);
        var map = world.Open<MapWindow>(WindowName.Map);
        world.Host.Step();
        Assert.False(map.IsWalking);
        // Path i leads from location i to location i + 1, so the start of path 0 is the village.
        Assert.True(Distance(map.Avatar.Position, map.AvatarPaths[0].StartPoint) < 0.5f);
        // Index 0 is the village, the only card a new game has open; the icons' grey state follows
        // the same pattern.
        Assert.Equal([false, true, true, true, true, true, true, true, true], Enumerable.Range(0, 9).Select(map.IsCardLocked));
        Assert.Equal([false, true, true, true, true, true, true, true, true], Enumerable.Range(0, 9).Select(map.IsIconGrey));
        var card = map.LocationDescRoot.Children[1].GetComponent<MapDescItemView>()!;
        Assert.Equal("攒够1000元可解锁", card.LockedText.Value);
        Assert.Equal("新怪物", card.AnimalText.Value);
        Assert.True(card.LockNode.ActiveSelf);
        // The galaxy has crops but no animals: its animal heading and row are hidden.
        var galaxy = map.LocationDescRoot.Children[7].GetComponent<MapDescItemView>()!;
        Assert.False(galaxy.AnimalText.SceneObject.ActiveSelf);
        Assert.False(galaxy.NewAnimalItems.ActiveSelf);
        Assert.True(galaxy.NewPlantItems.ActiveSelf);

        world.Host.Tap("MapClose");
        // The window takes some frames to go away, so the test waits for it, with 120 steps as the
        // limit.
        Assert.True(world.StepUntil(() => ScreensOnHost.Find<MapWindow>() is null, 120));
    }

    // Where the player is (and what the map has shown): wherever the map opens or the walk stops, no card is cut at
    // the view's top edge, under the header.
    [Theory]
    [InlineData(LocationType.Village)]
    [InlineData(LocationType.Town, LocationType.Town)]
    [InlineData(LocationType.Country)]
    [InlineData(LocationType.Capital, LocationType.Town, LocationType.Country, LocationType.Capital)]
    [InlineData(LocationType.Galaxy, LocationType.Town, LocationType.Country, LocationType.Capital, LocationType.Moon, LocationType.Mars, LocationType.SolarSystem, LocationType.Galaxy)]
    public void TheMapOpensWithEveryCardInSightWholeOrNotAtAll(LocationType location, params LocationType[] shown)
    {
        using var world = At(location, shown);
        var map = world.Open<MapWindow>(WindowName.Map);
        // Of the cases above only Country, with nothing shown, has a walk to wait for; the others
        // are settled on opening. The limit keeps a walk that never ends from hanging the test.
        Assert.True(world.StepUntil(() => !map.IsWalking, 1200), "the walk did not end");
        world.Host.Step(2);
        var view = map.ScrollRect.Viewport!.GetCanvasRect();
        // Inactive cards are not drawn, so their rectangles do not count.
        foreach (var card in map.LocationDescRoot.Children.Where(c => c.ActiveSelf))
        {
            var r = card.RectTransform!.GetCanvasRect();
            // Y grows upwards, so a card is cut when its bottom lies below the view's top edge
            // while its top lies above it, with 1 unit of tolerance. With the edge at 1000, a card
            // from 900 to 1100 fails, while one from 800 to 1000 is whole and one from 1005 to
            // 1205 is out of sight.
            Assert.False(r.Y < view.YMax - 1 && r.YMax > view.YMax + 1, card.Name + " is cut under the header: " + r + " in " + view);
        }
    }

    [Fact]
    public void TheAvatarWalksToEachNewLocationInTurnAndTheCardsTurnOnlyOnArrival()
    {
        using var world = At(LocationType.Country);
        var map = world.Open<MapWindow>(WindowName.Map);
        world.Host.Step();
        Assert.True(map.IsWalking);
        // Scrolling is off for the whole walk and comes back once the last stop is reached.
        Assert.False(map.ScrollRect.Enabled);
        // The player has already reached both places, yet their cards stay locked until the avatar
        // gets there.
        Assert.True(map.IsCardLocked(1) && map.IsCardLocked(2));

        // The pause before the first segment, then half of it.
        world.StepSeconds(0.5f + 1f);
        // One frame ran before the 1.5 s, so the avatar may be slightly past the middle; the
        // tolerance of 12 leaves room for that.
        var mid = map.AvatarPaths[0].GetPoint(0.5f);
        Assert.True(Distance(map.Avatar.Position, mid) < 12f, "the avatar is not half way: " + map.Avatar.Position);
        Assert.True(map.IsIconGrey(1));

        // This makes 2.6 s in all, just past the first arrival at 2.5 s. Town's card must have
        // turned and been recorded, while Country's still waits for its own arrival.
        world.StepSeconds(1.1f);
        Assert.False(map.IsCardLocked(1));
        Assert.False(map.IsIconGrey(1));
        Assert.True(map.IsCardLocked(2));
        Assert.Contains(LocationType.Town, world.Service<ViewData>()!.UnlockedLocationsInMap);

        // At 5.2 s in all the second segment is over too, and with it the walk.
        world.StepSeconds(2.6f);
        Assert.False(map.IsCardLocked(2));
        Assert.False(map.IsWalking);
        Assert.True(map.ScrollRect.Enabled);
        // At the end of its path and beyond, the avatar stays at the path's end.
        Assert.True(Distance(map.Avatar.Position, map.AvatarPaths[1].EndPoint) < 0.5f);
        Assert.Equal(map.AvatarPaths[1].EndPoint, map.AvatarPaths[1].GetPoint(1.7f));
        Assert.Equal("收获了", map.LocationDescRoot.Children[2].GetComponent<MapDescItemView>()!.PlantText.Value);

        world.Host.Tap("MapClose");
        world.Host.Step(10);
        // Both stops were recorded on arrival, so this opening puts the avatar straight at
        // Country, the end of path 1, without walking.
        var again = world.Open<MapWindow>(WindowName.Map);
        world.Host.Step();
        Assert.False(again.IsWalking);
        Assert.True(Distance(again.Avatar.Position, again.AvatarPaths[1].EndPoint) < 0.5f);
    }

    [Fact]
    public void AMapClosedOnTheWayToTheLastLocationOpensTheEndingAtTheNextOpening()
    {
        using var world = At(LocationType.Mystery, BeforeTheEnd);
        world.Open<MapWindow>(WindowName.Map);
        // The pause takes 0.5 s, so the map is closed 0.7 s into the 2 s segment, before the
        // avatar arrives.
        world.StepSeconds(1.2f);
        world.Host.Tap("MapClose");
        Assert.True(world.StepUntil(() => ScreensOnHost.Find<MapWindow>() is null, 120));
        // The rest of the walk and the wait for the ending would need only 2.3 s more. Nothing
        // opening in 3 s shows that closing the map stops the sequence instead of letting it run
        // on unseen.
        world.StepSeconds(3f);
        Assert.Null(ScreensOnHost.Find<GameEndWindow>());
        Assert.DoesNotContain(LocationType.Mystery, world.Service<ViewData>()!.UnlockedLocationsInMap);

        world.Open<MapWindow>(WindowName.Map);
        // 0.5 s pause, 2 s walk, 1 s before the ending.
        world.StepSeconds(2.6f);
        Assert.Null(ScreensOnHost.Find<GameEndWindow>());
        Assert.True(world.StepUntil(() => ScreensOnHost.Find<GameEndWindow>() is { Visible: true }, 120), "the ending did not open");
        Assert.True(world.StepUntil(() => ScreensOnHost.Find<MapWindow>() is null, 60), "the map did not close");
        // Even an opened ending leaves the last location unrecorded.
        Assert.DoesNotContain(LocationType.Mystery, world.Service<ViewData>()!.UnlockedLocationsInMap);
    }

    [Fact]
    public void TheMoonsSkyPlaysItsMusicAndClosingUnderItBringsTheMainThemeBack()
    {
        using var world = At(LocationType.Moon, LocationType.Town, LocationType.Country, LocationType.Capital);
        var sound = world.Host.Sound;
        var map = world.Open<MapWindow>(WindowName.Map);
        // The Moon is the only new stop: 0.5 s of pause and 2 s of walk, with 0.2 s to spare for
        // the sky to appear.
        world.StepSeconds(2.7f);
        Assert.True(map.StarrySky.ActiveSelf);
        Assert.True(sound.IsPlaying("Target", "m_sky"));
        // Unlike the ending, this stop is recorded on arrival, so closing the map under the sky
        // does not make it play again.
        Assert.Contains(LocationType.Moon, world.Service<ViewData>()!.UnlockedLocationsInMap);

        // The sky is still far from its end here, so the close is what has to stop its music. The
        // two tracks play in separate groups, "Target" and "General", and both are checked because
        // stopping one does not prove that the other came back.
        world.StepSeconds(3f);
        world.Host.Tap("MapClose");
        world.Host.Step(5);
        Assert.False(sound.IsPlaying("Target", "m_sky"));
        Assert.True(sound.IsPlaying("General", "m_main_theme"));
    }

    [Fact]
    public void TheSkyEndsByItselfAfterFourteenSecondsWithTheMainTheme()
    {
        using var world = At(LocationType.Moon, LocationType.Town, LocationType.Country, LocationType.Capital);
        var map = world.Open<MapWindow>(WindowName.Map);
        world.StepSeconds(2.7f);
        Assert.True(map.StarrySky.ActiveSelf);
        world.StepSeconds(2f);
        Assert.Equal(MapWindow.SkyText, map.SkyTextView.GetComponent<Tillvale.Platform.UI.Text>()!.Value);
        // Together with the 2 s already waited this is StarrySkyTime plus 0.2 s, counted from a
        // moment when the sky was already showing, so it must be over.
        world.StepSeconds(MapWindow.StarrySkyTime - 2f + 0.2f);
        Assert.False(map.StarrySky.ActiveSelf);
        Assert.False(world.Host.Sound.IsPlaying("Target", "m_sky"));
        Assert.True(world.Host.Sound.IsPlaying("General", "m_main_theme"));
    }

    [Fact]
    public void AfterTheSkyTheMainThemeIsTheMainScreensOwnOneVoiceThatATabSwitchStopsAndRestarts()
    {
        // At is not enough here: the Navigation button has to be unlocked as well for the tab taps
        // further down.
        using var world = ScreensOnHost.Prepared(w =>
        {
            w.ReachLocation(LocationType.Moon);
            w.MapHasShown(LocationType.Town, LocationType.Country, LocationType.Capital);
            w.Service<Tillvale.Logic.Player.PlayerService>()!.UnlockNewButton(Tillvale.Logic.Player.ButtonType.Navigation);
        });
        world.Open<MapWindow>(WindowName.Map);
        world.StepSeconds(2.7f + MapWindow.StarrySkyTime + 0.2f);
        world.Host.Tap("MapClose");
        Assert.True(world.StepUntil(() => ScreensOnHost.Find<MapWindow>() is null, 120));
        // Counts voices instead of asking whether the theme plays, because two copies of it on top
        // of each other would also answer yes.
        int Themes() => world.Host.Sound.Group("General").Playing.Count(c => c.Name == "m_main_theme" && c.IsPlaying);
        Assert.Equal(1, Themes());

        // Leaving the main screen has to silence the theme the map brought back, and returning has
        // to start a single voice. A theme started outside the main screen's control would give 1
        // and then 2 here.
        world.Host.Tap("MarketEntry");
        world.Host.Step(3);
        Assert.Equal(0, Themes());
        world.Host.Tap("MainTab");
        world.Host.Step(3);
        Assert.Equal(1, Themes());
    }

    [Theory]
    // new location, whether the popup's button leads to the map
    [InlineData(LocationType.Town, false, "好的")]
    [InlineData(LocationType.Country, true, "去地图看看")]
    public void TheLocationPopupNamesThePlaceAndFromTheThirdOnLeadsToTheMap(LocationType location, bool opensMap, string caption)
    {
        using var world = At(location, location);
        // The popup learns its location from the bundle, under LocationKey.
        var popup = world.Open<MapUnlockWindow>(WindowName.MapUnlock, new Bundle().Put(MapUnlockWindowViewModel.LocationKey, location));
        Assert.Equal("恭喜！\n你解锁了" + popup.ViewModel!.Name + "。", popup.MessageText.Value);
        Assert.Equal(caption, popup.DismissText.Value);
        // The colours are in id order from 2001, so Town (2002) takes index 1 and Country (2003)
        // index 2.
        Assert.Equal(MapUnlockLayout.Colours[(int)location - 2001], popup.Background.Color);

        world.Host.Tap("MapUnlockButton");
        Assert.True(world.StepUntil(() => ScreensOnHost.Find<MapUnlockWindow>() is null, 120));
        // Gives a map that follows the popup time to open; for Town the same wait shows that none
        // comes.
        world.Host.Step(30);
        Assert.Equal(opensMap, ScreensOnHost.Find<MapWindow>() is not null);
    }
}
