/*
 * Drives the breeding farm through the desktop program and checks what it drew. Each test writes a
 * savegame under its temp folder, then calls Run with a script of taps at named frames and a list
 * of frames to dump. Run hands back the UI tree of the last frame, while the earlier dumps are
 * read from disk through At. Pictures are kept before the page is checked, so they are there to
 * look at when an assertion on it fails. Frames are sixtieths of a second of game time, and the
 * dumps are placed around the taps to show before and after.
 */
using Tillvale.Tests.Screens.Breed;
using Tillvale.View.Breed;

namespace Tillvale.Tests.InWindow;

/// <summary>
/// The breeding farm in the real desktop program under a virtual display, started on a savegame written by the
/// game's own services: reached by taps, checked in the UI dump, kept as screenshots for a reviewer.
/// </summary>
[LongProof(3)]
public sealed class BreedWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _temp = new("tillvale-breed-");

    public void Dispose() => _temp.Dispose();

    private string Data => Path.Combine(_temp.Path, "data");

    /// <summary>The county with the pig and the bird owned: rows owned, for sale (the sunflower) and to come (the cow).</summary>
    private void WriteCountySave(int awaySeconds) => BreedSaves.Write(Data, LocationType.Country, 5000,
        new Dictionary<int, int> { [3002] = 25, [3001] = 6 }, awaySeconds);

    /// <summary>
    /// Starts the program on the save in Data, so the save must be written first. Each entry of
    /// dumps gives two files for its frame: At("head") names head.json, and the screenshot goes
    /// beside it as head.png.
    /// </summary>
    private (Dictionary<string, JsonElement> Last, string Log) Run(string xvfb, int frames, string shot, string[] input, params (int Frame, string File)[] dumps)
    {
        Directory.CreateDirectory(_temp.Path);
        var script = Path.Combine(_temp.Path, "input.txt");
        File.WriteAllLines(script, input);
        var dump = Path.Combine(_temp.Path, "ui.json");
        var args = new List<string>
        {
            "--data-dir", Data, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "3",
            "--input", script, "--dump-ui", dump, "--screenshot", DesktopProgram.KeptScreenshot(shot),
        };
        foreach (var (frame, file) in dumps)
        {
            args.AddRange(["--dump-ui-at", frame.ToString(CultureInfo.InvariantCulture), file]);
            args.AddRange(["--screenshot-at", frame.ToString(CultureInfo.InvariantCulture), Path.ChangeExtension(file, ".png")]);
        }
        var (exit, log) = DesktopProgram.Run(xvfb, args, output, DesktopProgram.GameEnvironment(_temp.Path));
        // A run that was given up on comes back as -1, so it fails here with its log, before a
        // dump that may not exist is read.
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        return (DesktopProgram.Nodes(dump), log);
    }

    private const string Rows = "/BreedScene/BreedPage/Board/Items/Content/";

    /// <summary>
    /// Throws when the dump lacks the path, so a missing node fails the test; Active gives false
    /// for it instead.
    /// </summary>
    private static string Text(Dictionary<string, JsonElement> nodes, string path) => nodes[path].GetProperty("text").GetString()!;

    private static bool Active(Dictionary<string, JsonElement> nodes, string path) =>
        nodes.TryGetValue(path, out var node) && node.GetProperty("active").GetBoolean();

    private string At(string name) => Path.Combine(_temp.Path, name + ".json");

    [SkippableFact]
    public void TheBreedingPageShowsItsRowsAFeedTapRaisesTheLevelAndTheVillageHeadOpensHisWindow()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        // The offline test passes a positive time away and finds windows open over the page; here
        // the first tap has to reach the page itself.
        WriteCountySave(awaySeconds: -600);
        // The page is up once the loading screen has gone; the village head comes a minute into the game and stays a minute.
        var (last, _) = Run(xvfb, 4700, "breed-adreward",
            ["400 tap " + BreedLayouts.FeedTag(3002), "420 tap " + BreedLayouts.FieldTag, "4560 tap " + BreedLayouts.VillageHeadTag],
            (20, At("loading")), (380, At("before")), (440, At("fed")), (4500, At("head")));
        // head.png was taken at frame 4500, together with the head dump. The gallery calls below
        // use the kept copy, so it has to be made first.
        File.Copy(Path.Combine(_temp.Path, "head.png"), DesktopProgram.KeptScreenshot("breed-page"), true);
        Gallery.Keep(Gallery.BreedFarm, DesktopProgram.KeptScreenshot("breed-page"), Path.Combine(_temp.Path, "loading.png"));
        Gallery.Keep(WindowName.ADReward, DesktopProgram.KeptScreenshot("breed-adreward"), DesktopProgram.KeptScreenshot("breed-page"));

        // The feed tap at frame 400 lies between these dumps, taken at 380 and 440, so that one
        // tap must account for the step from 25 to 26.
        var before = DesktopProgram.Nodes(At("before"));
        var fed = DesktopProgram.Nodes(At("fed"));
        Assert.Equal("小猪25斤", Text(before, Rows + "3002/Unlock/Info/NameAndLevel"));
        Assert.Equal("小猪26斤", Text(fed, Rows + "3002/Unlock/Info/NameAndLevel"));
        Assert.StartsWith("升1斤：", Text(fed, Rows + "3002/Unlock/Feed/Cost"));

        var head = DesktopProgram.Nodes(At("head"));
        // A row shows its state by which child is active: Unlock for the two animals in the save,
        // Lock with a price for one that can be bought, NotGet with the condition for one still to
        // come.
        Assert.True(Active(head, Rows + "3002/Unlock"));
        Assert.True(Active(head, Rows + "3001/Unlock"));
        Assert.True(Active(head, Rows + "3004/Lock"));
        Assert.Equal("解锁  6万", Text(head, Rows + "3004/Lock/UnlockButton/Label"));
        Assert.True(Active(head, Rows + "3005/NotGet"));
        Assert.Equal("解锁 京城 后开启", Text(head, Rows + "3005/NotGet/Text"));
        // Frame 4500 is 75 seconds in, within the minute of his visit, and 60 frames before the
        // tap that opens his window.
        Assert.True(Active(head, "/BreedScene/BreedPage/Side/VillageHead"), "the village head is not shown a minute into the game");
        // Planted a minute before: ripe, the last growth look on both plots and the crops over them.
        const string plots = "/BreedScene/BreedPage/Field/Lands/Plots/";
        Assert.True(Active(head, plots + "Plot0/Stages/Stage4") && Active(head, plots + "Plot1/Stages/Stage4"), "the field is not ripe");
        Assert.True(Active(head, plots + "Plot0/Crops/Crop0") && Active(head, plots + "Plot1/Crops/Crop1"));
        // The ripe look bears the very crops of its plot.
        foreach (var crop in new[] { "Plot0/Crops/Crop0", "Plot1/Crops/Crop1" })
        {
            // Plot0/Crops/Crop0 becomes Plot0/Stages/Stage4/Crops/Crop0, the same crop inside the
            // ripe look.
            var ripe = plots + crop.Replace("/Crops/", "/Stages/Stage4/Crops/", StringComparison.Ordinal);
            Assert.True(Active(head, ripe), ripe + " is not shown on the ripe field");
            Assert.Equal(head[plots + crop].GetProperty("sprite").GetString(), head[ripe].GetProperty("sprite").GetString());
        }

        const string window = "/Entry/Canvas/Windows/ADReward/Panel/";
        Assert.True(Active(last, window + "Title"), "the village head's window did not open");
        Assert.Equal("今日还可招待5次", Text(last, window + "Left"));
        Assert.StartsWith("X", Text(last, window + "Reward/Amount"));
    }

    [SkippableFact]
    public void TheDoubleIncomeWindowSellsItsBuffsForTheirRealPeriods()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        // The 188 diamonds cover the first buff, which costs 20 and is bought at frame 480.
        BreedSaves.Write(Data, LocationType.Country, 5000, new Dictionary<int, int> { [3002] = 25 }, awaySeconds: -600,
            more: s => s.Player.AddDiamond(188, "test"));
        var (last, _) = Run(xvfb, 560, "breed-buydiamond-bought",
            ["400 tap " + BreedLayouts.DoubleTag, "480 tap " + BreedPopupLayouts.BuyTag(1)], (390, At("page")), (460, At("rows")));
        File.Copy(Path.Combine(_temp.Path, "rows.png"), DesktopProgram.KeptScreenshot("breed-buydiamond"), true);
        Gallery.Keep(WindowName.BuyDiamond, DesktopProgram.KeptScreenshot("breed-buydiamond"), Path.Combine(_temp.Path, "page.png"));
        Gallery.Keep(WindowName.AlertDialog, DesktopProgram.KeptScreenshot("breed-buydiamond-bought"), DesktopProgram.KeptScreenshot("breed-buydiamond"));

        const string window = "/Entry/Canvas/Windows/BuyDiamond/Panel/";
        var rows = DesktopProgram.Nodes(At("rows"));
        Assert.Equal(["翻倍\n2小时", "翻倍\n8小时", "翻倍\n24小时"], new[] { 1, 2, 3 }.Select(id => Text(rows, window + "Select/Rows/Buff" + id + "/Period")));
        Assert.Equal(["20", "60", "150"], new[] { 1, 2, 3 }.Select(id => Text(rows, window + "Select/Rows/Buff" + id + "/Price/Cost")));

        // Bought: the congratulation names the real period, and the window shows the time left.
        Assert.True(last.Values.Any(n => n.TryGetProperty("text", out var t) && t.GetString() == "恭喜大兄弟，2小时内金币产出翻2倍了"), "no congratulation");
        Assert.True(Active(last, window + "Running"));
        // The purchase is tapped at frame 480 and the run ends 80 frames later, a little over a
        // second, so two hours have shrunk to about 1:59:58. Leaving out the last digit accepts
        // anything from 1:59:50 to 1:59:59.
        Assert.StartsWith("剩余时间 1:59:5", Text(last, window + "Running/Remaining"));
        // The congratulation lies over the window, not over its time left.
        var alert = last.Where(n => n.Key.EndsWith("/AlertDialog/Panel", StringComparison.Ordinal))
            .Select(n => DesktopProgram.Rect(n.Value)).Single();
        Assert.False(alert.Overlaps(DesktopProgram.Rect(last[window + "Running/Remaining"])), "the congratulation covers the time left");
    }

    [SkippableFact]
    public void TimeAwayOffersTheParcelsAndTheEarningsOnceEach()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        // Two hours away bring up both windows. The earnings button is tapped twice, at 420 and
        // 440, before the mail dump at 470, so that dump also shows that the second tap did not
        // take the parcel window with it.
        WriteCountySave(awaySeconds: 2 * 3600);
        var (last, _) = Run(xvfb, 560, "breed-offline-done",
            ["420 tap " + BreedPopupLayouts.OfflineTakeTag, "440 tap " + BreedPopupLayouts.OfflineTakeTag, "500 tap " + BreedPopupLayouts.OfflineMailOkTag],
            (400, At("offline")), (470, At("mail")));
        File.Copy(Path.Combine(_temp.Path, "offline.png"), DesktopProgram.KeptScreenshot("breed-offline"), true);
        File.Copy(Path.Combine(_temp.Path, "mail.png"), DesktopProgram.KeptScreenshot("breed-offlinemail"), true);
        Gallery.Keep(WindowName.Offline, DesktopProgram.KeptScreenshot("breed-offline"), DesktopProgram.KeptScreenshot("breed-offline-done"));
        Gallery.Keep(WindowName.OfflineMail, DesktopProgram.KeptScreenshot("breed-offlinemail"), DesktopProgram.KeptScreenshot("breed-offline-done"));

        // Taken at frame 400, before the first tap. Text does not look at whether a node is
        // active, so this asks that both windows are in the dump, not that both are showing.
        var offline = DesktopProgram.Nodes(At("offline"));
        Assert.Contains("离线期间，养殖场赚了", Text(offline, "/Entry/Canvas/Windows/Offline/Panel/Reward"));
        Assert.Contains("离线期间，村长帮你收了", Text(offline, "/Entry/Canvas/Windows/OfflineMail/Panel/Reward"));
        var mail = DesktopProgram.Nodes(At("mail"));
        // Asks for the node to be gone from the dump, which is stricter than not active.
        Assert.False(mail.ContainsKey("/Entry/Canvas/Windows/Offline/Panel/Reward"), "the earnings window stayed");
        Assert.True(Active(mail, "/Entry/Canvas/Windows/OfflineMail/Panel/Reward"));
        Assert.False(last.ContainsKey("/Entry/Canvas/Windows/OfflineMail/Panel/Reward"), "the parcel window stayed");
    }
}
