/*
 * Drives the mail, relax, black-house and setting windows through a LeisureWorld that each test
 * builds for itself and disposes with using. A test opens a window by name, taps tagged nodes
 * through hit-testing, then checks both what the view shows and what the game's models hold. Time
 * passes only in the frames that Open, Tap, Step, Seconds and StepUntil run, so the frame counts
 * are part of each scenario. A random outcome is queued before the tap that leads to its draw.
 */
using Tillvale.Platform.Tween;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Scripts.Logic.Relax;
using Tillvale.View.LittleGame.Moyu;
using Tillvale.View.Mail;
using Tillvale.View.Setting;

namespace Tillvale.Tests.Screens;

/// <summary>The shipped layouts of the mail, slacking-off, black-house and settings windows, opened by name and tapped like a player.</summary>
public class LeisureScreenTests
{
    /// <summary>
    /// FunctionType is tested flag by flag, so UnlockNewFunction gets one function per call,
    /// Delivery before Relax, once the player stands in Country.
    /// </summary>
    private static LeisureWorld Game(FunctionType functions = FunctionType.Delivery | FunctionType.Relax)
    {
        var w = new LeisureWorld();
        w.Player.GoToLocation(LocationType.Country);
        foreach (var f in new[] { FunctionType.Delivery, FunctionType.Relax })
            if ((functions & f) != 0) w.Player.UnlockNewFunction(f);
        return w;
    }

