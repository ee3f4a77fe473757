using System.Text.RegularExpressions;
using Tillvale.Basic.UI.Layouts;
using Tillvale.Platform.Pictures;

namespace Tillvale.Tests.InWindow;

/// <summary>
/// The sheet of every picture, drawn by the real program in the window and kept page by page under
/// "screenshots/pictures/sheet-N.png" beside the test assembly, for a reviewer to see every picture with its name at once.
/// </summary>
public sealed partial class PictureSheetTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _temp = new("tillvale-pictures-");

    public void Dispose() => _temp.Dispose();

    public static string Folder
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "pictures");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    [GeneratedRegex(@"^/Overlay/PictureSheet/Page\d+/Cells/Cell\d+$")]
    private static partial Regex CellPath();

    [SkippableFact]
    public void EveryPictureIsOnTheSheetWithItsNameAndEachPageIsKept()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        var pages = PictureSheet.Pages;
        var shots = Enumerable.Range(0, pages).Select(p => Path.Combine(_temp.Path, "sheet-" + (p + 1).ToString(CultureInfo.InvariantCulture) + ".png"))
            .ToList();
        var dump = Path.Combine(_temp.Path, "sheet.json");
        var last = pages * PictureSheet.FramesPerPage;
        var args = new List<string> { "--data-dir", Path.Combine(_temp.Path, "data"), "--frames", (last + 2).ToString(CultureInfo.InvariantCulture),
            "--dump-ui", dump, "--size", "576x1024" };
        for (var p = 0; p < pages; p++)
            args.AddRange(["--screenshot-at", (p * PictureSheet.FramesPerPage + PictureSheet.FramesPerPage / 2).ToString(CultureInfo.InvariantCulture), shots[p]]);
        var (exit, log) = DesktopProgram.Run(xvfb!, args, output, new Dictionary<string, string?>
        {
            ["TILLVALE_SHOWCASE"] = "pictures",
            ["XDG_CACHE_HOME"] = Path.Combine(_temp.Path, "cache"),
        });
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);

        // One cell for each recipe, each named: the table's name of what it shows, else its key.
        var nodes = DesktopProgram.Nodes(dump);
        var cells = nodes.Keys.Where(k => CellPath().IsMatch(k)).ToList();
        Assert.Equal(PictureBook.Default.Count, cells.Count);
        Assert.All(cells, c => Assert.False(string.IsNullOrWhiteSpace(DesktopProgram.Text(nodes, c + "/Name")), c + " has no name"));
        var names = cells.Select(c => DesktopProgram.Text(nodes, c + "/Name")).ToHashSet();
        foreach (var name in new[] { "萝卜", "虚空莲", "小猪", "机械巨人", "向日葵", "熊猫" }) Assert.Contains(name, names);

        // Each page is drawn, and differs from the one before it; the sheets of an earlier run make way.
        foreach (var old in Directory.GetFiles(Folder, "sheet-*.png")) File.Delete(old);
        for (var p = 0; p < pages; p++)
        {
            var image = PngImage.Read(shots[p]);
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < image.Height; y += 2)
                for (var x = 0; x < image.Width; x += 2) colours.Add(image[x, y]);
            Assert.True(colours.Count >= 16, "page " + (p + 1) + " of the sheet looks blank");
            if (p > 0) Assert.True(Gallery.ChangedShare(image, PngImage.Read(shots[p - 1])) >= 0.01, "page " + (p + 1) + " shows the page before it");
            File.Copy(shots[p], Path.Combine(Folder, Path.GetFileName(shots[p])), true);
        }
        output.WriteLine(pages + " pages of the picture sheet kept in " + Folder);
    }
}
