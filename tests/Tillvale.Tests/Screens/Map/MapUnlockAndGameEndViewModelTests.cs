/*
 * Checks the popup for a newly unlocked location and the score and ranking of the ending screen.
 * The popup model is built from a bundle and then asked to open the map. The ending tests call the
 * static score functions directly, or set the player's gold and queue random draws before creating
 * the model, whose constructor builds the ranking from them. Tests that need special tables swap
 * them in first, since both the static functions and the constructor read the shared
 * configuration.
 */
using Tillvale.View.Ending;
using Tillvale.View.Map;

namespace Tillvale.Tests.Screens.Map;

public class MapUnlockWindowViewModelTests
{
    /// <summary>
    /// The index is the location id minus 2001, so 2009 gives 8, and a plain int works as well as
    /// the enum. A missing key, an unknown id or a value of another type falls back to index 0. The
    /// map is asked for from index 2 upwards.
    /// </summary>
    public static TheoryData<object?, int, string, bool> Bundles => new()
    {
        { LocationType.Town, 1, "柳溪镇", false },
        { LocationType.Country, 2, "云岭县", true },
        { 2009, 8, "神秘星域", true },
        { null, 0, "青禾村", false },
        { (LocationType)3000, 0, "青禾村", false },
        { "月球", 0, "青禾村", false },
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void ThePopupNamesTheNewLocationAndLeadsToTheMapFromTheThirdOn(object? location, int index, string name, bool opensMap)
    {
        TestContent.EnsureLoaded();
        var bundle = location is null ? new Bundle() : new Bundle().Put(MapUnlockWindowViewModel.LocationKey, location);
        var vm = new MapUnlockWindowViewModel(bundle);
        var opened = 0;
        vm.OpenMapWindowRequest.Raised += (_, _) => opened++;

        vm.OpenMapWindow.Execute();

        Assert.Equal(index, vm.Index);
        Assert.Equal(name, vm.Name);
        Assert.Equal("恭喜！\n你解锁了" + name + "。", vm.Message);
        Assert.Equal($"MapSpriteAtlas[map_{2001 + index}]", vm.Image);
        Assert.Equal(opensMap ? 1 : 0, opened);
    }
}

public class GameEndWindowModelTests
{
    /// <summary>
    /// The rows fit 200 + 1000 * log10(total / reference): a tenth of the reference gives 200 -
    /// 1000 = -800.
    /// </summary>
    [Theory]
    // fortune as a multiple of the reference -> score
    [InlineData(1.0, 200)]
    [InlineData(10.0, 1200)]
    [InlineData(100.0, 2200)]
    [InlineData(0.1, -800)]
    public void TheScoreIsTwoHundredAtTheReferenceAndAThousandMorePerTenfold(double multiple, int score)
    {
        TestContent.EnsureLoaded();
        var need = (float)GameEndWindowModel.NeedGold();
        Assert.Equal(score, GameEndWindowModel.CalWealth(need, GameEndWindowModel.MaxValue, (float)(need * multiple)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(1f)]
    public void AnEmptyPurseIsScoredAsOneGoldInsteadOfTheLogarithmOfZero(float total)
    {
        var score = GameEndWindowModel.CalWealth(1000f, 0.3f, total);
        // Totals of 0 and -5 score the same as 1: log10(1 / 1000) is -3, hence 200 - 3000.
        Assert.Equal(200 - 3000, score);
    }

    [Fact]
    public void TheReferenceIsTheGiantFedToTheLevelTheLastChapterAsksFor()
    {
        TestContent.EnsureLoaded();
        var last = ConfigManager.AchievementTable.Values.OrderBy(g => g.Id).Last();
        // Pins the configuration itself: the last chapter by id names feed row 3007 and level 50.
        // The reference level is expected to follow this row, so changing the chapter moves the
        // whole score scale.
        Assert.Equal(("BreedLevel", "3007,50"), (last.ConditionId, last.ConditionParams));
        Assert.Equal(50, GameEndWindowModel.ReferenceLevel());
        Assert.Equal(BreedService.CalNeedGold(ConfigManager.FeedPropertyTable[3007], 50), GameEndWindowModel.NeedGold());
    }

    [Fact]
    public void WithoutAChapterThatNamesTheGiantTheReferenceLevelFallsBack()
    {
        // The only chapter asks for a breed level, but for 3002 and not 3007, so its 40 must not
        // be taken as the reference.
        var goals = new[] { "1\t章1\t2\t20\t话\t人\tportrait_cunzhang\tgoal_1\tBreedLevel\t3002,40\t{0}\t{0}\t0" };
        using var tables = ConfigManager.Use(CustomTables.With(("Achievement", goals)));
        Assert.Equal(GameEndWindowModel.FallbackReferenceLevel, GameEndWindowModel.ReferenceLevel());
    }

    // What a playthrough has when its map reaches the ending: at least the giant bought and fed to the last
    // chapter's level (its gold spent counts), at most a hundred times that in gold and assets besides.
    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    [InlineData(100.0)]
    public void APlaythroughThatReachesTheEndingScoresAFewThousandAboveZero(double besidesAsShareOfTheSpent)
    {
        TestContent.EnsureLoaded();
        var giant = ConfigManager.FeedPropertyTable[3007];
        // Adds the purchase and the cost of levels 1 up to the reference level, whereas the
        // reference is the cost of that one level.
        var spent = giant.Threshold + Enumerable.Range(1, GameEndWindowModel.ReferenceLevel()).Sum(level => BreedService.CalNeedGold(giant, level));
        var score = GameEndWindowModel.CalWealth((float)GameEndWindowModel.NeedGold(), GameEndWindowModel.MaxValue,
            (float)(spent * (1 + besidesAsShareOfTheSpent)));
        // A share of 100 multiplies the total by 101 and adds about 2004 points, so the score
        // without any extras must lie between 1000 and roughly 1996 for the three cases to fit.
        Assert.InRange(score, 1000, 4000);
    }

    // scripted draws -> the ranking: the player at the drawn place, rivals above get more, below less, whatever
    // the score's sign
    [Theory]
    [InlineData(1000.0)]
    [InlineData(1e13)]
    public void TheRankingPlacesThePlayerAtTheDrawnPlaceAmongTenRivals(double gold)
    {
        using var s = new ScreenSession();
        s.Player.PlayerModel.Gold = gold;
        // The queue order must match the order in which the constructor draws: ten name picks,
        // then the player's place, then one margin for each of the nine rivals.
        for (var i = 0; i < 10; i++) s.Random.Ints.Enqueue(0);
        s.Random.Ints.Enqueue(4);
        for (var i = 0; i < 9; i++) s.Random.Values.Enqueue(0.5f);
        var a = GameEndWindowModel.CalWealth((float)GameEndWindowModel.NeedGold(), 0.3f, (float)gold);

        using var vm = new GameEndWindowModel();

        var names = ConfigManager.RandomNameTable.Values.Select(n => n.Name.ToString()).Take(10).ToList();
        Assert.Equal(10, vm.Ranks.Count);
        // A draw of 0.5 gives a margin of 0.175. It is taken from the absolute score, so that a
        // rival above stays above when the score is negative: for -2000, up is -1650 and down is
        // -2350.
        var up = (int)MathF.Round(a + 0.175f * MathF.Abs(a), MidpointRounding.ToEven);
        var down = (int)MathF.Round(a - 0.175f * MathF.Abs(a), MidpointRounding.ToEven);
        Assert.Equal(gold > 1e6, a > 0);
        // Drawn at place 4: three rivals above and six below.
        Assert.Equal([up, up, up, a, down, down, down, down, down, down], vm.Ranks.Select(r => r.Wealth));
        Assert.Equal(GameEndWindowModel.PlayerName, vm.Ranks[3].Name);
        // Ten names are drawn though only nine rivals appear; the fourth is dropped because the
        // player holds that place. Sorting by table position makes this a check of who is there,
        // not of their order.
        Assert.Equal(names.Where((_, i) => i != 3), vm.Ranks.Where(r => r.Name != "你").Select(r => r.Name).OrderBy(n => names.IndexOf(n)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    public void WithAPositiveScoreThePlayerKeepsTheDrawnPlace(int place)
    {
        using var s = new ScreenSession();
        s.Player.PlayerModel.Gold = 1e25;
        for (var i = 0; i < 10; i++) s.Random.Ints.Enqueue(0);
        // The margins are not scripted here, so the test checks just the player's position and
        // that scores never rise down the list.
        s.Random.Ints.Enqueue(place);
        using var vm = new GameEndWindowModel();
        Assert.True(vm.Ranks.Single(r => r.Name == "你").Wealth > 0);
        Assert.Equal(place - 1, vm.Ranks.FindIndex(r => r.Name == "你"));
        Assert.Equal(vm.Ranks.Select(r => r.Wealth).OrderByDescending(w => w), vm.Ranks.Select(r => r.Wealth));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void FewerThanTenNamesRepeatInsteadOfBreakingTheRanking(int rows)
    {
        // With 0 rows the range is empty and so is the name table; the rivals are then expected to
        // carry one fixed fallback name. With 3 rows, nine rivals have to share three names.
        var lines = Enumerable.Range(1, rows).Select(i => $"{i}\t名{i}").ToArray();
        using var tables = ConfigManager.Use(CustomTables.With(("RandomName", lines)));
        using var s = new ScreenSession();
        using var vm = new GameEndWindowModel();
        Assert.Equal(10, vm.Ranks.Count);
        Assert.Single(vm.Ranks, r => r.Name == "你");
        var rivals = vm.Ranks.Where(r => r.Name != "你").Select(r => r.Name).ToList();
        Assert.Equal(9, rivals.Count);
        Assert.All(rivals, n => Assert.True(rows == 0 ? n == "路人" : n.StartsWith('名')));
    }
}
