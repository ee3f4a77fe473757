using static Tillvale.Tests.InWindow.DesktopProgram;

namespace Tillvale.Tests.InWindow;

/// <summary>
/// The first lessons in the real program on a new game: the story tapped away, the village head speaking with his
/// picture, the click guide around the farm's plot, tapped through its hole, and the guide down onto the market's tab.
/// </summary>
[LongProof]
public sealed class TutorialDesktopTests(ITestOutputHelper output) : IDisposable
{
    private const string Tutorial = "/Entry/Canvas/Tutorial";
    private const string Navigator = Tutorial + "/ClickNavigator";
    private readonly TempFolder _temp = new("tillvale-tutorial-");

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void A_new_player_meets_the_village_head_and_is_guided_to_the_plot_through_the_guides_hole()
    {
        var xvfb = RequireXvfb();
        Directory.CreateDirectory(_temp.Path);
        var input = Path.Combine(_temp.Path, "input.txt");
        // Each page and line takes a tap to finish its typing and one to go on.
        File.WriteAllLines(input,
        [
            // The first page was written out under the loading screen.
            "# the loading screen is gone by frame 200", "220 tap TutorialStory", "235 tap TutorialStory", "250 tap TutorialStory",
            "300 tap TutorialDialogue", "330 tap TutorialDialogue", "345 tap TutorialDialogue",
            "360 tap TutorialDialogue",
            // Through the hole: the plot is the only thing a tap reaches. The crop ripens and is harvested, the village
            // head praises it, and the second lesson begins: a word, the tab bar, and the guide to the market's tab.
            "420 tap Farmland", "690 tap Farmland", "710 tap TutorialDialogue", "730 tap TutorialDialogue",
            "750 tap TutorialDialogue", "770 tap TutorialDialogue",
        ]);
        var speaking = Path.Combine(_temp.Path, "speaking.json");
        var guiding = Path.Combine(_temp.Path, "guiding.json");
        var sown = Path.Combine(_temp.Path, "sown.json");
        var toMarket = Path.Combine(_temp.Path, "market.json");
        var (exit, log) = Run(xvfb,
            ["--data-dir", Path.Combine(_temp.Path, "data"), "--frames", "830", "--seed", "3", "--fixed-step", "--input", input,
             "--dump-ui-at", "310", speaking, "--screenshot-at", "310", KeptScreenshot("tutorial-dialogue"),
             "--dump-ui-at", "400", guiding, "--screenshot-at", "400", KeptScreenshot("tutorial-guide-plot"),
             "--dump-ui-at", "440", sown, "--dump-ui-at", "820", toMarket, "--screenshot-at", "820", KeptScreenshot("tutorial-guide-tab")],
            output, GameEnvironment(_temp.Path));
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        Assert.DoesNotContain("does not reach it", log);

        // The village head: his picture beside his name and the line written out.
        var dialogue = Nodes(speaking);
        Assert.False(Active(dialogue, Tutorial + "/Story"), "the story is still up");
        var box = Tutorial + "/Dialogue/Box";
        Assert.True(Active(dialogue, box + "/AvatarFrame/Avatar"), "the speaker has no picture");
        Assert.Equal("村长:", Text(dialogue, box + "/NamePlate/AvatarName"));
        Assert.StartsWith("年轻人，欢迎回到青禾村！", Text(dialogue, box + "/Content"));

        // The guide: the dialogue gone, the four masks meeting at the plot's corners, the hand on its centre.
        var guide = Nodes(guiding);
        Assert.False(Active(guide, Tutorial + "/Dialogue"), "the dialogue is still up");
        Assert.True(Active(guide, Navigator), "no guide is shown");
        var plot = Rect(guide.Single(n => n.Key.EndsWith("/Farmland0/Land", StringComparison.Ordinal)).Value);
        var hole = Hole(guide);
        Assert.True(Near(hole, plot), "the hole " + hole + " is not the plot " + plot);
        Assert.Equal("点一下田地，种下种子", Text(guide, Navigator + "/NavigatorRoot/Hint/Label"));
        var root = Rect(guide[Navigator + "/NavigatorRoot"]);
        Assert.True(Math.Abs(root.X + root.Width / 2 - (plot.X + plot.Width / 2)) < 1 && Math.Abs(root.Y + root.Height / 2 - (plot.Y + plot.Height / 2)) < 1,
            "the hand's anchor is not on the plot's centre");
        Gallery.Keep(Gallery.Navigator, KeptScreenshot("tutorial-guide-plot"), KeptScreenshot("tutorial-dialogue"));

        // The tap in the hole sowed the plot, and the lesson waits for the crop with the guide put away.
        var after = Nodes(sown);
        Assert.False(Active(after, Navigator), "the guide stayed after the tap");
        Assert.True(after.Any(n => n.Key.EndsWith("/Farmland0/Crop", StringComparison.Ordinal) && n.Value.GetProperty("active").GetBoolean()),
            "the plot was not sown");

        // The guide to the market's tab at the screen's foot: the hand comes down onto it from above, the hint over it.
        var market = Nodes(toMarket);
        var tab = Rect(market["/Entry/Canvas/MainUI/BottomBar/MarketTab"]);
        Assert.True(Near(Hole(market), tab), "the hole is not the market's tab");
        var finger = Rect(market[Navigator + "/NavigatorRoot/Finger"]);
        var hint = Rect(market[Navigator + "/NavigatorRoot/Hint"]);
        Assert.True(finger.Y >= tab.Y + tab.Height / 2 - 45 && finger.Y + finger.Height <= 667, "the hand " + finger + " does not come down onto the tab " + tab);
        Assert.True(hint.Y >= finger.Y + finger.Height - 40 && hint.X >= -375 && hint.X + hint.Width <= 375, "the hint " + hint + " is not over the hand");
        Assert.Equal("点这里去集市", Text(market, Navigator + "/NavigatorRoot/Hint/Label"));
    }

    /// <summary>
    /// The rectangle the four masks leave uncovered (canvas units, y up): each mask is placed by the corner that touches
    /// the hole, left-and-below by its top-right, below-right by its top-left, right-and-above by its bottom-left,
    /// above-left by its bottom-right.
    /// </summary>
    private static Rect Hole(Dictionary<string, JsonElement> nodes)
    {
        Rect Mask(string name) => Rect(nodes[Navigator + "/Masks/" + name]);
        var left = Mask("LbMask").X + Mask("LbMask").Width;
        var bottom = Mask("RbMask").Y + Mask("RbMask").Height;
        var right = Mask("RtMask").X;
        var top = Mask("LtMask").Y;
        return new Rect(left, bottom, right - left, top - bottom);
    }

    private static bool Near(Rect a, Rect b) =>
        Math.Abs(a.X - b.X) < 1 && Math.Abs(a.Y - b.Y) < 1 && Math.Abs(a.Width - b.Width) < 1 && Math.Abs(a.Height - b.Height) < 1;
}
