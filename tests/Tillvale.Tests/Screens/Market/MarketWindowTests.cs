/*
 * Drives the market window in a booted game by tapping its real controls. Open starts the world,
 * swaps in a recording sound device, lets the test set prices and stock, and only then enters the
 * market tab, so the window is built from that state. Afterwards the tests change the market
 * through its service or by taps and compare the slots, popups, gold, sounds and texts. Each test
 * disposes the world it receives from Open.
 */
using Tillvale.Logic.Market.Messages;
using Tillvale.Platform.Audio;
using Tillvale.View.Market;

namespace Tillvale.Tests.Screens.Market;

/// <summary>The shipped market window in the real game, opened through its tab and used by taps.</summary>
public class MarketWindowTests
{
    private const string Market = "/Entry/Canvas/MainUI/TabWindows/Market";

    private static (GameWorld World, RecordingAudio Sounds) Open(Action<GameWorld>? before = null)
    {
        // The market is entered through its tab, so the Navigation button is unlocked from the
        // start.
        var world = GameScreens.Boot(null, ButtonType.Navigation);
        var sounds = new RecordingAudio(world.Host.Clock);
        // From here on the names of played sounds collect in the recorder, including those of
        // opening the market.
        world.Host.Sound.Device = sounds;
        before?.Invoke(world);
        world.Host.Step();
        Tap(world, "MarketEntry");
        Assert.NotNull(Window());
        return (world, sounds);
    }

    private static MarketWindow? Window() => SceneObject.FindObjectOfType<MarketWindow>();

    private static MarketService Service(GameWorld world) => world.Service<MarketService>()!;

    private static void Tap(GameWorld world, string path) => GameScreens.Tap(world, path);

    /// <summary>A round of prices for just these crops, announced as a refresh.</summary>
    private static void Prices(GameWorld world, params int[] crops)
    {
        var market = Service(world);
        // Each crop gets the price 50. The message after it is needed because this changes the
        // model directly, and the window is told of new prices by the message.
        market.MarketModel.RefreshPrice(crops.Select(id => new KeyValuePair<int, double>(id, 50)), []);
        world.Service<IMessenger>()!.Publish(new MarketPricesRefreshedMessage());
        world.Host.Step(2);
    }

    [Fact]
    public void Seven_crops_lie_in_rows_of_four_and_a_smaller_round_gives_slots_back_last_first()
    {
        var (world, _) = Open();
        using var _ = world;
        Prices(world, 1001, 1002, 1003, 1004, 1005, 1006, 1007);
        var window = Window()!;
        var ends = MarketLayouts.Sprite("slot_end");
        var middles = MarketLayouts.Sprite("slot_mid");
        Assert.Equal([ends, middles, middles, ends, ends, middles, middles], window.ItemViews.Select(v => v.BgImg!.SpriteKey));
        // The fourth slot uses the same end sprite as the first; only the X scale of -1 turns it
        // round.
        Assert.Equal([1, 1, 1, -1, 1, 1, 1], window.ItemViews.Select(v => v.BgImg!.RectTransform!.LocalScale.X));
        var rows = window.ItemViews.Select(v => v.RectTransform!.AnchoredPosition.Y).Distinct().ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal(["1001", "1002", "1003", "1004", "1005", "1006", "1007"], window.ItemViews.Select(v => v.SceneObject.Name));

        // The first three views must survive the smaller round as the same objects, merely given
        // new crops; those from index 3 on go back to the pool.
        var kept = window.ItemViews.Take(3).ToList();
        var returned = window.ItemViews.Skip(3).Select(v => v.SceneObject).ToList();
        Prices(world, 1005, 1001, 1003);
        Assert.Equal(kept, window.ItemViews);
        // Slots follow the order of the round, not the order of the ids.
        Assert.Equal(["1005", "1001", "1003"], window.ItemViews.Select(v => v.SceneObject.Name));
        Assert.Equal([ends, middles, middles], window.ItemViews.Select(v => v.BgImg!.SpriteKey));
        Assert.All(returned, o => Assert.False(o.ActiveSelf));

        // A mirrored slot that comes back from the pool at the start of a row is not mirrored any more.
        Prices(world, 1001, 1002, 1003, 1004, 1005);
        // Five crops need two more slots than the three kept, so returned ones are used again. The
        // fifth starts a row and must have X scale 1, whichever pooled slot it got.
        Assert.Equal([1, 1, 1, -1, 1], window.ItemViews.Select(v => v.BgImg!.RectTransform!.LocalScale.X));
    }

