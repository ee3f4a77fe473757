/*
 * Boots the whole game headless for each test and checks what tutorial steps do to its services:
 * input mask, popup queues, farm timers, unlocks, market prices and video. Booted registers the
 * tutorial settings and any extra assets on the host before the boot, so settings passed to it run
 * as file tutorials, while the other tests boot without settings and hand theirs to
 * StartSpecialTutorial. Tests then advance frames by hand and assert on services fetched from the
 * world. HeldStep keeps a tutorial open for as long as a test needs, and ThrowingStep ends one by
 * failure.
 */
using Tillvale.Basic.Timer;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Platform.Media.Video;
using Tillvale.Scenes;
using Tillvale.Tests.Data.Savegame;
using Tillvale.Tutorial.Actions;
using Tillvale.Tutorial.Actions.Custom;

namespace Tillvale.Tests.Tutorial;

/// <summary>Tutorial steps in the whole game, headless: the real entry scene, its view, its host and the farm.</summary>
[Collection(LogCollection.Name)]
public sealed class TutorialInGameTests
{
    /// <summary>
    /// Several tests look for logged errors through LogCapture, so capturing is ensured before any
    /// world boots.
    /// </summary>
    public TutorialInGameTests() => LogCapture.Ensure();

    /// <summary>The story-video window until its own screen comes: a plain full-screen window.</summary>
    private static void VideoWindowAndClips(HeadlessHost host)
    {
        host.Assets.RegisterLayout(WindowManagerPro.WindowPathBase + WindowName.Video, parent =>
        {
            var root = SceneObject.CreateUi(WindowName.Video, parent);
            root.SetActive(false);
            root.RectTransform!.Stretch();
            // The component has to be a BundleWindow, because the video test casts the open window
            // to it and reads the clip name from its Bundle.
            root.AddComponent<BundleWindow>();
            return root;
        });
        // The 3 is counted again in the "never ends" case, whose limit is 3 + ClipEndMargin, so
        // the two must change together.
        host.Assets.Register(nameof(VidoeName.BirdVideo), () => new VideoClip("BirdVideo", 3, Vector4.One, Vector4.Zero));
    }

    /// <summary>A story-video window whose layout cannot be built.</summary>
    private static void BrokenVideoWindow(HeadlessHost host) =>
        host.Assets.RegisterLayout(WindowManagerPro.WindowPathBase + WindowName.Video, _ => throw new InvalidOperationException("broken layout"));

    /// <summary>
    /// Settings come last as params, so a caller that passes some without extra assets must give
    /// null for register. The caller owns the returned world and disposes it with using.
    /// </summary>
    private static GameWorld Booted(Action<HeadlessHost>? register = null, params TutorialSetting[] settings)
    {
        var world = new GameWorld(register: host =>
        {
            GameWorld.Tutorials(settings)(host);
            register?.Invoke(host);
        });
        world.BootEntryToTheEnd();
        return world;
    }

    private static TutorialSystem System(GameWorld world) => world.Service<TutorialSystem>()!;

    [Fact]
    public void AThrowingStepLetsTheGameGoOnAsAfterAnyTutorial()
    {
        // The throwing step yields three frames and then fails while it blocks input. The HeldStep
        // after it is never released, so the tutorial can only end if the failure stops the run
        // instead of moving on to the next step.
        var setting = new TutorialSetting
        {
            Id = 1,
            ExtraSettings = [],
            Steps = [new ThrowingStep(3) { BlockUserInteraction = true, Comment = "游戏里坏掉的步骤" }, new HeldStep()],
        };
        using var world = Booted(null, setting);
        var system = System(world);
        Assert.True(world.StepUntil(() => !system.IsInTutorial, 60));

        // The failed tutorial must look like a completed one: recorded as finished, mask down,
        // default queue unlocked, autosave on, pause tag gone from the timers and its state
        // written to the store.
        Assert.Equal([1], system.FinishedTutorials);
        Assert.False(world.Service<IMaskService>() is MaskService { IsBlocking: true });
        Assert.False(world.Service<InteractionRequestQueueManager>()!.GetDefaultQueue().Locked);
        Assert.True(SceneObject.FindObjectOfType<SavegameScheduler>(true)!.IsAutoSave);
        Assert.DoesNotContain(FarmingScene.FarmingServiceBundle.TutorialPauseTag, world.Service<TimerController>()!.Tags);
        Assert.True(world.Store.HasKey("Savegame.TutorialSystem"));
        // ThrowingStep puts its Comment into the exception message, so this text finds the error
        // of this very step in the log.
        Assert.NotEmpty(LogCapture.ErrorsContaining("游戏里坏掉的步骤"));
    }