    private static string Text(LeisureWorld w, string path) => w.Host.FindNode(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void ThreeCardsOpenedOnTheTableLeaveTheRestFaceUpAndDead()
    {
        using var w = Game();
        w.Open(WindowName.Mail);
        var window = w.Window<MailWindow>()!;
        Assert.Equal(9, window.Cards.Count);
        Assert.Contains(MailWindow.GreetingSound, w.Sounds.Played);
        var mail = w.Get<MailService>();
        var gold = w.Player.GetGold();

        // Each pick raises an award popup that has to be confirmed before the next card is tapped.
        // The picks run 4 then 0, out of index order, so that the later check on the open cards
        // can tell pick order from table order.
        foreach (var index in new[] { 4, 0 })
        {
            w.Tap(CardView.TagPrefix + index);
            w.Step(2);
            Assert.NotNull(w.Window<AwardPopupWindow>());
            w.Tap("AwardOk");
            w.Step(2);
        }
        w.Step(120);
        Assert.Equal("大哥，\n还能再开1个", window.DialogText!.Value);
        // One pick is still left here, yet card 4 refuses the tap because it is already open.
        Assert.False(w.CanTap(CardView.TagPrefix + 4));
        w.Tap(CardView.TagPrefix + 8);
        w.Step(120);

        // The model keeps the cards in the order they were picked. The missed overlay belongs to
        // the rest: indices 0 to 8 without 4, 0 and 8 leave 1, 2, 3, 5, 6 and 7.
        Assert.Equal([4, 0, 8], mail.MailModel.ObservableOpenCards);
        Assert.Equal("下一批还没来，\n先去田里看看吧！", window.DialogText!.Value);
        var views = window.Cards.Select(c => c.GetComponent<CardView>()!).ToList();
        Assert.All(views, v => Assert.False(v.CloseObj!.ActiveSelf));
        Assert.Equal([1, 2, 3, 5, 6, 7], views.Where(v => v.NotGetObj!.ActiveSelf).Select(v => v.ViewModel!.Index));
        Assert.All(Enumerable.Range(0, 9), i => Assert.False(w.CanTap(CardView.TagPrefix + i)));
        Assert.Contains(MailViewModel.AllShownSound, w.Sounds.Played);
        // Which parcels were dealt is not fixed here, and a parcel can hold something other than
        // gold, so the check asks only that no gold was lost.
        Assert.True(w.Player.GetGold() >= gold);
    }

    [Fact]
    public void AFindCoversTheOfficeUntilItIsSoldAndTheBreakCoolsDown()
    {
        using var w = Game();
        w.Open(WindowName.Relax);
        w.Step(2);
        var view = w.Window<Tillvale.View.Relax.RelaxWindow>()!.MoYu!;
        // Inactive children are skipped, so a switched-off template or spare beside the shown
        // items does not count towards the six.
        Assert.Equal(6, view.ItemTemplate!.Parent!.Children.Count(c => c.ActiveSelf));
        Assert.Equal(MoYoViewModel.ReadyText, view.Des!.Value);

        // A draw of 0.5 ends the break with a find; the test below queues 0.9 and is caught
        // instead.
        w.Random.Values.Enqueue(0.5f);
        w.Tap("RelaxTouch");
        Assert.Contains(MoYoViewModel.MoyuSound, w.Sounds.Played);
        Assert.True(w.Host.StepUntil(() => view.NormalReward!.ActiveSelf, 300));
        Assert.Equal("你摸到了【一台游戏机】", view.Title!.Value);
        // The open reward covers the touch area. Selling hides it, so the next tap gets through
        // but is answered only by the too-soon toast.
        Assert.False(w.CanTap("RelaxTouch"));

        var gold = w.Player.GetGold();
        w.Tap("RelaxSell");
        Assert.Equal(gold + 1200, w.Player.GetGold());
        Assert.False(view.NormalReward!.ActiveSelf);
        w.Tap("RelaxTouch");
        Assert.Equal([MoYoViewModel.TooSoonText], w.Toasts.Queued);
        w.Step(70);
        // The pattern takes 03:00, 02:59 or 02:58, because the whole second shown depends on how
        // many frames have run since the break.
        Assert.Matches("^0(3:00|2:5[89])后可再次摸鱼$", view.Des.Value);
    }

    [Fact]
    public void GettingCaughtOpensTheBlackHouse()
    {
        using var w = Game();
        w.Open(WindowName.Relax);
        w.Random.Values.Enqueue(0.9f);
        w.Tap("RelaxTouch");
        Assert.True(w.Host.StepUntil(() => w.Window<BlackHouseWindow>() is not null, 300));
        Assert.Contains(MoYoViewModel.RingSound, w.Sounds.Played);
        // ExitBlackTime is a moment in Unix seconds, so subtracting Now gives the time left. The
        // one second of slack covers a tick of the clock between the capture and this read.
        Assert.InRange(w.Get<RelaxService>().RelaxModel.ExitBlackTime.Value - w.Now, RelaxService.BlackHouseSeconds - 1, RelaxService.BlackHouseSeconds);
    }

    [Fact]
    public void TheDiamondsOfTheBlackHouseAreTakenOnceOnTheWayOut()
    {
        using var w = Game();
        w.Open(WindowName.BlackHouse);
        var window = w.Window<BlackHouseWindow>()!;
        Assert.True(window.NoReward!.ActiveSelf);
        w.Step(30);
        w.Tap("BlackHouseEnter");
        Assert.True(window.BlackObj!.ActiveSelf);
        Assert.Matches("^你因为涉嫌摸鱼，被关进了小黑屋\n0(1:00|0:59)后释放$", window.Tittle!.Value);
        Assert.EndsWith("地离开了小黑屋", window.BulletText!.Value);

        var diamonds = w.Player.PlayerModel.Diamond;
        // A draw of 0.5 makes the reward two diamonds, which both the alert text and the final
        // balance must agree on.
        w.Random.Values.Enqueue(0.5f);
        w.Tap("BlackHouseGet");
        w.Step(3);
        var alert = w.Window<AlertDialogWindow>()!;
        Assert.Equal("获得钻石2个", alert.MessageText!.Value);
        Assert.False(w.CanTap("BlackHouseAd"));
        w.Tap("AlertConfirm");
        w.Step(60);
        Assert.True(window.IsDismissed);
        Assert.Equal(diamonds + 2, w.Player.PlayerModel.Diamond);
        // Leaving early pulls the exit time back to about the present; left at its full term it
        // would still lie most of a minute ahead.
        Assert.InRange(w.Get<RelaxService>().RelaxModel.ExitBlackTime.Value, w.Now - 1, w.Now);
    }

    [Fact]
    public void TheBlackHousesRunningLineStopsWithTheWindow()
    {
        using var w = Game();
        w.Open(WindowName.BlackHouse);
        var window = w.Window<BlackHouseWindow>()!;
        w.Step(30);
        w.Tap("BlackHouseEnter");
        var line = window.BulletLine!;
        // Counts only tweens still moving the line, so one that was stopped or has finished drops
        // out even if the manager still lists it.
        int Running() => TweenManager.Current.TweensOf(line).Count(t => t.IsActive && !t.IsComplete);
        // Halfway through its run the line is surely still moving, so a later count of zero means
        // it was stopped and did not just finish.
        w.Seconds(BlackHouseWindow.BulletSeconds / 2);
        Assert.Equal(1, Running());

        // The window's own dismissal stops the line at once, not a frame later when the tween finds its target gone.
        int? atDismissal = null;
        // The count is taken inside the event, since a later frame could clear the tween by
        // itself. It starts as null so that an event that never fires fails the check against 0.
        window.Dismissed += (_, _) => atDismissal = Running();
        window.Dismiss(true);
        Assert.True(w.Host.StepUntil(() => window.IsDismissed, 60));
        Assert.Equal(0, atDismissal);
        var x = line.RectTransform!.AnchoredPosition.X;
        w.Seconds(1);
        Assert.Equal(x, line.RectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void TheBlackHouseLetsThePlayerOutAtItsTime()
    {
        using var w = Game();
        w.Open(WindowName.BlackHouse);
        var window = w.Window<BlackHouseWindow>()!;
        // The two waits bracket the one-minute term: still inside after 58 seconds, out after 62.
        // The exit time then lies about two seconds back, within the three allowed below.
        w.Seconds(58);
        Assert.False(window.IsDismissed);
        w.Seconds(4);
        Assert.True(window.IsDismissed);
        Assert.InRange(w.Get<RelaxService>().RelaxModel.ExitBlackTime.Value, w.Now - 3, w.Now);
    }

    [Fact]
    public void TheSettingsFollowTheSavedSoundAndOpenEachPageByItsButton()
    {
        using var w = Game();
        // The sound is switched off before the window opens, so the knob, colour and word must
        // come from the saved setting and not from a tap.
        w.Player.SetSound(false);
        w.Open(WindowName.Setting);
        w.Step(20);
        var window = w.Window<SettingWindow>()!;
        Assert.Equal(SettingWindow.KnobOffX, window.Handle!.RectTransform!.AnchoredPosition.X, 2);
        Assert.Equal(Palette.SwitchOff, window.HandleBg!.Color);
        Assert.Equal(SettingWindow.OffText, window.SwitchText!.Value);
        Assert.True(window.SwitchText.RectTransform!.AnchoredPosition.X > window.Handle.RectTransform.AnchoredPosition.X, "the word stands right of the knob");
        Assert.True(w.Host.Sound.IsMuted);
        Assert.False(w.Player.PlayerModel.IsPlaySound);

        w.Tap("SettingSound");
        w.Step(20);
        Assert.Equal(SettingWindow.KnobOnX, window.Handle.RectTransform.AnchoredPosition.X, 2);
        Assert.Equal(Palette.SwitchOn, window.HandleBg.Color);
        Assert.Equal(SettingWindow.OnText, window.SwitchText.Value);
        Assert.True(window.SwitchText.RectTransform.AnchoredPosition.X < window.Handle.RectTransform.AnchoredPosition.X, "the word stands left of the knob");
        Assert.False(w.Host.Sound.IsMuted);
        Assert.True(w.Player.PlayerModel.IsPlaySound);

        w.Tap("SettingUserAgreement");
        // The privacy policy's button can't be reached until SettingPrivacy opens the panel that
        // holds it.
        Assert.False(w.CanTap("SettingPrivacyPolicy"));
        w.Tap("SettingPrivacy");
        w.Step(30);
        foreach (var tag in new[] { "SettingPrivacyPolicy", "SettingCertification", "SettingSdkList", "SettingPermissions", "SettingPersonalInfo" })
            w.Tap(tag);
        w.Tap("SettingPrivacyBack");
        // The real-name page is a panel inside the window, so it adds no address to the browser's
        // log.
        w.Tap("SettingRealName");
        Assert.Equal(SettingLayouts.RealNameText, Text(w, "/Canvas/Windows/Setting/RealNamePanel/Panel/Text"));
        w.Tap("SettingRealNameOk");
        // The expected addresses follow the order of SettingViewModel.Pages, so the taps above
        // must visit the pages in that order, each once. The last arm stands for personal
        // information; a page added to Pages would also land there and fail the comparison until
        // it gets its own arm and tap.
        Assert.Equal(SettingViewModel.Pages.Select(p => "https://tillvale.example/legal/" + p switch
        {
            SettingViewModel.YongHuXieYi => "user-agreement",
            SettingViewModel.YinSiZhengCe => "privacy-policy",
            SettingViewModel.RenZhengFuWu => "certification-service",
            SettingViewModel.SDKList => "sdk-list",
            SettingViewModel.XiTongQuanXian => "system-permissions",
            _ => "personal-information",
        } + ".html"), w.Browser.Opened);

        w.Tap("SettingClose");
        w.Step(30);
        Assert.True(window.IsDismissed);
    }
}
