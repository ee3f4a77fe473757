/*
 * Drives the goal window and the proposal window on a running host, by tapping named buttons and
 * stepping frames, then reads texts, active flags and the loaded scene. Worlds come from
 * ScreensOnHost.Prepared, whose callback sets gold or goals before a window is opened. The goal
 * tests mostly start from the second chapter, while the proposal tests start from the first and
 * follow a success from the firework to the breeding farm. What takes several frames is awaited
 * with StepUntil and a frame limit, so a step that never comes fails the test instead of hanging
 * it.
 */
using Tillvale.Scenes;
using Tillvale.Scripts.Logic;
using Tillvale.View.Goal;

namespace Tillvale.Tests.Screens.Goal;

public class GoalWindowsOnHostTests
{
    /// <summary>A game just after the proposal: on the breeding farm, at the second chapter.</summary>
    private static Core.Startup.GameWorld AfterTheProposal() => ScreensOnHost.Prepared(w =>
    {
        // The gold comes first because finishing goal 1 is paid for out of it. Without enough,
        // FinishOneAchievement would return an error and the game would stay in the first chapter.
        w.Player().AddGold(150000);
        Assert.Equal(Logic.ErrorCodes.ErrorCode.None, w.Service<AchievementService>()!.FinishOneAchievement(1));
    });

    [Fact]
    public void TheGoalWindowShowsTheChapterAndItsFinishMovesToTheNext()
    {
        using var world = AfterTheProposal();
        var window = world.Open<GoalWindow>(WindowName.Goal);

        Assert.Equal("第2/8章 进京", window.TitleText.Value);
        Assert.Equal("把小猪养到40斤", window.TargetText.Value);
        Assert.Equal("村长", window.PortraitNameText.Value);
        Assert.Equal("完成", window.FinishText.Value);
        // One of three award slots is shown per chapter: the second here, for the 5万 reward, and
        // the third after the move to chapter 3, for the reward of 10.
        Assert.Equal([false, true, false], window.Awards.Children.Select(c => c.ActiveSelf));
        Assert.Equal("奖励：5万", window.Awards.Children[1].GetComponentInChildren<Tillvale.Platform.UI.Text>()!.Value);
        Assert.False(window.Boost.ActiveSelf);
        // With the target not yet met the finish button takes no tap, so the chapter cannot be
        // left early.
        Assert.False(world.Host.TryTap(window.FinishButton.SceneObject, out _));
        // The target is 40 and the 39 upgrades below complete it, so the pig starts at 1: 1/40 is
        // 2.5%, shown as 2%.
        Assert.Equal("2%", window.ProgressText.Value);

        world.Service<BreedService>()!.UpgradeItem(BreedConstantTable.PigID, 39);
        world.Host.Step();
        Assert.Equal("100%", window.ProgressText.Value);
        world.Host.Tap("GoalFinish");
        // The capital comes with its popup, which leads on to the map.
        world.DismissLocationPopups();

        Assert.Equal("第3/8章 投资理财", window.TitleText.Value);
        Assert.Equal(LocationType.Capital, world.Player().GetCurrLocationId());
        Assert.Equal("奖励：10", window.Awards.Children[2].GetComponentInChildren<Tillvale.Platform.UI.Text>()!.Value);
        Assert.Equal([false, false, true], window.Awards.Children.Select(c => c.ActiveSelf));

        world.Host.Tap("GoalClose");
        Assert.True(world.StepUntil(() => ScreensOnHost.Find<GoalWindow>() is null, 120));
    }

    [Fact]
    public void TheGoalWindowGrowsInAsItOpens()
    {
        using var world = AfterTheProposal();
        // Opening through the action and stopping as soon as the state animations exist lets the
        // sampling below begin while the body is still growing.
        new OpenWindowAction(WindowName.Goal, null).Action(null, null);
        Assert.True(world.StepUntil(() => ScreensOnHost.Find<GoalWindow>() is { StateAnimations.Length: > 0 }, 600), "the goal window did not open");
        var body = Assert.Single(ScreensOnHost.Find<GoalWindow>()!.StateAnimations).TargetRect;
        var scales = new List<float>();
        for (var frame = 0; frame < 60; frame++)
        {
            // Each scale is read before its step, so scales[0] is the size before the loop has
            // moved the animation on at all.
            scales.Add(body.LocalScale.X);
            world.Host.Step();
        }
        Assert.True(scales[0] < 1, "the body starts smaller, at " + scales[0]);
        Assert.Equal(1, body.LocalScale.X, 3);
    }

    [Fact]
    public void AskedForItsTutorialAnimationTheGoalWindowPlaysItsFireworkThreeTimes()
    {
        using var world = AfterTheProposal();
        var window = world.Open<GoalWindow>(WindowName.Goal);
        int FramesPlaying()
        {
            var frames = 0;
            // The cap keeps an endless firework from hanging the run. It would count 5000 for one
            // play and 5001 for three, far outside the range asserted below.
            while (window.Firework.IsPlaying && frames < 5000)
            {
                world.Host.Step();
                frames++;
            }
            return frames;
        }

        window.Firework.Play();
        var once = FramesPlaying();
        ((Tillvale.Tutorial.ITutorialAnimation)window).PlayTutorialAnimation();
        // This frame passes before the counting starts, so the + 1 below puts it back into the
        // total.
        world.Host.Step();
        var thrice = FramesPlaying() + 1;

        // Played back to back: three times as long as one firework, within a frame per restart.
        Assert.InRange(thrice, 3 * once - 3, 3 * once + 3);
    }

