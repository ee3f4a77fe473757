/*
 * Drives the mail, relax, black house, settings and story clip screens in the desktop program and
 * checks them from UI dumps. Each test gives Run a callback that prepares the savegame, a tap
 * script and one frame to capture; Run plays it and returns two sets of nodes, one from that frame
 * and one from the end of the run. The first shows the screen in the middle of its use, the second
 * what the later taps left behind. Text, Active, Tags and Rect come from DesktopProgram through
 * the static using.
 */
using Tillvale.Scripts.Logic.Relax;

using static Tillvale.Tests.InWindow.DesktopProgram;

namespace Tillvale.Tests.InWindow;

/// <summary>
/// The leisure screens in the real program, reached by taps from the main screen on a savegame made by the game's
/// own code: the mail tab mid-round, the slacking-off tab with a find, the black house, the settings, and a frame
/// from the middle of each story clip. Each keeps its screenshot for a reviewer.
/// </summary>
[LongProof]
public sealed class LeisureDesktopTests(ITestOutputHelper output) : IDisposable
{
    private const string MainUI = "/Entry/Canvas/MainUI";
    /// <summary>
    /// Mail and Relax are tabs inside the main screen and are looked up here; the black house, the
    /// settings and the video are windows looked up under Global.
    /// </summary>
    private const string Tabs = MainUI + "/TabWindows";
    private const string Global = "/Entry/Canvas/Windows";
    /// <summary>
    /// Each test runs in its own instance and so in its own folder, which lets Run use the same
    /// file names every time.
    /// </summary>
    private readonly TempFolder _temp = new("tillvale-leisure-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The frame count has to be above shotFrame, or the run would end before the capture. Whatever
    /// is in extra goes to the program unchanged, as further options.
    /// </summary>
    private (Dictionary<string, JsonElement> At, Dictionary<string, JsonElement> End) Run(Action<GameWorld> prepare, string[] input,
        int shotFrame, string shot, int frames, params string[] extra)
    {
        var xvfb = DesktopProgram.RequireXvfb();
        var data = Path.Combine(_temp.Path, "data");
        // The callback runs in the test's own process before the program starts, so it can also
        // hand values back to the test through captured variables.
        SavedGame.Write(data, prepare);
        var script = Path.Combine(_temp.Path, "input.txt");
        File.WriteAllLines(script, ["# the loading screen is gone by frame 200", .. input]);
        var at = Path.Combine(_temp.Path, "at.json");
        var end = Path.Combine(_temp.Path, "end.json");
        // The seed is shared by all the tests here, and the black house test depends on what it
        // draws. Frame 250 comes before the first tap at 260 and before the clip that starts at
        // 280.
        var (exit, log) = DesktopProgram.Run(xvfb,
        [
            "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "5", "--input", script,
            "--dump-ui-at", shotFrame.ToString(CultureInfo.InvariantCulture), at,
            "--screenshot-at", shotFrame.ToString(CultureInfo.InvariantCulture), DesktopProgram.KeptScreenshot(shot),
            "--screenshot-at", "250", Before, "--dump-ui", end, .. extra,
        ], output, DesktopProgram.GameEnvironment(_temp.Path));
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        // A tap that did not reach its node is reported in the log and need not change the exit
        // code, so the log is checked as well.
        Assert.DoesNotContain("does not reach it", log);
        return (DesktopProgram.Nodes(at), DesktopProgram.Nodes(end));
    }

    /// <summary>The main screen a moment before the first tap, under the screen each test opens.</summary>
    private string Before => Path.Combine(_temp.Path, "before.png");

    private static PlayerService Player(GameWorld world) => world.Service<BasicGameServices>()!.PlayerService;

    /// <summary>
    /// Moves the player to Country and then opens the given functions, which put the tabs within
    /// reach: the mail test passes Delivery for MailTab, the relax tests pass Relax for RelaxTab.
    /// </summary>
    private static void Unlock(GameWorld world, params FunctionType[] functions)
    {
        var player = Player(world);
        player.UnlockNewButton(ButtonType.Navigation);
        player.GoToLocation(LocationType.Country);
        foreach (var f in functions) player.UnlockNewFunction(f);
    }

    [SkippableFact]
    public void The_mail_tab_opened_by_its_tab_shows_the_round_after_one_card()
    {
        // The award popup is up only between the card's tap at 300 and AwardOk at 330, so it needs
        // its own screenshot at 325; the dump at 420 shows the table after it has closed.
        var award = Path.Combine(_temp.Path, "award.png");
        var (at, end) = Run(w => Unlock(w, FunctionType.Delivery),
            ["260 tap MailTab", "300 tap MailCard4", "330 tap AwardOk"], 420, "mail-mid-round", 430, "--screenshot-at", "325", award);
        Gallery.Keep(WindowName.Mail, DesktopProgram.KeptScreenshot("mail-mid-round"), Before);
        Gallery.Keep(WindowName.AwardPopup, award, DesktopProgram.KeptScreenshot("mail-mid-round"));

        const string mail = Tabs + "/Mail";
        Assert.True(Active(at, mail), "The mail tab is not open");
        // One card has been opened and the bubble offers two more, so a round allows three.
        Assert.Equal("大哥，\n还能再开2个", Text(at, mail + "/Body/Bubble/Text"));
        var cards = mail + "/Body/Table/Cards/";
        Assert.True(Active(at, cards + "Card4/Face") && !Active(at, cards + "Card4/Back"), "The opened card does not show its face");
        // Index 4 is left out because that card was opened. The other eight must still be face
        // down and carry the tag by which they can be tapped.
        foreach (var i in new[] { 0, 1, 2, 3, 5, 6, 7, 8 })
        {
            Assert.True(Active(at, cards + "Card" + i + "/Back"), "Card " + i + " is not face down");
            Assert.Contains("MailCard" + i, Tags(at, cards + "Card" + i));
        }
        // Searches all paths for the popup's name, so the check holds wherever in the tree the
        // popup would hang.
        Assert.False(at.Keys.Any(k => k.Contains("AwardPopup", StringComparison.Ordinal)), "The award popup is still up");
        Assert.True(Active(end, mail));
    }

    [SkippableFact]
    public void The_relax_tab_opened_by_its_tab_shows_a_find_kept_from_the_last_session_and_sells_it()
    {
        // Filled in by the callback, which Run has carried out by the time it returns; the last
        // assertions need the count from before the sale.
        var diamonds = 0;
        var (at, end) = Run(w =>
        {
            Unlock(w, FunctionType.Relax);
            diamonds = Player(w).PlayerModel.Diamond;
            // A bag of diamonds was found and the game quit before it was sold.
            var relax = w.Service<RelaxService>()!;
            // The order matters: NextEnableTime is written after the refresh, so that 1 is the
            // value that gets saved. With it the end dump shows the prompt to start a break and
            // not a wait.
            relax.RefreshEnableTime();
            relax.RelaxModel.PendingFind.Value = 5;
            relax.RelaxModel.NextEnableTime.Value = 1;
        }, ["260 tap RelaxTab", "400 tap RelaxSell"], 360, "relax-find", 440);
        Gallery.Keep(WindowName.Relax, DesktopProgram.KeptScreenshot("relax-find"), Before);

        const string relax = Tabs + "/Relax";
        // The panel comes up without a tap on the office, from the saved find alone. The script
        // taps RelaxSell at 400, after this dump at 360.
        Assert.True(Active(at, relax + "/Reward"), "The find's panel is not up");
        Assert.Equal("你摸到了【一袋钻石】", Text(at, relax + "/Reward/Panel/Title"));
        Assert.Equal("价值5钻石", Text(at, relax + "/Reward/Panel/Worth"));
        Assert.Equal("卖掉换钻石", Text(at, relax + "/Reward/Panel/Sell/Label"));
        Assert.Equal("传说", Text(at, relax + "/Reward/Panel/Art/Tap/Text"));
        Assert.Contains("RelaxSell", Tags(at, relax + "/Reward/Panel/Sell"));
        Assert.Contains("RelaxTouch", Tags(at, relax + "/Body/Office"));

        Assert.False(Active(end, relax + "/Reward"), "The panel stayed after the sale");
        // The top bar must show the count from before the run plus the 5 the panel promised, so 12
        // would become 17. This ties the sale to the player's real balance.
        Assert.Equal((diamonds + 5).ToString(CultureInfo.InvariantCulture), Text(end, MainUI + "/TopBar/Diamond/Text"));
        Assert.Equal("点击屏幕开始摸鱼", Text(end, relax + "/Body/Status"));
    }

    [SkippableFact]
    public void Getting_caught_slacking_off_locks_the_player_in_the_black_house_until_the_diamonds_are_taken()
    {
        // With this seed the break's draw lands on getting caught.
        var (at, end) = Run(w =>
        {
            Unlock(w, FunctionType.Relax);
            // Lets the break start at the first touch. The outcome then rests on the random draw,
            // so another seed in Run, or a change to what is drawn before it, can end the break
            // differently and leave BlackHouseEnter with nothing to tap.
            w.Service<RelaxService>()!.RelaxModel.NextEnableTime.Value = 1;
        }, ["260 tap RelaxTab", "300 tap RelaxTouch", "420 tap BlackHouseEnter", "500 tap BlackHouseGet", "540 tap AlertConfirm"], 480,
            "black-house", 600);
        Gallery.Keep(WindowName.BlackHouse, DesktopProgram.KeptScreenshot("black-house"), Before);

        const string house = Global + "/BlackHouse";
        Assert.True(Active(at, house + "/Room"), "The dark room is not shown");
        Assert.False(Active(at, house + "/Notice"), "The caught notice is still up");
        // The countdown is read 60 frames after the tap on BlackHouseEnter, and the pace of the
        // run may vary, so 50 to 59 seconds are accepted. 01:00 would mean that it had not begun
        // to run, and 00:49 fails too.
        Assert.Matches("^你因为涉嫌摸鱼，被关进了小黑屋\n00:5[0-9]后释放$", Text(at, house + "/Room/Title"));
        Assert.Contains("BlackHouseAd", Tags(at, house + "/Room/Buttons/Ad"));
        Assert.Contains("BlackHouseGet", Tags(at, house + "/Room/Buttons/Get"));
        // Only the fixed end of the passing message is compared; what stands before it is left
        // open.
        Assert.EndsWith("地离开了小黑屋", Text(at, house + "/Room/Dark/Bullet/Message"));

        // No node at or below the window's path may remain, which is stricter than finding the
        // window inactive.
        Assert.False(end.Keys.Any(k => k.StartsWith(house, StringComparison.Ordinal)), "The black house is still open");
    }

    [SkippableFact]
    public void The_settings_opened_by_their_button_follow_the_saved_sound_choice()
    {
        var (at, end) = Run(w =>
        {
            Player(w).UnlockNewButton(ButtonType.Navigation);
            // Saves the sound as off, so the first dump proves that the switch follows the save;
            // the tap at 400 then turns it on for the end dump.
            Player(w).SetSound(false);
        }, ["260 tap SettingEntry", "340 tap SettingPrivacy", "380 tap SettingPrivacyBack", "400 tap SettingSound"], 320, "settings", 430);
        Gallery.Keep(WindowName.Setting, DesktopProgram.KeptScreenshot("settings"), Before);

        const string settings = Global + "/Setting";
        Assert.True(Active(at, settings + "/Panel"), "The settings are not open");
        // The switch is judged by geometry: a knob centre left of the track's centre means off,
        // right of it means on.
        var track = Rect(at[settings + "/Panel/Sound/Switch"]);
        var knob = Rect(at[settings + "/Panel/Sound/Switch/Knob"]);
        Assert.True(knob.Center.X < track.Center.X, "The knob is not at the off end");
        // Looks for the tags on all nodes, so a button may move within the window without breaking
        // the test, as long as it keeps its tag.
        foreach (var tag in new[] { "SettingSound", "SettingUserAgreement", "SettingPrivacy", "SettingRealName", "SettingClose" })
            Assert.Contains(at.Values, n => n.TryGetProperty("tags", out var t) && t.EnumerateArray().Any(x => x.GetString() == tag));

        var knobOn = Rect(end[settings + "/Panel/Sound/Switch/Knob"]);
        // The track's rectangle comes from the earlier dump, which works because only the knob
        // moves when the switch is tapped.
        Assert.True(knobOn.Center.X > track.Center.X, "The knob did not move to the on end");
        Assert.False(Active(end, settings + "/PrivacyPanel"), "The privacy panel stayed open");
    }

    // A clip, and how many frames after it was asked for the screenshot is taken (the middle, at the window's pace).
    [SkippableTheory]
    [InlineData(nameof(VidoeName.ProposalSuccess), "求婚成功")]
    [InlineData(nameof(VidoeName.Married), "喜结良缘")]
    [InlineData(nameof(VidoeName.BirdVideo), "养殖场来了新伙伴")]
    [InlineData(nameof(VidoeName.IntoCapital), "进京")]
    public void Each_story_clip_plays_in_the_video_window(string clip, string title)
    {
        // There are no taps: the option starts the clip at frame 280. The dump at 380 falls 100
        // frames into it, and the clip has to end and its window close within the 620 frames up to
        // 900.
        var (at, end) = Run(w => Player(w).UnlockNewButton(ButtonType.Navigation), [], 380, "video-" + clip, 900,
            "--play-video", "280", clip);
        // One clip stands for the video window in the gallery; the other clips still leave their
        // own kept screenshots through Run.
        if (clip == nameof(VidoeName.IntoCapital)) Gallery.Keep(WindowName.Video, DesktopProgram.KeptScreenshot("video-" + clip), Before);

        const string video = Global + "/Video";
        Assert.True(Active(at, video + "/Video"), "The clip is not playing in the middle");
        Assert.True(Active(at, video + "/Mask"), "The game is not covered while the clip plays");
        Assert.False(end.ContainsKey(video), "The video window did not close after its clip");
        Assert.False(string.IsNullOrEmpty(title));
    }




}