    // A lesson ended by a failure is marked finished and never runs again: what its later steps unlock and let go is
    // granted all the same, and what only shows something is not.
    [Fact]
    public void ALessonEndedByAFailureStillGrantsTheUnlocksAndReleasesOfItsLaterSteps()
    {
        // The queue is intercepted before the failure and released only by the last step, so it
        // stays locked unless the skipped steps are still gone through. The HeldStep in between
        // must not be waited for. CowEvent and AnimalEvent share one action as combined flags, and
        // each is checked by itself below.
        var setting = new TutorialSetting
        {
            Id = 1,
            ExtraSettings = [],
            Steps =
            [
                new InteractionRequestAction { Id = "HELD_BY_THE_LESSON", Type = InteractionRequestAction.ActionType.Intercept },
                new ThrowingStep(3) { Comment = "坏在解锁之前" },
                new HeldStep(),
                new OpenFunctionAction { FunctionType = FunctionType.CowEvent | FunctionType.AnimalEvent },
                new ShowButtonAction { ButtonType = ButtonType.Navigation },
                new ShowButtonAction { ButtonType = ButtonType.Map },
                new InteractionRequestAction { Id = "HELD_BY_THE_LESSON", Type = InteractionRequestAction.ActionType.Release },
            ],
        };
        using var world = Booted(null, setting);
        var system = System(world);
        Assert.True(world.StepUntil(() => !system.IsInTutorial, 60));

        Assert.Equal([1], system.FinishedTutorials);
        var player = world.Service<PlayerService>()!;
        Assert.True(player.IsFunctionUnlocked(FunctionType.CowEvent));
        Assert.True(player.IsFunctionUnlocked(FunctionType.AnimalEvent));
        Assert.True(player.IsButtonUnlocked(ButtonType.Navigation));
        Assert.True(player.IsButtonUnlocked(ButtonType.Map));
        Assert.False(world.Service<InteractionRequestQueueManager>()!.GetQueue("HELD_BY_THE_LESSON").Locked);
    }

