using Tillvale;
using Tillvale.Logic.Achievement.Conditions;
using Tillvale.Logic.Breed.Conditions;
using Tillvale.Logic.Farming.Conditions;
using Tillvale.Logic.Player.Conditions;
using Tillvale.Tutorial.Actions;
using Tillvale.Tutorial.Actions.Custom;
using Tillvale.Tutorial.View;

namespace Tillvale.Tests.Tutorial;

public class TutorialSettingsLoaderTests
{
    private static TutorialSetting Setting(TutorialSettings settings, int id) => settings.List.Single(s => s.Id == id);

    private static T Step<T>(TutorialSetting setting) where T : class => setting.Steps.OfType<T>().First();

    [Fact]
    public void EveryStepKindAndConditionIsReadWithItsFields()
    {
        var settings = TutorialSettingsLoader.Parse(TutorialJsonFixture.AllKinds);
        var all = Setting(settings, 2);
        Assert.Equal(TutorialSettingsLoader.StepKinds.Keys.Order(), all.Steps.Select(s => s.GetType().Name).Distinct().Order());
        Assert.Equal(TutorialSettingsLoader.ConditionKinds.Keys.Order(),
            settings.List.Where(s => s.Condition is not null).Select(s => s.Condition!.GetType().Name).Order());
        Assert.Equal(1, all.PreTutorial);
        Assert.Equal("每一种步骤", all.Comment);
        Assert.Equal(["DO_NOT_PAUSE", "INTERCEPT_UPDATE_FARMLANDS_LAYOUT"], all.ExtraSettings!);
        var seeding = Assert.IsType<SeedingTimesCondition>(all.Condition);
        Assert.Equal((7, "tutorial_2_seeding"), (seeding.TargetTimes, seeding.Id));

        Assert.Equal(("提示", "去市场看看吧", "好的"), (Step<AlertAction>(all).Alert.Title, Step<AlertAction>(all).Alert.Content, Step<AlertAction>(all).Alert.ButtonText));
        var lines = Step<BatchedDialogAction>(all).Dialogs;
        Assert.Equal(["小芳", "村长"], lines.Select(l => l.AvatarName));
        Assert.Equal("PortraitSpriteAtlas[portrait_xiaofang]", lines[0].AvatarImage);
        Assert.Equal(DialogContext.LayoutType.AvatarOnRight, lines[1].Layout);
        var tab = Step<ChangeTabViewAction>(all);
        Assert.Equal((NodeSelector.SearchingMode.Tagger, "MarketEntry"), (tab.Target.Mode, tab.Target.Tag));
        Assert.Equal(new Vector3(10, -20, 0), tab.Navigator.Offset);
        Assert.Equal(new Vector3(0, 0, 90), tab.Navigator.Rotation);
        Assert.Equal(new Vector3(0, 40, 0), tab.Navigator.ContentOffset);
        Assert.True(tab.Navigator.MaskTransparent);
        Assert.Equal(("点这里", 1.5f), (tab.Navigator.NavigatorContent, tab.Navigator.Scale));
        var open = Step<ClickAndOpenWindowAction>(all);
        Assert.Equal((NodeSelector.SearchingMode.Path, "Canvas/MainUI/Tabs/Market", "Market"), (open.Target.Mode, open.Target.Path, open.WindowName));
        Assert.Equal("Farmland", Step<ClickButtonAction>(all).Target.Tag);
        Assert.Equal("关掉它", Step<CloseWindowAction>(all).Navigator.NavigatorContent);
        Assert.Equal(0.5f, Step<CloseWindowInstantAction>(all).PostActionDelayTime);
        Assert.Equal(("SetMarketPriceAction", "1001,12.5"), (Step<CommandAction>(all).Receiver, Step<CommandAction>(all).Parameters));
        var dialog = Step<DialogAction>(all);
        Assert.Equal((0.25f, "开场", "你好"), (dialog.PrevActionDelayTime, dialog.Comment, dialog.Dialog.Content));
        Assert.Equal("DialogAction: 开场", dialog.ToString());
        var events = all.Steps.OfType<EventAction>().ToList();
        Assert.Equal([("Seed", 2), ("CropGotRipe", 1)], events.Select(e => (e.EventType!, e.ExpectedTimes)));
        var intercept = Step<InteractionRequestAction>(all);
        Assert.Equal(("PROPOSAL_SUCCEED", InteractionRequestAction.ActionType.Intercept, true), (intercept.Id, intercept.Type, intercept.RaiseOnRelease));
        Assert.Equal(VidoeName.ProposalSuccess, Step<LoadVideoAction>(all).VidoeName);
        Assert.Equal(VidoeName.ProposalSuccess, Step<PlayVidoeAction>(all).VidoeName);
        Assert.Equal("GoalWidget", Step<PlayTutorialAnimationAction>(all).Target.Tag);
        Assert.Equal(("General", "click"), (Step<PlayMucisAction>(all).SoundGroupName, Step<PlayMucisAction>(all).SoundName));
        var page = Step<StoryAction>(all).Content.Single();
        Assert.Equal(("StorySpriteAtlas[story_1]", "很久以前\\n有一个村子"), (page.Image, page.Text));
        Assert.Equal(FunctionType.Delivery | FunctionType.Relax, Step<OpenFunctionAction>(all).FunctionType);
        Assert.Equal("MailEntry", Step<RawClickButtonAction>(all).Target.Tag);
        Assert.Equal(1001, Step<SetFarmlandCropAction>(all).CropId);
        Assert.Equal(ButtonType.Navigation, Step<ShowButtonAction>(all).ButtonType);
        Assert.Equal("Proposal", Step<ShowFairyWindowAction>(all).WindowName);
        Assert.True(Step<ToggleFarmlandTimerAction>(all).Pause);
        Assert.Equal((3001, -1), (Step<TriggerAnimalAction>(all).AnimalId, Step<TriggerAnimalAction>(all).LandId));

        Assert.Equal(0, Setting(settings, 1).PreTutorial);
        Assert.Equal(1500.5, Assert.IsType<GoldAmountCondition>(Setting(settings, 1).Condition).TargetAmount);
        Assert.Equal(LocationType.Town, Assert.IsType<LocationCondition>(Setting(settings, 3).Condition).TargetLocation);
        Assert.Equal(1, Assert.IsType<AchievementCondition>(Setting(settings, 4).Condition).Id);
        Assert.Equal(3, Assert.IsType<AchievementFulfilledCondition>(Setting(settings, 5).Condition).Id);
        Assert.IsType<ProposalCondition>(Setting(settings, 6).Condition);
        Assert.IsType<Condition>(Setting(settings, 7).Condition);
        var breed = Assert.IsType<BreedLevelCondition>(Setting(settings, 8).Condition);
        Assert.Equal((3002, 30), (breed.TargetId, breed.TargetLevel));
        var picked = Assert.IsType<CropPickedTimesCondition>(Setting(settings, 9).Condition);
        Assert.Equal((3, "tutorial_9_picked"), (picked.TargetTimes, picked.Id));
        Assert.Null(Setting(settings, 10).Condition);
    }

