using Tillvale.Logic.Farming.Messages;
using Tillvale.Tests.Screens.CowGame;
using Tillvale.View.CowGame;
using static Tillvale.Tests.Screens.Farm.FarmScreenTests;

namespace Tillvale.Tests.Screens.Farm;

/// <summary>
/// A whole session on the farm page of the real game, headless, by taps on the nodes found by their tags: sowing,
/// waiting, harvesting into the market and selling there, catching an animal, playing the cow game with a basket
/// that follows the droppings; the player's model has the crops, the gold and the fertilizer.
/// </summary>
public class FarmSessionTests
{
    /// <summary>Confirms the popups that come (the market's random events, the animals' dialogs) as a player would, for a while.</summary>
    private static void ConfirmPopups(GameWorld world, int frames = 60)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var tag in new[] { "EventOk", "AlertConfirm" })
                if (world.Host.FindNode(tag) is { ActiveInHierarchy: true }) world.Host.Tap(tag);
            world.Host.Step();
        }
    }

    [Fact]
    public void A_player_farms_sells_catches_an_animal_and_plays_the_cow_game()
    {
        using var world = GameScreens.Boot(null, ButtonType.Navigation);
        var player = GameScreens.Player(world);
        var market = world.Service<MarketService>()!;
        var harvested = new Dictionary<int, int>();

        for (var round = 0; round < 3; round++)
        {
            GameScreens.Tap(world, "Farmland");
            UntilRipe(world);
            foreach (var id in FarmScreenTests.Farm(world).FarmingModel.Farmlands[0].Crop!.CropIds) harvested[id] = harvested.GetValueOrDefault(id) + 1;
            GameScreens.Tap(world, "Farmland");
            // The harvest rolls new prices, maybe with a market event to read.
            ConfirmPopups(world);
        }
        foreach (var (id, times) in harvested) Assert.Equal(times, player.GetItemCount(id));

        // The market buys one of them.
        var sold = harvested.Keys.First(market.MarketModel.IsAvailable);
        var gold = player.GetGold();
        GameScreens.Tap(world, "MarketEntry");
        GameScreens.Tap(world, "MarketSell_" + sold.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameScreens.Tap(world, "MarketClose");
        Assert.True(player.GetGold() > gold, "The sale brought no gold");
        Assert.Equal(0, player.GetItemCount(sold));

        // An animal walks onto the sown plot and is caught.
        player.UnlockNewFunction(FunctionType.AnimalEvent);
        GameScreens.Tap(world, "Farmland");
        var caught = new List<AnimalDisappearedMessage>();
        using (world.Service<IMessenger>()!.Subscribe<AnimalDisappearedMessage>(caught.Add))
        {
            Assert.True(world.StepUntil(() => world.Host.FindNode("Animal") is { ActiveInHierarchy: true }, 1800), "No animal came");
            GameScreens.Tap(world, "Animal");
        }
        Assert.True(Assert.Single(caught).Caught);
        Assert.Contains(caught[0].AnimalId, world.Service<Logic.ViewData>()!.UnlockedAnimals);
        // Its dialogs are confirmed as they come.
        ConfirmPopups(world, 120);

        // The cow game: a basket that follows the droppings, then the award.
        player.UnlockNewFunction(FunctionType.CowEvent);
        world.Host.Step(2);
        var fertilizer = player.PlayerModel.FertilizerCount;
        var picked = 0;
        using (world.Service<IMessenger>()!.Subscribe<FertilizerPickedMessage>(_ => picked++))
        {
            GameScreens.Tap(world, "CowEntry");
            var game = SceneObject.FindObjectOfType<CowGameWindow>()!;
            Assert.NotNull(game);
            CowGameTests.FollowDroppings(world.Host, game);
            var catchCount = game.ViewModel.RewardCount;
            Assert.True(catchCount > 0, "The basket caught nothing");
            world.Host.Step(3);
            GameScreens.Tap(world, "AwardOk");
            Assert.True(world.StepUntil(() => SceneObject.FindObjectOfType<CowGameWindow>() is null, 120));
            Assert.Equal(fertilizer + catchCount, player.PlayerModel.FertilizerCount);
        }
        Assert.Equal(1, picked);
        Assert.False(FarmScreenTests.Farm(world).FarmingModel.IsCowEventOn);

        // The page shows the fertilizer the player now has, and its button spends it on the growing crop.
        world.Host.Step(2);
        var count = GameScreens.Node(world, "/FarmingScene/FarmingPage/Stage/Tools/Fertilizer/Count/Text").GetComponent<Text>()!;
        Assert.Equal(player.PlayerModel.FertilizerCount.ToString(System.Globalization.CultureInfo.InvariantCulture), count.Value);
        if (FarmScreenTests.Farm(world).FarmingModel.Farmlands[0].Crop is { State: FarmlandCropState.Growing })
        {
            var before = player.PlayerModel.FertilizerCount;
            GameScreens.Tap(world, "FertilizerEntry");
            Assert.Equal(before - 1, player.PlayerModel.FertilizerCount);
        }
    }
}