    [Fact]
    public void Tapping_a_slot_sells_its_stock_and_the_slot_shows_sold_out()
    {
        var (world, sounds) = Open(w =>
        {
            // Four carrots at 10 make the 40 gold expected below, and at this price the tag reads
            // 小赚.
            Service(w).SetPrice(1001, 10);
            Service(w).ReceiveCrop(1001, 4, CropSource.Farming);
        });
        using var _ = world;
        var player = world.Service<BasicGameServices>()!.PlayerService;
        var gold = player.GetGold();
        var slot = Window()!.ItemViews.Single(v => v.SceneObject.Name == "1001");
        Assert.Equal("4", slot.CountText!.Value);
        Assert.Equal("小赚", slot.PercentageText!.Value);

        Tap(world, "MarketSell_1001");

        Assert.Equal(gold + 40, player.GetGold());
        Assert.True(slot.SelledTag!.ActiveSelf);
        Assert.False(slot.AllPercentageTag!.ActiveSelf);
        // With the stock gone the button is off, so another tap cannot start an empty sale.
        Assert.False(slot.SellButton!.Interactable);
        Assert.Contains("s_coin1", sounds.Played);
    }

    [Fact]
    public void A_big_sale_shows_the_surprise_and_its_button_lets_the_popup_queue_go_on()
    {
        var (world, _) = Open(w =>
        {
            // Already in the county: the sale's gold moves the player nowhere, so no location popup comes over the market.
            GameScreens.Player(w).PlayerModel.Location = LocationType.Country;
            // 150 pieces at 100 bring 15000, over the 1万 that the surprise text speaks of.
            Service(w).SetPrice(1001, 100);
            Service(w).ReceiveCrop(1001, 150, CropSource.Farming);
        });
        using var _ = world;
        Tap(world, "MarketSellAll");
        var window = Window()!;
        Assert.True(window.Surprise!.ActiveSelf);
        Assert.Equal("你一口气赚了超过1万元!\n太厉害了！", window.SurpriseText!.Value);
        var queue = world.Service<InteractionRequestQueueManager>()!.GetDefaultQueue();
        // The surprise holds the popup queue while it is open. The 30 steps show that it does not
        // close by itself; only its button sets the queue back to Idle.
        Assert.Equal(InteractionRequestQueue.StateType.Executing, queue.State);
        world.Host.Step(30);
        Tap(world, "MarketSurpriseOk");
        Assert.False(window.Surprise.ActiveSelf);
        Assert.Equal(InteractionRequestQueue.StateType.Idle, queue.State);
    }

    [Fact]
    public void Every_re_roll_press_speaks_and_the_third_only_scolds()
    {
        var (world, sounds) = Open();
        using var _ = world;
        var refreshes = 0;
        using var sub = world.Service<IMessenger>()!.Subscribe<MarketPricesRefreshedMessage>(_ => refreshes++);
        // Drops what was played while the market opened, so that only the presses are counted.
        sounds.Played.Clear();
        for (var i = 0; i < 3; i++)
        {
            Tap(world, "MarketRefresh");
            // Events a re-roll drew come as popups: they are answered so the next press is not covered.
            while (world.Host.Scenes.Find("/Entry/Canvas/Dialogs/RandomEvent") is not null) Tap(world, "EventOk");
        }
        // All three presses speak, but only the first two bring new prices; the third opens the
        // alert instead.
        Assert.Equal(3, sounds.Played.Count(n => n == "s_marketnpc_2"));
        Assert.Equal(2, refreshes);
        var alert = world.Host.Scenes.Find("/Entry/Canvas/Dialogs/AlertDialog");
        Assert.NotNull(alert);
        Assert.Equal("不要瞎混, 回家种地!", alert!.Find("Panel/Message")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void With_breeding_unlocked_the_countdown_shows_the_time_to_the_next_refresh()
    {
        var (world, _) = Open(w =>
        {
            w.Service<BasicGameServices>()!.PlayerService.UnlockNewFunction(FunctionType.Breed);
            // 95 seconds are 01:35. The clock may pass a second before the text is read, so 01:34
            // is accepted too.
            Service(w).MarketModel.NextRefreshTime = Engine.Clock.UnixSeconds + 95;
        });
        using var _ = world;
        world.Host.Step(2);
        Assert.Matches("^01:3[45]后刷新市价$", Window()!.RefreshTime!.Value);
    }

    [Fact]
    public void Before_breeding_the_countdown_keeps_its_layout_words_and_the_bubble_speaks_of_fields()
    {
        var (world, _) = Open();
        using var _ = world;
        // 240 frames give the countdown ample time to write over its text; without breeding
        // unlocked it must leave the words as they are.
        world.Host.Step(240);
        Assert.Equal("市价随时都在变", Window()!.RefreshTime!.Value);
        Assert.Equal("种田和快递得到的东西可以来这里卖哦", Window()!.BubbleDialog!.BubbleText!.Value);
    }
}
