/*
 * Checks the cow game at three levels: the static sums for lane, drag and gravity, the view model
 * that counts and grants the catch, and whole games on a stepped headless host. The host tests
 * start from OpenGame, which opens the window through the farm's view model and records the order
 * of grant, message and dismissal. FollowDroppings then plays a game by moving a scripted finger.
 * Time passes in them through the host's steps, so animations, falling and window changes need
 * steps before they can be asserted.
 */
using Tillvale.Logic.Farming.Messages;
using Tillvale.Platform.Media;
using Tillvale.Platform.Media.Physics;
using Tillvale.Platform.Tween;
using Tillvale.View.CowGame;
using Tillvale.View.Farm;

namespace Tillvale.Tests.Screens.CowGame;

public class CowGameTests
{
    /// <summary>
    /// The limits hold the basket's centre, so half its width comes off half the lane: 375 - 50 =
    /// 325 for a width of 100, and 375 - 105 = 270 for 210. A basket as wide as the lane cannot
    /// move at all.
    /// </summary>
    [Theory]
    // basket width, lane limits
    [InlineData(100f, -325f, 325f)]
    [InlineData(210f, -270f, 270f)]
    [InlineData(750f, 0f, 0f)]
    public void The_basket_keeps_to_a_lane_750_units_wide(float width, float min, float max) =>
        Assert.Equal((min, max), CowGameWindow.BasketBorders(width));

    /// <summary>
    /// The basket goes to the finger's x less the offset, then is clamped: 200 - 20 = 180 and -300
    /// + 40 = -260, while 400 stops at 325.
    /// </summary>
    [Theory]
    // finger x, offset at touch-down, where the basket goes (a 100-unit basket)
    [InlineData(0f, 0f, 0f)]
    [InlineData(200f, 20f, 180f)]
    [InlineData(400f, 0f, 325f)]
    [InlineData(-400f, 0f, -325f)]
    [InlineData(-300f, -40f, -260f)]
    public void A_drag_moves_the_basket_by_the_finger_kept_in_its_lane(float pointer, float delta, float x) =>
        Assert.Equal(x, CowGameWindow.BasketX(pointer, delta, -325, 325));