    [Fact]
    public void InstantStepsDriveTheGameServices()
    {
        using var world = Booted(VideoWindowAndClips);
        // Takes the last crop in table order whose location is no higher than Village.
        var crop = ConfigManager.CropPropertyTable.Values.Last(c => c.LocationId <= (int)LocationType.Village).Id;
        // This step waits for a "Seed" event, which splits the list: the steps before it run in
        // the first three frames, and the animal step runs only after the farm is seeded below.
        var seeded = new EventAction { EventType = "Seed" };
        var setting = new TutorialSetting
        {
            Id = 2,
            ExtraSettings = [],
            Steps =
            [
                new OpenFunctionAction { FunctionType = FunctionType.Delivery | FunctionType.Relax },
                new OpenFunctionAction { FunctionType = FunctionType.Delivery },
                new ShowButtonAction { ButtonType = ButtonType.Navigation },
                new LoadVideoAction { VidoeName = VidoeName.BirdVideo },
                new PlayMucisAction { SoundGroupName = "Farm", SoundName = "harvest" },
                new NotPauseAction(),
                new SetFarmlandCropAction { CropId = crop },
                seeded,
                new TriggerAnimalAction { AnimalId = 3001, LandId = world.Service<FarmingService>()!.FarmingModel.Farmlands[0].Id },
                new HeldStep(),
            ],
        };
        var system = System(world);
        var appeared = new List<AnimalAppearedMessage>();
        // Subscribed before the tutorial starts so that no appearance is missed; the count of one
        // at the end covers the whole run.
        using var _ = world.Service<IMessenger>()!.Subscribe<AnimalAppearedMessage>(appeared.Add);
        system.StartSpecialTutorial(setting);
        world.Host.Step(3);

        var player = world.Service<PlayerService>()!;
        Assert.True(player.IsFunctionUnlocked(FunctionType.Delivery) && player.IsFunctionUnlocked(FunctionType.Relax));
        Assert.True(player.IsButtonUnlocked(ButtonType.Navigation));
        // Target was not named by any step, which shows that ShowButtonAction unlocks the given
        // button and not the whole set.
        Assert.False(player.IsButtonUnlocked(ButtonType.Target));
        Assert.NotNull(world.Service<VideoService>()!.GetVideoClip(VidoeName.BirdVideo));
        Assert.True(world.Host.Sound.IsPlaying("Farm", "harvest"));
        // The tutorial still runs, but the farm's timers no longer wait for it.
        Assert.True(system.IsInTutorial);
        Assert.DoesNotContain(FarmingScene.FarmingServiceBundle.TutorialPauseTag, world.Service<TimerController>()!.Tags);

        var farming = world.Service<FarmingService>()!;
        // Seeding succeeds with the crop set by SetFarmlandCropAction and also releases the
        // waiting event step. Two frames later the field holds that crop, the seeding strategy is
        // cleared and animal 3001 has appeared once.
        Assert.Equal(Tillvale.Logic.ErrorCodes.ErrorCode.None, farming.Seed());
        world.Host.Step(2);
        Assert.Equal([crop], farming.FarmingModel.Farmlands[0].Crop!.CropIds);
        Assert.Null(farming.CurrentSeedingStrategy);
        Assert.Single(appeared);
        Assert.Equal(3001, appeared[0].AnimalId);
    }

    // What happens after the video window opens: its own clip ends, another clip ends, nothing, or it closes.
    [Theory]
    [InlineData("own clip", true, 0f, null)]
    [InlineData("other clip then own", true, 0f, null)]
    [InlineData("no window", false, 0f, "could not open")]
    [InlineData("never loaded", true, PlayVidoeAction.ClipLoadTimeout, "was not loaded within")]
    [InlineData("never ends", true, 3 + PlayVidoeAction.ClipEndMargin, "did not report its end")]
    [InlineData("window closed", true, 0f, null)]
    public void AVideoStepEndsOnItsOwnClipAndNeverWaitsForGood(string what, bool window, float timeout, string? error)
    {
        using var world = Booted(window ? VideoWindowAndClips : BrokenVideoWindow);
        var system = System(world);
        var steps = new List<Tillvale.Tutorial.IAction>();
        // Without the load step the clip is never there, so the play step has to run into
        // ClipLoadTimeout.
        if (what != "never loaded") steps.Add(new LoadVideoAction { VidoeName = VidoeName.BirdVideo });
        steps.Add(new PlayVidoeAction { VidoeName = VidoeName.BirdVideo, Comment = "鸟 " + what });
        system.StartSpecialTutorial(new TutorialSetting { Id = 3, Steps = steps });
        world.Host.Step(3);
        var video = world.Service<IWindowManager>()!.Find(WindowName.Video);
        // With the broken layout the window cannot be built, so Find must give null; in the other
        // cases it must be open and carry the clip name.
        Assert.Equal(window, video is not null);
        if (video is not null) Assert.Equal(VidoeName.BirdVideo, ((BundleWindow)video).Bundle!.Get<VidoeName>(PlayVidoeAction.VideoPathKey));

        var messenger = world.Service<IMessenger>()!;
        switch (what)
        {
            case "own clip":
                messenger.Publish(new VideoFinishedMessage { EventType = "BirdVideo" });
                break;
            case "other clip then own":
                // The end of a different clip must leave the step waiting, so the tutorial is
                // still running five frames later and ends only on the BirdVideo message.
                messenger.Publish(new VideoFinishedMessage { EventType = "IntoCapital" });
                world.Host.Step(5);
                Assert.True(system.IsInTutorial);
                messenger.Publish(new VideoFinishedMessage { EventType = "BirdVideo" });
                break;
            case "window closed":
                video!.Dismiss(true);
                break;
            case "no window":
                break;
            default:
                // At 60 frames a second this stops about two seconds short of the limit, and the
                // 240 frames after it pass the limit by about two seconds. A limit of 10 would
                // give 480 frames, still waiting, then 720, given up.
                world.Host.Step((int)(timeout * 60) - 120);
                Assert.True(system.IsInTutorial, "the step waits a while before it gives up");
                world.Host.Step(240);
                break;
        }
        world.Host.Step(2);
        Assert.False(system.IsInTutorial);
        if (error is not null) Assert.Contains(LogCapture.ErrorsContaining(error), e => e.Contains("BirdVideo", StringComparison.Ordinal));
        // Applies to the two timed cases only: there the step itself must dismiss the window when
        // it gives up.
        if (timeout > 0 && window) Assert.True(video!.IsDismissed, "a video that cannot play does not stay over the game");
    }