    [Fact]
    public void OpenedWithTheWholeChainDoneTheGoalWindowClosesItself()
    {
        using var world = ScreensOnHost.Prepared(w =>
        {
            var goals = w.Service<AchievementService>()!;
            // The flags are set straight on the model, so no goal has to meet its condition or be
            // paid for.
            foreach (var goal in goals.AchievementModel.GetList()) goal.IsFinished = true;
            goals.MarkAsDirty();
        });
        new Basic.Interaction.OpenWindowAction(WindowName.Goal, null).Action(null, null);
        world.Host.Step(30);
        Assert.Null(ScreensOnHost.Find<GoalWindow>());
    }

    [Fact]
    public void TheProposalIsRefusedUntilTheLastHouseIsAffordableThenMovesTheGameToTheBreedingFarm()
    {
        // The message further down reads 5000 after 4900 is added, so a new game holds 100. That
        // is enough for the first house but not for the second.
        using var world = ScreensOnHost.Prepared(w => w.Player().AddGold(4900));
        var window = world.Open<ProposalWindow>(WindowName.Proposal);
        Assert.Equal(5, window.HouseRows.Count);
        var marks = window.HouseRows.Select(r => r.GetComponent<HouseView>()!.CanOfferMark.ActiveSelf).ToArray();
        Assert.Equal([true, false, false, false, false], marks);
        Assert.Equal("第 1 / 8 章求婚", window.ChapterIndex.Value);
        Assert.Equal("已经获得5000元金币了！\n继续种田，买最贵的房", window.MessageText.Value);

        world.Host.Tap("ProposalPropose");
        Assert.True(window.ProposalFailed.ActiveSelf);
        Assert.Contains("连一平米小木屋都买不起", window.ProposalFailedText.Value);
        world.Host.Tap("ProposalRefusal");
        Assert.False(window.ProposalFailed.ActiveSelf);

        // 5000 and 100000 make 105000, past the last house's price of 100000. The window stays
        // open throughout, so its marks and message must follow the gold live.
        world.Player().AddGold(100000);
        world.DismissLocationPopups();
        Assert.All(window.HouseRows, r => Assert.True(r.GetComponent<HouseView>()!.CanOfferMark.ActiveSelf));
        Assert.EndsWith("最贵房子get，勇敢求婚!", window.MessageText.Value);
        world.Host.Tap("ProposalHouse5");
        world.Host.Tap("ProposalPropose");

        Assert.True(window.Firework.IsPlaying);
        Assert.True(world.StepUntil(() => SceneObject.FindObjectOfType<BreedScene>() is not null, 300), "the breeding farm did not load");
        // The farm is awaited first and the window's closing second, since the window may outlast
        // the load by some frames.
        Assert.True(world.StepUntil(() => ScreensOnHost.Find<ProposalWindow>() is null, 120));
        Assert.True(world.Player().IsFunctionUnlocked(FunctionType.Breed));
        // The move stamps the offline time with the present, within 3 seconds here, and so the
        // farm does not open with an absence to pay.
        Assert.InRange(Engine.Clock.UnixSeconds - world.Player().GetLastOfflineTime(), 0, 3);
        Assert.False(world.Service<BreedService>()!.IsOpenOffline());
    }

    [Fact]
    public void ASuccessWhileATutorialHoldsItsQueueWaitsOnTheFarmUntilTheQueueIsReleased()
    {
        using var world = ScreensOnHost.Prepared(w => w.Player().AddGold(150000));
        var queue = world.Service<Basic.Interaction.InteractionRequestQueueManager>()!.GetQueue(ProposalWindowViewModel.ProposalSucceedQueue);
        // The lock must be in place before the proposal. Otherwise the success would go straight
        // through the queue and load the farm.
        queue.Lock(false);
        world.Open<ProposalWindow>(WindowName.Proposal);
        world.Host.Tap("ProposalPropose");
        world.Host.Step(120);
        Assert.NotNull(SceneObject.FindObjectOfType<FarmingScene>());
        Assert.NotNull(ScreensOnHost.Find<ProposalWindow>());

        queue.Unlock();
        Assert.True(world.StepUntil(() => SceneObject.FindObjectOfType<BreedScene>() is not null, 300));
        // Idle is reached only if the success request was also completed, not merely released, so
        // this catches a callback that is never called.
        Assert.True(world.StepUntil(() => queue.State == Basic.Interaction.InteractionRequestQueue.StateType.Idle, 60));
    }

    [Fact]
    public void TheFairyOpenedByTheTutorialShowsAndItsRequestHidesIt()
    {
        using var world = ScreensOnHost.Prepared(_ => { });
        var window = world.Open<ProposalWindow>(WindowName.Proposal, new Bundle().Put(ProposalWindowViewModel.ShowFairyKey, true));
        Assert.True(window.Fairy.ActiveSelf);
        // TryRaise returns true only when something is registered under the id, so this proves
        // that the open window listens for it.
        Assert.True(Basic.Interaction.IdentifiedInteractionRequest.TryRaise(ProposalWindowViewModel.HideFairyId, null));
        Assert.False(window.Fairy.ActiveSelf);
    }
}