    /// <summary>
    /// The upper bounds belong to the lower band: a draw of exactly 0.6 still gives 0.2, and
    /// exactly 0.8 still gives 0.8.
    /// </summary>
    [Theory]
    // the draw, the gravity scale
    [InlineData(0f, 0.2f)]
    [InlineData(0.6f, 0.2f)]
    [InlineData(0.61f, 0.8f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(0.81f, 1.3f)]
    [InlineData(1f, 1.3f)]
    public void A_droppings_gravity_is_picked_by_its_probabilities(float draw, float gravity)
    {
        Assert.Equal(gravity, FertilizerBehavior.PickGravity(draw));
        using var world = new ScreenWorld();
        var dropping = SceneObject.CreateUi("Dropping");
        var body = dropping.AddComponent<Rigidbody2D>();
        var behaviour = dropping.AddComponent<FertilizerBehavior>();
        world.Host.Step();
        // The draw is queued after the step and right before InitGravity, so nothing that runs
        // during the step can use it up.
        world.Random.Values.Enqueue(draw);
        behaviour.InitGravity();
        Assert.Equal(gravity, body.GravityScale);
    }

    [Fact]
    public void The_catch_adds_one_a_dropping_and_three_a_golden_one_and_is_granted_once()
    {
        using var world = new ScreenWorld();
        world.Player.UnlockNewFunction(FunctionType.CowEvent);
        var farm = world.Get<FarmingService>();
        Assert.Equal(ErrorCode.None, farm.StartCowEvent());
        using var vm = new CowGameViewModel();
        vm.AddFertilizerCount(false);
        vm.AddFertilizerCount(true);
        vm.AddFertilizerCount(false);
        // One plain, one golden and one plain dropping give 1 + 3 + 1 = 5. The farm's model
        // follows the count at once, but the player's own fertilizer stays at 0 until the reward
        // is taken.
        Assert.Equal(5, vm.RewardCount);
        Assert.Equal(5, farm.FarmingModel.CowGameCaught);
        Assert.Equal(0, world.Player.PlayerModel.FertilizerCount);

        vm.GetReward();
        // The second call must grant nothing, and the golden dropping caught after it must change
        // neither the player's fertilizer nor the reward count.
        vm.GetReward();
        vm.AddFertilizerCount(true);
        Assert.Equal(5, world.Player.PlayerModel.FertilizerCount);
        Assert.Equal(5, vm.RewardCount);
        Assert.False(farm.FarmingModel.CowGameOpen);
    }

    /// <summary>A game opened by the cow button, on a host with the windows.</summary>
    private static (ScreenWorld World, CowGameWindow Game, List<string> Order) OpenGame()
    {
        // The world is returned undisposed, so the caller has to hold it in a using variable.
        var world = new ScreenWorld();
        world.EnableWindows();
        world.Player.UnlockNewFunction(FunctionType.CowEvent);
        var order = new List<string>();
        // These two handlers are attached before the game opens, so no early grant or message can
        // be missed. The one for Dismissed has to wait until the window exists, two steps after
        // the event is triggered.
        world.Player.PlayerModel.ObservableFertilizerCount.ValueChanged += (_, _) => order.Add("grant");
        world.Messenger.Subscribe<FertilizerPickedMessage>(_ => order.Add("message"));
        var vm = new FarmingViewModel();
        vm.TriggerCowEvent();
        world.Host.Step(2);
        var game = SceneObject.FindObjectOfType<CowGameWindow>()!;
        Assert.NotNull(game);
        game.Dismissed += (_, _) => order.Add("dismissed");
        return (world, game, order);
    }

    /// <summary>A player's finger on the basket that follows the lowest dropping still above it.</summary>
    internal static void FollowDroppings(HeadlessHost host, CowGameWindow game)
    {
        // The finger keeps the height it had at touch-down and follows droppings sideways only.
        var basket = game.BasketObj!.RectTransform!;
        var input = host.Ui.Input;
        var at = new Vector2(basket.Position.X, basket.Position.Y);
        input.PointerDown(at);
        host.Step();
        // Past the drag threshold first.
        input.PointerMove(at + new Vector2(12, 0));
        host.Step();
        // The loop leaves when the game reports its end, so it needs a game whose time is running.
        while (!game.IsEnded)
        {
            var top = basket.Position.Y;
            // Droppings level with the basket or below it are left out, and the lowest of the rest
            // is the next to arrive. With none in sight the finger stays where it was.
            var target = SceneObject.FindObjectsOfType<FertilizerBehavior>()
                .Where(d => d.SceneObject.ActiveInHierarchy && d.SceneObject.RectTransform!.Position.Y > top)
                .OrderBy(d => d.SceneObject.RectTransform!.Position.Y).FirstOrDefault();
            if (target is not null) input.PointerMove(new Vector2(target.SceneObject.RectTransform!.Position.X, at.Y));
            host.Step();
        }
        input.PointerUp(at);
        host.Step();
    }

    [Fact]
    public void A_game_to_its_end_grants_the_catch_shows_it_and_tells_the_tutorial_after_the_popup_is_clicked()
    {
        var (world, game, order) = OpenGame();
        using var _ = world;
        Assert.Equal(WindowType.FULL, game.WindowType);
        FollowDroppings(world.Host, game);
        world.Host.Step(3);

        // How much is caught depends on how the droppings fall, so the test asks for more than
        // zero and compares the popup's text with the amount really granted.
        var caught = world.Player.PlayerModel.FertilizerCount;
        Assert.True(caught > 0, "The scripted basket caught nothing");
        // The grant comes before the popup is confirmed, while the message and the dismissal wait
        // for the click.
        Assert.Equal(["grant"], order);
        var popup = SceneObject.FindObjectOfType<AwardPopupWindow>()!;
        Assert.Equal("获得" + caught + "个牛粪", popup.ViewModel!.Message);
        Assert.Equal(CowGameViewModel.AwardIcon, popup.ViewModel.MainIcon);
        Assert.False(game.IsDismissed);

        world.Host.Tap("AwardOk");
        Assert.True(world.Host.StepUntil(() => game.IsDismissed, 120));
        world.Host.Step(3);
        Assert.Equal(["grant", "message", "dismissed"], order);
        // Closing must not grant a second time: the amount is the one read before the click.
        Assert.Equal(caught, world.Player.PlayerModel.FertilizerCount);
        Assert.False(world.Get<FarmingService>().FarmingModel.CowGameOpen);
    }

    [Fact]
    public void A_game_closed_before_its_end_grants_what_was_caught_and_tells_the_tutorial_once()
    {
        var (world, game, order) = OpenGame();
        using var _ = world;
        // Closing during the count-in would be another case, so the test waits until play has
        // begun. It then adds one golden dropping by hand, which makes the expected grant 3.
        Assert.True(world.Host.StepUntil(() => game.IsStart, 400));
        game.ViewModel.AddFertilizerCount(true);
        world.Host.Step(30);

        SceneObject.FindObjectOfType<GlobalWindowManagerPro>()!.CloseAll();
        world.Host.Step(3);

        Assert.Equal(["grant", "message", "dismissed"], order);
        Assert.Equal(3, world.Player.PlayerModel.FertilizerCount);
        // Closing early still grants and sends the message, but shows no award popup.
        Assert.Null(SceneObject.FindObjectOfType<AwardPopupWindow>());
        Assert.False(world.Get<FarmingService>().FarmingModel.CowGameOpen);
    }

    [Fact]
    public void Droppings_born_together_fall_together_and_only_the_basket_and_the_floor_end_them()
    {
        var (world, game, _) = OpenGame();
        using var __ = world;
        // Only these two fall: the count-in (and the cow's droppings after it) and the basket's demonstration stop here.
        Assert.True(world.Host.StepUntil(() => game.ReadyObj!.ActiveSelf, 120));
        // Routines and tweens are stopped separately: the first ends the count-in, the second the
        // basket's movement, which would otherwise override the position set below.
        game.StopAllRoutines();
        game.BasketObj!.DoKill();
        var pool = game.FertilizerPool!;
        var a = pool.Allocate();
        var b = pool.Allocate();
        // Both start at the same point and therefore overlap, which is what would make them end
        // each other if droppings reacted to one another.
        Assert.Equal(a.RectTransform!.Position, b.RectTransform!.Position);
        world.Host.Step(5);
        Assert.True(a.ActiveSelf && b.ActiveSelf, "Two droppings born at one place ended each other");
        // A difference in position or any speed proves that they are moving. Without this, two
        // droppings hanging still would pass the check above.
        Assert.True(a.RectTransform.Position.Y != b.RectTransform.Position.Y || a.RectTransform.Position.X != b.RectTransform.Position.X
            || a.GetComponent<Rigidbody2D>()!.Velocity != Vector2.Zero);

        // The basket moved aside: both fall past it to the floor, which returns them.
        game.BasketObj!.RectTransform!.LocalPosition = new Vector3(-300, game.BasketObj.RectTransform.LocalPosition.Y, 0);
        var basketX = game.BasketObj.RectTransform.Position.X;
        // Guards the set-up: with less distance the basket could catch a dropping, and the floor
        // would not be what returned it.
        Assert.True(Math.Abs(a.RectTransform.Position.X - basketX) > 150);
        Assert.True(world.Host.StepUntil(() => !a.ActiveSelf && !b.ActiveSelf, 600), "The floor did not return the droppings");
        Assert.Equal(0, game.ViewModel.RewardCount);
    }

    [Fact]
    public void A_dropping_that_reaches_the_basket_after_the_time_is_up_adds_nothing()
    {
        var (world, game, _) = OpenGame();
        using var __ = world;
        // The game is ended before the dropping exists, and the player's amount is read after the
        // end, so only a late catch could change it. The dropping starts 40 units above the basket
        // and gets 40 steps to reach it.
        game.EndGame();
        var granted = world.Player.PlayerModel.FertilizerCount;
        var dropping = game.FertilizerPool!.Allocate();
        var basket = game.BasketObj!.RectTransform!;
        dropping.RectTransform!.Position = basket.Position + new Vector3(0, 40, 0);
        world.Host.Step(40);
        Assert.Equal(0, game.ViewModel.RewardCount);
        Assert.Equal(granted, world.Player.PlayerModel.FertilizerCount);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1600, 900)]
    public void The_basket_follows_the_finger_in_canvas_units_whatever_the_windows_size(int width, int height)
    {
        var (world, game, _) = OpenGame();
        using var __ = world;
        // Pointer events enter in window pixels. Each canvas point goes through the view's
        // CanvasToWindow first, so the same canvas movement is tested at every size, the landscape
        // one included.
        var view = CanvasView.Fit(width, height);
        world.Host.Ui.View = view;
        var basket = game.BasketObj!.RectTransform!;
        // The basket moves by itself when the game opens, so its start position is read only after
        // these steps.
        world.Host.Step(200);
        var start = basket.LocalPosition;
        // The finger lands 30 units right of the centre. Moving it by 120 must move the basket by
        // 120, not 150, which shows that the offset from touch-down is kept.
        var at = new Vector2(basket.Position.X + 30, basket.Position.Y);
        world.Host.Ui.WindowPointerDown(view.CanvasToWindow(at));
        world.Host.Step();
        world.Host.Ui.WindowPointerMove(view.CanvasToWindow(at + new Vector2(120, 0)));
        world.Host.Step();
        Assert.Equal(start.X + 120, basket.LocalPosition.X, 1);
        Assert.Equal(start.Y, basket.LocalPosition.Y);
        world.Host.Ui.WindowPointerMove(view.CanvasToWindow(at + new Vector2(900, 0)));
        world.Host.Step();
        // 900 units lead far outside the lane, so the basket must stop at the upper limit for its
        // own width.
        Assert.Equal(CowGameWindow.BasketBorders(basket.Size.X).Max, basket.LocalPosition.X, 1);
        world.Host.Ui.WindowPointerUp(view.CanvasToWindow(at + new Vector2(900, 0)));
        world.Host.Step();
    }
}
