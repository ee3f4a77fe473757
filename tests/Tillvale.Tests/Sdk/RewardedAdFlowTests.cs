/*
 * Follows a rewarded ad from Util.ShowRewardAd through the SDK manager and its ads module to the
 * reward callback, the analytics events and the failure dialog. Each test builds an SdkWorld,
 * scripts the simulator where needed, loads the manager and advances time by hand. Most then
 * compare callback counts, event names or event data, where order matters. Without the publisher,
 * the dummy modules answer instead.
 */
using Ovix.Portkit.Modules;
using Ovix.Portkit.Vantro;
using Tillvale.Common;

namespace Tillvale.Tests.Sdk;

public class RewardedAdFlowTests
{
    /// <summary>
    /// The order is part of the check, and tests index into it: position 0 is ad_type and position
    /// 3 is rit_id.
    /// </summary>
    private static readonly string[] AdKeys = ["ad_type", "ad_position", "ad_position_type", "rit_id"];

    [Fact]
    public void DummyRewardsAtOnceWithClickShowAndSuccessInOrder()
    {
        using var world = new SdkWorld(withPublisher: false);
        world.Manager.Load();
        var analytics = new RecordingAnalytics();
        // The loaded analytics module is taken out before the recording one goes in, so the events
        // reach the recorder.
        world.Manager.UnrRegisterModule(typeof(IAnalytics), world.Manager.GetModule<IAnalytics>()!);
        world.Manager.RegisterModule(typeof(IAnalytics), analytics);
        var rewards = 0;

        // No time is advanced after this call: the dummy's result is there before it returns.
        Util.ShowRewardAd(() => rewards++, "功能_市场刷新", "功能");

        Assert.Equal(1, rewards);
        Assert.Equal(["button_click", "show", "show_end"], analytics.Names);
        Assert.Equal(AdKeys, analytics.Events[0].Data.Select(p => p.Key));
        Assert.Equal(AdKeys.Concat(["rit_scene", "rit_scene_describe"]), analytics.Events[1].Data.Select(p => p.Key));
        // The result is the last pair of the event, after the keys that describe the ad.
        Assert.Equal(new KeyValuePair<string, string>("result", "成功"), analytics.Events[2].Data[^1]);
        Assert.Equal("", analytics.Events[0].Data[3].Value);
        Assert.Equal("激励视频", analytics.Events[0].Data[0].Value);
    }

    [Fact]
    public void PublisherStartSendsRequestThenLoadedWithPrefixAndOrderedJson()
    {
        using var world = new SdkWorld();
        world.Manager.Load();
        world.Advance(2);

        var sent = world.SentEvents();
        // One load gives two events: the request when it starts and the send event when it is
        // answered with a code and a result.
        Assert.Equal(["vantro_game_game_request", "vantro_game_game_send"], sent.Select(e => e.Name));
        Assert.Equal([new("ad_type", "激励视频"), new("rit_id", "945000001")], sent[0].Data);
        Assert.Equal([new("ad_type", "激励视频"), new("rit_id", "945000001"), new("ad_code", "2000"), new("result", "成功")], sent[1].Data);
        Assert.Equal("{\"ad_type\":\"激励视频\",\"rit_id\":\"945000001\"}", world.Simulator.Events[0].JsonParams);
        Assert.Equal("user-0000", world.Simulator.AnalyticsUserUniqueId);
        Assert.Contains(("till_vale", "tillvale-desktop"), world.Simulator.PerformanceTags);
        Assert.True(world.Manager.GetModule<IAds>()!.CanShowVideoNow());
    }

    [Fact]
    public void WatchedAdRewardsAndPreloadsBeforeShowEnd()
    {
        using var world = new SdkWorld();
        world.Manager.Load();
        world.Advance(2);
        // Scripted before the show, so this outcome is the one the coming ad takes.
        world.Simulator.ScriptWatches(AdWatchOutcome.WatchedToEnd);
        var rewards = 0;

        Util.ShowRewardAd(() => rewards++, "功能_投资刷新", "功能");
        Assert.True(world.Manager.GetModule<IAds>()!.IsPlaying);
        world.Advance(10);

        Assert.Equal(1, rewards);
        Assert.False(world.Manager.GetModule<IAds>()!.IsPlaying);
        // Skips the request and send events of the load at start, leaving only what the show
        // caused.
        var names = world.SentEvents().Select(e => e.Name).Skip(2).ToList();
        // The next ad is requested before show_end is reported, and the answer to that request
        // comes last.
        Assert.Equal(["vantro_game_button_click", "vantro_game_show", "vantro_game_game_request", "vantro_game_show_end",
            "vantro_game_game_send"], names);
    }

    [Theory]
    [InlineData(AdWatchOutcome.ClosedEarly)]
    public void AdClosedBeforeTheEndGivesNoRewardAndNoShowEnd(AdWatchOutcome outcome)
    {
        using var world = new SdkWorld();
        world.Manager.Load();
        world.Advance(2);
        world.Simulator.ScriptWatches(outcome);
        var rewards = 0;

        Util.ShowRewardAd(() => rewards++, "钻石奖励_小黑屋", "钻石奖励");
        world.Advance(10);

        Assert.Equal(0, rewards);
        // Closing early is not reported as a failed show either: the event is left out altogether.
        Assert.DoesNotContain("vantro_game_show_end", world.SentEvents().Select(e => e.Name));
    }

