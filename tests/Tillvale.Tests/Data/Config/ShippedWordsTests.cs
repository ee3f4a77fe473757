using System.Text.RegularExpressions;

namespace Tillvale.Tests.Data.Config;

/// <summary>The words of our own content agree with the screens: the lessons, the tables and the tab bar.</summary>
public partial class ShippedWordsTests
{
    private static readonly string[] PlayerFields = ["Content", "Text", "NavigatorContent", "AvatarName"];

    /// <summary>Every text of the lessons a player reads, with where it stands.</summary>
    private static List<(string Where, string Text)> LessonTexts()
    {
        var json = File.ReadAllText(Path.Combine(ContentFolder.Path, "tutorials", "TutorialSettings.json"));
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var found = new List<(string, string)>();

        void Walk(JsonElement e, string where)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.String && PlayerFields.Contains(p.Name))
                            found.Add((where + "." + p.Name, p.Value.GetString()!.Replace("\\n", "\n", StringComparison.Ordinal)));
                        else Walk(p.Value, where + "." + p.Name);
                    }
                    break;
                case JsonValueKind.Array:
                    var i = 0;
                    foreach (var item in e.EnumerateArray()) Walk(item, where + "[" + i++.ToString(CultureInfo.InvariantCulture) + "]");
                    break;
            }
        }

        Walk(doc.RootElement, "lessons");
        Assert.NotEmpty(found);
        return found;
    }

    /// <summary>Every text cell of the shipped tables, with its table, row and column.</summary>
    private static List<(string Where, string Text)> TableTexts()
    {
        var found = new List<(string, string)>();
        foreach (var file in Directory.GetFiles(ContentFolder.Path, "*.txt"))
        {
            var lines = File.ReadAllLines(file);
            if (lines.Length < 2) continue;
            var names = lines[0].Split('\t');
            var types = lines[1].Split('\t');
            foreach (var line in lines.Skip(2).Where(l => l.Length > 0))
            {
                var cells = line.Split('\t');
                for (var c = 0; c < cells.Length && c < types.Length; c++)
                    if (types[c] is "string" or "I18NLang")
                        found.Add((Path.GetFileNameWithoutExtension(file) + " " + cells[0] + " " + names[c],
                            cells[c].Replace("\\n", "\n", StringComparison.Ordinal)));
            }
        }
        Assert.NotEmpty(found);
        return found;
    }

    [Fact]
    public void The_lessons_name_money_and_diamonds_as_the_screens_do()
    {
        // The screens count money in 元 and gems as 钻石; the market is 集市 (the investment market keeps its name).
        var wrong = LessonTexts().Where(t => t.Text.Contains("金币", StringComparison.Ordinal) || t.Text.Contains("宝石", StringComparison.Ordinal)
                                             || BareMarket().IsMatch(t.Text));
        Assert.Empty(wrong.Select(t => t.Where + ": " + t.Text));
    }

    [Fact]
    public void The_market_tab_says_what_its_window_and_the_lessons_say()
    {
        Assert.Equal("集市", MainUILayout.Tabs.Single(t => t.Name == "MarketTab").Label);
        Assert.Contains(LessonTexts(), t => t.Text.Contains("集市", StringComparison.Ordinal));
    }

    [Fact]
    public void No_line_of_our_texts_starts_with_closing_punctuation()
    {
        var wrong = LessonTexts().Concat(TableTexts())
            .SelectMany(t => t.Text.Split('\n').Select(line => (t.Where, Line: line)))
            .Where(t => t.Line.Length > 0 && TextLayout.IsClosing(t.Line[0]));
        Assert.Empty(wrong.Select(t => t.Where + ": " + t.Line));
    }

    [Fact]
    public void A_chapter_title_does_not_say_its_chapter_again()
    {
        // The goal window puts "第2/8章 " before the title.
        var titles = File.ReadAllLines(Path.Combine(ContentFolder.Path, "Achievement.txt")).Skip(2).Where(l => l.Length > 0)
            .Select(l => l.Split('\t')[1]);
        Assert.All(titles, title => Assert.DoesNotMatch("^第.{1,3}章", title));
    }

    [Fact]
    public void A_price_event_says_the_rise_its_popup_shows()
    {
        // The popup's summary reads "涨价 {Multiple - 1}倍": the message says the same rise, or 翻倍 for a doubling.
        var events = File.ReadAllLines(Path.Combine(ContentFolder.Path, "RandomEvents.txt")).Skip(2).Where(l => l.Length > 0)
            .Select(l => l.Split('\t')).Where(c => int.Parse(c[3], CultureInfo.InvariantCulture) > 0).ToList();
        Assert.NotEmpty(events);
        Assert.All(events, c =>
        {
            var multiple = int.Parse(c[3], CultureInfo.InvariantCulture);
            var message = c[7];
            if (message.Contains("翻倍", StringComparison.Ordinal)) Assert.Equal(2, multiple);
            foreach (Match m in Rise().Matches(message))
                Assert.Equal(multiple - 1, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        });
    }

    [Fact]
    public void An_event_about_a_crop_of_a_place_ahead_names_that_place()
    {
        // Events are drawn for every crop priced, and the village already prices the crops of the next two places.
        var places = File.ReadAllLines(Path.Combine(ContentFolder.Path, "MapProperty.txt")).Skip(2).Where(l => l.Length > 0)
            .Select(l => l.Split('\t')).ToDictionary(c => c[0], c => c[1]);
        var cropPlace = File.ReadAllLines(Path.Combine(ContentFolder.Path, "CropProperty.txt")).Skip(2).Where(l => l.Length > 0)
            .Select(l => l.Split('\t')).ToDictionary(c => c[0], c => c[8]);
        const string village = "2001", pricedInTheVillage = "2003";
        var ahead = File.ReadAllLines(Path.Combine(ContentFolder.Path, "RandomEvents.txt")).Skip(2).Where(l => l.Length > 0)
            .Select(l => l.Split('\t'))
            // A loss needs the crop in store, so only rises, falls and gifts can come before the crop is grown.
            .Where(c => c[6] == "0")
            .Where(c => string.CompareOrdinal(cropPlace[c[1]], village) > 0 && string.CompareOrdinal(cropPlace[c[1]], pricedInTheVillage) <= 0)
            .ToList();
        Assert.NotEmpty(ahead);
        Assert.All(ahead, c => Assert.Contains(places[cropPlace[c[1]]], c[7], StringComparison.Ordinal));
    }

    [GeneratedRegex("(?<!投资)市场")]
    private static partial Regex BareMarket();

    [GeneratedRegex(@"涨了(\d+)倍")]
    private static partial Regex Rise();
}