    [Fact]
    public void ADefinitionFromTheFileHasAFlagListSoItPausesTheFarmUnlessToldNotTo()
    {
        var settings = TutorialSettingsLoader.Parse("""{ "List": [ { "Id": 1 }, { "Id": 2, "ExtraSettings": ["DO_NOT_PAUSE"] } ] }""");
        Assert.NotNull(settings.List[0].ExtraSettings);
        Assert.True(settings.List[0].PausesTimers);
        Assert.False(settings.List[1].PausesTimers);
        Assert.Empty(settings.List[0].Steps);
    }

    [Fact]
    public void TheShippedSettingsLoad()
    {
        var shipped = TutorialSettingsLoader.LoadShipped();
        Assert.All(shipped.List, s => Assert.True(s.Id > 0));
    }

    private static string OneTutorial(string steps, string fields = "\"Id\": 3") =>
        "{ \"List\": [ { " + fields + ", \"Steps\": [ { \"Kind\": \"NotPauseAction\" }, " + steps + " ] } ] }";

    public static TheoryData<string, string, int?, int?> Refused => new()
    {
        { OneTutorial("""{ "Kind": "FlyAction" }"""), "Tutorial 3, step 2 of 2: has the unknown Kind \"FlyAction\"", 3, 1 },
        { OneTutorial("""{ "Comment": "没有种类" }"""), "step 2 of 2: has no Kind", 3, 1 },
        { OneTutorial("""{ "Kind": "BatchedDialogAction", "Dialogs": [] }"""), "step 2 of 2 (BatchedDialogAction): has an empty Dialogs", 3, 1 },
        { OneTutorial("""{ "Kind": "StoryAction", "Content": [] }"""), "step 2 of 2 (StoryAction): has an empty Content", 3, 1 },
        { OneTutorial("""{ "Kind": "DialogAction" }"""), "(DialogAction): lacks Dialog", 3, 1 },
        { OneTutorial("""{ "Kind": "DialogAction", "Dialog": { "AvatarName": "小芳" } }"""), "(DialogAction): Dialog lacks Content", 3, 1 },
        { OneTutorial("""{ "Kind": "ClickButtonAction", "Target": { "Mode": "Tagger" } }"""), "(ClickButtonAction): Target searches by Tagger without a Tag", 3, 1 },
        { OneTutorial("""{ "Kind": "ClickButtonAction", "Target": { "Mode": "Tagger", "Tga": "Farmland" } }"""), "Target has the unknown field Tga", 3, 1 },
        { OneTutorial("""{ "Kind": "LoadVideoAction", "VidoeName": 1 }"""), "VidoeName must be one of None, ProposalSuccess, Married, BirdVideo, IntoCapital, by name", 3, 1 },
        { OneTutorial("""{ "Kind": "PlayVidoeAction", "VidoeName": "Wedding" }"""), "VidoeName has \"Wedding\", which is not one of", 3, 1 },
        { OneTutorial("""{ "Kind": "PlayVidoeAction" }"""), "(PlayVidoeAction): lacks VidoeName", 3, 1 },
        { OneTutorial("""{ "Kind": "OpenFunctionAction", "FunctionType": "Delivery, Flying" }"""), "FunctionType has \"Flying\"", 3, 1 },
        { OneTutorial("""{ "Kind": "ClickButtonAction", "Target": { "Mode": "Tagger", "Tag": "A" }, "Navigator": { "Offset": [1, 2] } }"""), "Navigator.Offset must be three numbers [x, y, z]", 3, 1 },
        { OneTutorial("""{ "Kind": "EventAction", "ExpectedTimes": 2 }"""), "(EventAction): lacks EventType", 3, 1 },
        { OneTutorial("""{ "Kind": "EventAction", "EventType": "Seed", "ExpectedTimes": 1.5 }"""), "ExpectedTimes must be a whole number", 3, 1 },
        { OneTutorial("""{ "Kind": "CommandAction", "Receiver": "" }"""), "(CommandAction): lacks Receiver", 3, 1 },
        { OneTutorial("""{ "Kind": "ClickAndOpenWindowAction", "Target": { "Mode": "Tagger", "Tag": "A" } }"""), "lacks WindowName", 3, 1 },
        { OneTutorial("", "\"Id\": 0"), "Tutorial 0: has the Id 0", 0, null },
        { OneTutorial("", "\"Id\": 3, \"PreTutorial\": 0"), "Tutorial 3: has the PreTutorial 0; write the id of a tutorial, or \"none\" for none", 3, null },
        { OneTutorial("", "\"Id\": 3, \"Condition\": { \"Kind\": \"WeatherCondition\" }"), "Tutorial 3: Condition has the unknown Kind \"WeatherCondition\"", 3, null },
        { OneTutorial("", "\"Id\": 3, \"Condition\": { \"Kind\": \"LocationCondition\", \"TargetLocation\": \"Atlantis\" }"), "(LocationCondition): Condition.TargetLocation has \"Atlantis\"", 3, null },
        { OneTutorial("", "\"Id\": 3, \"Repeat\": true"), "Tutorial 3: has the unknown field Repeat", 3, null },
        { """{ "List": [ { "Id": 3 }, { "Id": 3 } ] }""", "Tutorial 3 is defined twice", 3, null },
        { """{ "List": [ { "Comment": "无名" } ] }""", "Tutorial number 1 in the list: has no whole-number Id", null, null },
        { """{ "List": [ { "Id": 1, } """, "not valid JSON", null, null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void WhatTheFileGetsWrongIsRefusedWithTheTutorialAndTheStep(string json, string message, int? tutorialId, int? stepIndex)
    {
        var error = Assert.Throws<TutorialSettingsException>(() => TutorialSettingsLoader.Parse(json));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(tutorialId, error.TutorialId);
        Assert.Equal(stepIndex, error.StepIndex);
    }

    [Fact]
    public void ABrokenSettingsFileStopsTheStartWithItsReasonShown()
    {
        const string broken = """{ "List": [ { "Id": 6, "Steps": [ { "Kind": "StoryAction", "Content": [] } ] } ] }""";
        using var world = new GameWorld(register: host => host.Assets.Register(TutorialSettings.AssetKey, () => TutorialSettingsLoader.Parse(broken)));
        world.BootEntry();
        Assert.True(world.StepUntil(() => world.Entry?.Failure is not null, 600));
        // The player reads what failed in Chinese; the file's fault, with its tutorial and step, follows below it.
        Assert.Equal(StartUpFailureNotice.Reasons.TutorialSettings, world.Entry!.Failure);
        Assert.Contains("Tutorial 6, step 1 of 1 (StoryAction): has an empty Content", StartUp.FailureDetail, StringComparison.Ordinal);
        var detail = world.Host.Scenes.Find("/" + StartUpFailureNotice.ObjectName + "/Card/Detail")?.GetComponent<Tillvale.Platform.UI.Text>();
        Assert.Contains("Tutorial 6, step 1 of 1", detail?.Value, StringComparison.Ordinal);
        Assert.False(world.Entry.IsLoadingFinished);
    }
}