    // The market's command through a command step: a crop id and a price, or an error and no change.
    [Theory]
    [InlineData("1001,12.5", true, 12)]
    [InlineData("1001, 30", true, 30)]
    [InlineData("1001,cheap", false, 0)]
    [InlineData("1001", false, 0)]
    [InlineData("1001,2,3", false, 0)]
    [InlineData("", false, 0)]
    public void TheMarketPriceCommandStepSetsAPriceOrChangesNothing(string parameters, bool accepted, double price)
    {
        using var world = Booted();
        var market = world.Service<MarketService>()!;
        // The crop is made unavailable first, so a command that is accepted shows in two ways: the
        // price is set and the crop becomes available. A rejected one must leave both as they
        // were.
        market.MarketModel.InAvailableCrops.Add(1001);
        var before = market.GetPrice(1001);
        System(world).StartSpecialTutorial(new TutorialSetting
        {
            Id = 4,
            Steps = [new CommandAction { Receiver = "SetMarketPriceAction", Parameters = parameters }],
        });
        // No frame is stepped after the start, so the command step has to finish within the call
        // itself, even when its parameters are rejected.
        Assert.False(System(world).IsInTutorial);
        Assert.Equal(accepted, market.IsAvailable(1001));
        // The accepted price is a whole number: "1001,12.5" gives 12, and the space in "1001, 30"
        // is tolerated.
        Assert.Equal(accepted ? price : before, market.GetPrice(1001));
    }

    [Fact]
    public void AScreensTutorialRequestedDuringAFileTutorialWaitsForItAndPausesNothing()
    {
        var step = new HeldStep();
        // The unreleased step keeps file tutorial 1 active while the screen asks for its own.
        using var world = Booted(null, new TutorialSetting { Id = 1, ExtraSettings = [], Steps = [step] });
        var system = System(world);
        Assert.Equal(1, system.ActiveState!.Id);
        // Both requests report success although neither starts yet; they queue behind tutorial 1,
        // which stays active.
        Assert.True(CodeBuiltTutorials.StartEnterMarketTips());
        Assert.True(CodeBuiltTutorials.StartEnterMarketTips());
        Assert.Equal(1, system.ActiveState.Id);

        step.Release = true;
        world.Host.Step(3);
        Assert.Equal(TutorialSystem.CodeBuiltId, system.ActiveState!.Id);
        Assert.False(system.ActiveState.IsPause);
        Assert.DoesNotContain(FarmingScene.FarmingServiceBundle.TutorialPauseTag, world.Service<TimerController>()!.Tags);
        // The two requests share CodeBuiltId and both are kept, so a repeated request is not
        // merged with the first by its id.
        Assert.Equal(2, system.CurrentTutorials.Count(s => s.Id == TutorialSystem.CodeBuiltId));
        // Popups still wait while it runs.
        Assert.True(world.Service<InteractionRequestQueueManager>()!.GetDefaultQueue().Locked);
    }
}
