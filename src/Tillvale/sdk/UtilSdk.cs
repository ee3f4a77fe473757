/*
 * Sends the game's analytics events and runs a rewarded ad from button to reward, looking up the
 * SDK modules through the application context at each call. The typed Report methods build ordered
 * parameters and pass them through ReportEvent. ShowRewardAd reports the click, starts the ad,
 * reports the show and then waits for the result, which leads to the reward, the failure dialog
 * or, for an ad closed without reward, nothing.
 */
using Ovix.Portkit;
using Ovix.Portkit.Modules;
using Tillvale.Basic.Interaction;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Common;

/// <summary>The game's one road to the SDK: analytics reports and the rewarded-ad flow.</summary>
public static partial class Util
{
    private static readonly Tillvale.Platform.Logging.ILog SdkLog = Tillvale.Platform.Logging.LogManager.GetLogger(typeof(Util));

    internal const string RewardedVideoType = "激励视频";
    internal const string AdFailedMessage = "网络有点问题，稍后再试哦～";
    internal const string AdFailedButton = "好的";

    private static readonly Action<string, string> StandardAdFailedDialog = (message, button) =>
        new OpenDialogAction().Action(new OpenDialogContext("", message, button, true), null);

    // Held by the flow that sets it, so a test watching the dialog never takes another test's.
    private static readonly FlowSlot<Action<string, string>> AdFailedDialogWatch = new("ad failed dialog");

    /// <summary>Tells the player an ad failed (message, button): the standard alert dialog; tests may watch it.</summary>
    public static Action<string, string>? ShowAdFailedDialog
    {
        get => AdFailedDialogWatch.Value ?? StandardAdFailedDialog;
        set => AdFailedDialogWatch.Set(value);
    }

    /// <summary>
    /// Null when there is no application context or it has no manager service; callers then skip
    /// their work.
    /// </summary>
    private static ISDKManager? SdkManager => ApplicationContext.Current?.GetService<ISDKManager>();

    /// <summary>
    /// Without an analytics module the event is dropped silently; null data is sent as an empty
    /// map.
    /// </summary>
    public static void ReportEvent(string eventName, IDictionary<string, string>? data)
    {
        var analytics = SdkManager?.GetModule<IAnalytics>();
        if (analytics is null) return;
        analytics.ReportEvent(eventName, data ?? new OrderedParams());
    }

    public static void ReportClickEvent(string pos) =>
        ReportEvent("click", new OrderedParams { ["pos"] = pos });

    public static void ReportInitEvent(string id, string name) =>
        ReportEvent("init", new OrderedParams { ["initid"] = id, ["initname"] = name });

    public static void ReportScenemapEvent(string id, string state, string name) =>
        ReportEvent("escenemap", new OrderedParams { ["sceneid"] = id, ["sceneresult"] = state, ["scenename"] = name });

    public static void ReportGuideEvent(string id, string state, string comment) =>
        ReportEvent("guide", new OrderedParams { ["guideid"] = id, ["guidedesc"] = comment, ["guideState"] = state });

    public static void ReportUnlockEvent(string type, string name) =>
        ReportEvent("unlock", new OrderedParams { ["unlocktype"] = type, ["unlokname"] = name });

    public static void ReportADButtonShowEvent(string pos, string adPositionType)
    {
        var ads = SdkManager?.GetModule<IAds>();
        if (ads is null) return;
        // Asks for an ad when none is ready, so one may be there by the time the button is
        // pressed. With a load already under way, ModuleAds starts no second one.
        if (!ads.CanShowVideoNow()) ads.LoadRewardAd();
        ReportEvent("button_show", AdParams(pos, adPositionType, ads.GetADId()));
    }

    public static void ShowRewardAd(Action rewardCallBack, string pos, string adPositionType)
    {
        var ads = SdkManager?.GetModule<IAds>();
        if (ads is null)
        {
            // Only a game scene started on its own runs without the SDK: nothing can be shown there.
            SdkLog.WarnFormat("No ads module: the ad at {0} cannot be shown", pos);
            return;
        }
        var adId = ads.GetADId();
        ReportEvent("button_click", AdParams(pos, adPositionType, adId));
        var result = ads.ShowRewardAd();
        var show = AdParams(pos, adPositionType, adId);
        show["rit_scene"] = "0";
        show["rit_scene_describe"] = pos;
        // Sent before the result is looked at, so it also goes out for an ad that ShowRewardAd
        // refused, for example while one is loading.
        ReportEvent("show", show);
        result.OnCompleted(finished =>
        {
            if (finished.Exception is { } error)
            {
                SdkLog.Error(error);
                ShowAdFailedDialog?.Invoke(AdFailedMessage, AdFailedButton);
                var failed = AdParams(pos, adPositionType, adId);
                failed["result"] = "失败";
                ReportEvent("show_end", failed);
                return;
            }
            // A missing result, or an ad closed before its reward was verified, ends here with no
            // dialog and no show_end event.
            if (finished.Result is not { IsRewarded: true }) return;
            // The reward comes before the report: if the callback throws, no success event is
            // sent.
            rewardCallBack();
            var succeeded = AdParams(pos, adPositionType, adId);
            succeeded["result"] = "成功";
            ReportEvent("show_end", succeeded);
        });
    }

    /// <summary>
    /// Builds a fresh map per call, so keys added for one event, such as rit_scene, do not leak
    /// into the next.
    /// </summary>
    private static OrderedParams AdParams(string pos, string adPositionType, string adId) => new()
    {
        ["ad_type"] = RewardedVideoType,
        ["ad_position"] = pos,
        ["ad_position_type"] = adPositionType,
        ["rit_id"] = adId,
    };
}
