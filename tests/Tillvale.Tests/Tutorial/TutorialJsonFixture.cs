/*
 * Holds one JSON document as a constant, written to exercise the forms a tutorial settings reader
 * has to accept rather than to make a playable tutorial. Setting 2 comes first and carries the
 * long list of steps, while the settings after it are mostly bare and differ in their start
 * condition. The "Kind" value picks the step or condition type, so a new kind needs an entry here
 * to be covered. Keys and kinds such as VidoeName and PlayMucisAction match the C# names letter
 * for letter, odd spelling included, and must change together with them.
 */
namespace Tillvale.Tests.Tutorial;

/// <summary>A settings file holding every step kind and every start condition once.</summary>
internal static class TutorialJsonFixture
{
    /// <summary>
    /// The variations are deliberate cases, so keep them when editing. The // line and the commas
    /// after the last step and the last setting are not standard JSON and need a reader that allows
    /// them. PreTutorial appears as a number, as "none" and not at all; Condition may be null;
    /// ExtraSettings may be empty or absent. EventAction comes with and without ExpectedTimes.
    /// "Delivery, Relax" is a flags value, and offsets are arrays of three numbers. In a raw string
    /// backslashes stay as typed, so the story text's \\n reaches the reader as a backslash and an
    /// n, not a line break.
    /// </summary>
    public const string AllKinds = """
        {
          // Comments and trailing commas are allowed.
          "List": [
            {
              "Id": 2, "PreTutorial": 1, "Comment": "每一种步骤",
              "ExtraSettings": ["DO_NOT_PAUSE", "INTERCEPT_UPDATE_FARMLANDS_LAYOUT"],
              "Condition": { "Kind": "SeedingTimesCondition", "TargetTimes": 7, "Id": "tutorial_2_seeding" },
              "Steps": [
                { "Kind": "AlertAction", "Alert": { "Title": "提示", "Content": "去市场看看吧", "ButtonText": "好的" } },
                { "Kind": "BatchedDialogAction", "Dialogs": [
                    { "AvatarImage": "PortraitSpriteAtlas[portrait_xiaofang]", "AvatarName": "小芳", "Content": "第一句" },
                    { "AvatarImage": "PortraitSpriteAtlas[portrait_cunzhang]", "AvatarName": "村长", "Content": "第二句", "Layout": "AvatarOnRight" } ] },
                { "Kind": "ChangeTabViewAction", "Target": { "Mode": "Tagger", "Tag": "MarketEntry" },
                  "Navigator": { "Offset": [10, -20, 0], "Rotation": [0, 0, 90], "MaskTransparent": true, "ContentOffset": [0, 40, 0], "NavigatorContent": "点这里", "Scale": 1.5 } },
                { "Kind": "ClickAndOpenWindowAction", "Target": { "Mode": "Path", "Path": "Canvas/MainUI/Tabs/Market" }, "WindowName": "Market" },
                { "Kind": "ClickButtonAction", "Target": { "Mode": "Tagger", "Tag": "Farmland" }, "BlockUserInteraction": false },
                { "Kind": "CloseWindowAction", "Navigator": { "NavigatorContent": "关掉它" } },
                { "Kind": "CloseWindowInstantAction", "PostActionDelayTime": 0.5 },
                { "Kind": "CommandAction", "Receiver": "SetMarketPriceAction", "Parameters": "1001,12.5" },
                { "Kind": "DialogAction", "PrevActionDelayTime": 0.25, "Comment": "开场", "Dialog": { "AvatarName": "小芳", "Content": "你好" } },
                { "Kind": "EventAction", "EventType": "Seed", "ExpectedTimes": 2 },
                { "Kind": "EventAction", "EventType": "CropGotRipe" },
                { "Kind": "InteractionRequestAction", "Id": "PROPOSAL_SUCCEED", "Type": "Intercept", "RaiseOnRelease": true },
                { "Kind": "LoadVideoAction", "VidoeName": "ProposalSuccess" },
                { "Kind": "NotPauseAction" },
                { "Kind": "PlayTutorialAnimationAction", "Target": { "Mode": "Tagger", "Tag": "GoalWidget" } },
                { "Kind": "PlayMucisAction", "SoundGroupName": "General", "SoundName": "click" },
                { "Kind": "PlayVidoeAction", "VidoeName": "ProposalSuccess" },
                { "Kind": "StoryAction", "Content": [ { "Image": "StorySpriteAtlas[story_1]", "Text": "很久以前\\n有一个村子" } ] },
                { "Kind": "OpenFunctionAction", "FunctionType": "Delivery, Relax" },
                { "Kind": "RawClickButtonAction", "Target": { "Mode": "Tagger", "Tag": "MailEntry" } },
                { "Kind": "SetFarmlandCropAction", "CropId": 1001 },
                { "Kind": "ShowButtonAction", "ButtonType": "Navigation" },
                { "Kind": "ShowFairyWindowAction", "Target": { "Mode": "Tagger", "Tag": "TargetButton" }, "WindowName": "Proposal" },
                { "Kind": "ToggleFarmlandTimerAction", "Pause": true },
                { "Kind": "TriggerAnimalAction", "AnimalId": 3001, "LandId": -1 },
              ]
            },
            { "Id": 1, "PreTutorial": "none", "Condition": { "Kind": "GoldAmountCondition", "TargetAmount": 1500.5 } },
            { "Id": 3, "Condition": { "Kind": "LocationCondition", "TargetLocation": "Town" } },
            { "Id": 4, "Condition": { "Kind": "AchievementCondition", "Id": 1 } },
            { "Id": 5, "Condition": { "Kind": "AchievementFulfilledCondition", "Id": 3 } },
            { "Id": 6, "Condition": { "Kind": "ProposalCondition" } },
            { "Id": 7, "Condition": { "Kind": "Condition" } },
            { "Id": 8, "Condition": { "Kind": "BreedLevelCondition", "TargetId": 3002, "TargetLevel": 30 } },
            { "Id": 9, "Condition": { "Kind": "CropPickedTimesCondition", "TargetTimes": 3, "Id": "tutorial_9_picked" } },
            { "Id": 10, "Condition": null, "ExtraSettings": [] },
          ]
        }
        """;
}