    [Fact]
    public void ShowWithNoAdFailsWithDialogAndFailureReport()
    {
        using var world = new SdkWorld();
        world.Simulator.InitSucceeds = false;
        world.Manager.Load();
        world.Advance(2);
        var dialogs = new List<string>();
        // The dialog hook is static, so the finally block puts the earlier one back even when an
        // assertion fails; otherwise later tests would inherit this recorder.
        var previous = Util.ShowAdFailedDialog;
        Util.ShowAdFailedDialog = (message, button) => dialogs.Add(message + "|" + button);
        try
        {
            var rewards = 0;
            Util.ShowRewardAd(() => rewards++, "金币奖励_招待村长", "金币奖励");

            Assert.Equal(0, rewards);
            Assert.Equal(["网络有点问题，稍后再试哦～|好的"], dialogs);
            var sent = world.SentEvents();
            // The click and the show are reported even though there is no ad, and show_end then
            // carries the failure.
            Assert.Equal(["vantro_game_button_click", "vantro_game_show", "vantro_game_show_end"], sent.Select(e => e.Name));
            Assert.Equal(new KeyValuePair<string, string>("result", "失败"), sent[2].Data[^1]);
        }
        finally
        {
            Util.ShowAdFailedDialog = previous;
        }
    }

    [Fact]
    public void SixLoadErrorsGiveFiveReloadsThirtySecondsApart()
    {
        using var world = new SdkWorld();
        // Six scripted errors, with codes 40000 to 40005, cover the first load and five reloads.
        // The default outcome is an error too, so a seventh load could not end the series by
        // succeeding.
        world.Simulator.ScriptLoads(Enumerable.Range(0, 6).Select(i => AdLoadOutcome.Error(40000 + i, "no fill")).ToArray());
        world.Simulator.DefaultLoadOutcome = AdLoadOutcome.Error(1, "still no fill");
        world.Manager.Load();

        // Five waits of 30 seconds take about 150 seconds, so 400 leaves ample time for a sixth
        // reload to show up if there were one.
        world.Advance(400);

        Assert.Equal(6, world.Simulator.LoadCalls);
        Assert.Equal(5, world.Host.WaitLog.Count);
        Assert.All(world.Host.WaitLog, w => Assert.Equal(30f, w.Seconds));
        // Pairs each wait with the one after it, so five waits give four gaps. The range up to
        // 31.5 leaves room for the load between two waits.
        var gaps = world.Host.WaitLog.Zip(world.Host.WaitLog.Skip(1), (a, b) => b.At - a.At);
        Assert.All(gaps, gap => Assert.InRange(gap, 30, 31.5));
    }

    [Fact]
    public void SecondShowWhileAnAdIsOnScreenKeepsTheFirstCallersResult()
    {
        using var world = new SdkWorld();
        world.Manager.Load();
        world.Advance(2);
        world.Simulator.ScriptWatches(AdWatchOutcome.WatchedToEnd);
        var ads = world.Manager.GetModule<IAds>()!;

        var first = ads.ShowRewardAd();
        // Called with no time in between, so the first ad is still on screen. The second call gets
        // its own failed result, and the first must still end rewarded.
        var second = ads.ShowRewardAd();
        world.Advance(10);

        Assert.Equal("ad is playing", second.Exception!.Message);
        Assert.True(first.Result!.IsRewarded);
    }

    [Fact]
    public void LoadBeforeStartFinishedDoesNotCrash()
    {
        using var world = new SdkWorld();
        world.Simulator.InitSucceeds = false;
        world.Manager.Load();
        world.Advance(1);

        // The start has failed, so the load has to finish without an exception and without sending
        // an event.
        var result = world.Manager.GetModule<IAds>()!.LoadRewardAd();
        world.Advance(2);

        Assert.True(result.IsDone);
        Assert.Null(result.Exception);
        Assert.Empty(world.Simulator.Events);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void PlayLimitQuitsThroughTheGamesQuitPathOnlyWhenThePopupShowed(bool popupShown, int quits)
    {
        using var world = new SdkWorld();
        world.Manager.Load();

        // Only the first argument differs between the rows: with the popup shown the host is asked
        // to quit once, without it not at all.
        world.Simulator.TriggerPlayLimit(popupShown, 120);

        Assert.Equal(quits, world.Host.QuitCalls);
    }

    /// <summary>
    /// The last four characters of a long id stay readable: "device-123456" has 13, so nine stars
    /// come before 3456. The three characters of "abc" are all masked, and an empty id stays empty.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "***")]
    [InlineData("device-123456", "*********3456")]
    public void IdsAreMaskedInLogs(string id, string masked) => Assert.Equal(masked, SDKPluginVantro.Mask(id));
}
