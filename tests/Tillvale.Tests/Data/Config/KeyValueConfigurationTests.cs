/*
 * Pins down how settings are read from key and value rows: defaults, overrides, subsets,
 * unreadable values and the refusal of writes. Most tests build a KeyValueConfiguration from pairs
 * through the Config helper; the one on unreadable values loads a KeyValuesTable from text, since
 * problems are reported by row and column. The last test goes through ConfigurationFactory, which
 * fills the fields of a settings class from the configuration registered in the current
 * ApplicationContext.
 */
using Tillvale.Basic;

namespace Tillvale.Tests.Data.Config;

public class KeyValueConfigurationTests
{
    /// <summary>
    /// Expected defaults as invariant text, in the same order as KeyValueSettings.All. A new
    /// setting has to be added at the matching place, because the two lists are compared as
    /// sequences.
    /// </summary>
    public static TheoryData<string, string, string> Defaults => new()
    {
        { "farming", "fertilization_growth_amount", "1" },
        { "farming", "crop_growth_interval", "1" },
        { "farming", "crop_growth_amount", "0.25" },
        { "farming", "cow_event_interval", "120" },
        { "animal", "check_interval", "1" },
        { "breed", "max_offline_time", "1728000" },
        { "breed", "offline_gamma", "1" },
        { "breed", "expected_base", "24415.652" },
        { "breed", "expected_late", "48.75586" },
        { "breed", "accelerate_process_boundary", "200" },
        { "breed", "plow_interval", "200" },
        { "breed", "crop_growing_time", "30" },
        { "market", "crop_capacity", "200" },
        { "market", "refresh_interval", "180" },
        { "investment", "max_buy_amount", "100" },
        { "investment", "refresh_interval", "600" },
        { "investment", "thousand_level", "150" },
        { "investment", "ad_refresh_daily", "3" },
        { "mail", "interval", "600" },
        { "mail", "seed_count", "4" },
        { "relax", "interval", "180" },
        { "relax", "game_pool_url", "" },
        { "setting", "YongHuXieYi", "" },
        { "setting", "YinSiZhengCe", "" },
        { "setting", "RenZhengFuWu", "" },
        { "setting", "SDKList", "" },
        { "setting", "XiTongQuanXian", "" },
        { "setting", "GeRenXinXi", "" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Absent_or_empty_setting_reads_its_default(string subset, string key, string expected)
    {
        // Single throws when the pair is missing from the list or stands in it twice.
        var setting = KeyValueSettings.All.Single(s => s.Subset == subset && s.Key == key);
        Assert.Equal(expected, Text(setting.Read(Config())));
        // A row that is present with an empty value must read the same default as a missing row.
        Assert.Equal(expected, Text(setting.Read(Config((subset + "." + key, "")))));
    }

    [Fact]
    public void Every_setting_the_game_reads_is_listed_once()
    {
        var listed = KeyValueSettings.All.Select(s => s.FullKey).ToList();
        // Comparing whole sequences catches a missing, extra, repeated or reordered setting in
        // either list.
        Assert.Equal(Defaults.Select(d => (string)d[0] + "." + (string)d[1]), listed);
    }

    [Fact]
    public void Present_value_overrides_the_default()
    {
        var config = Config(("market.crop_capacity", "150"));
        // The 200 passed here is only the fallback and must lose to the stored 150.
        Assert.Equal(150, config.Subset("market").GetInt("crop_capacity", 200));
        Assert.True(config.ContainsKey("market.crop_capacity"));
        // GetProperty takes no fallback, so an absent key gives null.
        Assert.Null(config.GetProperty("market.refresh_interval"));
        Assert.False(config.ContainsKey("market.refresh_interval"));
    }

    [Fact]
    public void Mail_and_relax_intervals_are_independent()
    {
        // Both subsets use the key "interval"; only the prefix keeps them apart, so each must
        // return its own value.
        var config = Config(("mail.interval", "300"), ("relax.interval", "90"));
        Assert.Equal(300, config.Subset("mail").GetInt("interval", 600));
        Assert.Equal(90, config.Subset("relax").GetInt("interval", 180));
    }

    [Fact]
    public void Non_numeric_value_is_reported_by_row_and_column_and_logged_as_a_warning()
    {
        // The capture has to be in place before the configuration is built, or the warning would
        // be missed.
        Tillvale.Tests.Data.Savegame.LogCapture.Ensure();
        // The random suffix makes the message unique, so a warning logged by another test cannot
        // satisfy the check.
        var value = "many" + Guid.NewGuid().ToString("N");
        var table = new KeyValuesTable();
        // The first two lines give column names and types, and data starts on the third. The empty
        // game_pool_url must not count as a problem, which leaves the crop_capacity row as the
        // single one.
        table.Load(true, "Id\tValue\nstring\tstring\nmarket.crop_capacity\t" + value + "\nbreed.offline_gamma\t0.5\nrelax.game_pool_url\t\n");
        var config = KeyValueConfiguration.FromTable(table);
        var problem = Assert.Single(config.Problems);
        Assert.Equal("Config table KeyValues row \"market.crop_capacity\" column Value: cannot read \"" + value + "\" as int", problem);
        // The default holds, so the game goes on: a warning, which the developer panel lists with the errors.
        Assert.Contains(Tillvale.Tests.Data.Savegame.LogCapture.Events(), e => e.Level == "WARN" && e.Message == problem);
        // One unreadable row does not spoil the others: offline_gamma still gives its stored 0.5,
        // not the fallback 1.
        Assert.Equal(0.5, config.Subset("breed").GetDouble("offline_gamma", 1));
        Assert.Equal("", config.Subset("relax").GetString("game_pool_url", ""));
    }

    [Fact]
    public void Settings_are_read_only()
    {
        var config = Config(("market.crop_capacity", "150"));
        Assert.Throws<NotImplementedException>(() => config.SetProperty("market.crop_capacity", "1"));
        Assert.Throws<NotImplementedException>(() => config.AddProperty("x.y", "1"));
        Assert.Throws<NotImplementedException>(() => config.RemoveProperty("market.crop_capacity"));
        Assert.Throws<NotImplementedException>(() => config.Clear());
        // A subset must refuse writes too, or it would be a way around the read-only rule.
        Assert.Throws<NotImplementedException>(() => config.Subset("market").SetProperty("crop_capacity", "1"));
        Assert.Equal("150", config.GetProperty("market.crop_capacity"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Subset_needs_a_name(string? name)
    {
        // Assert.Throws wants the exact type, so an ArgumentNullException for the null name would
        // fail the test.
        Assert.Throws<ArgumentException>(() => Config().Subset(name!));
        Assert.Throws<ArgumentException>(() => Config().Subset("market").GetInt(name!, 1));
    }

    /// <summary>
    /// An underscore goes before each capital except the first, and everything is lowercased.
    /// Digits start no new word, so Level2Boost gives level2_boost, and a name already in key form
    /// stays as it is.
    /// </summary>
    [Theory]
    [InlineData("CropCapacity", "crop_capacity")]
    [InlineData("MaxBuyAmount", "max_buy_amount")]
    [InlineData("ABC", "a_b_c")]
    [InlineData("check_interval", "check_interval")]
    [InlineData("Level2Boost", "level2_boost")]
    public void Field_names_become_setting_keys(string field, string key)
    {
        Assert.Equal(key, ConfigurationFactory.CamelCaseToUnderScoreCase(field));
    }

    /// <summary>
    /// The initial values act as defaults: a field with no matching row, such as Missing, keeps
    /// what is set here.
    /// </summary>
    private sealed class MarketSettings
    {
        public int CropCapacity = 200;
        public int RefreshInterval = 180;
        public string Missing = "kept";
    }

    [Fact]
    public void Factory_fills_fields_by_their_key()
    {
        var context = new ApplicationContext();
        // One row uses the underscored key and the other the field name itself, and both must
        // reach their fields. The registration is under the base type Configuration, and the
        // context must be current before Create, which is given only the prefix.
        context.Container.Register<Configuration>(Config(("market.crop_capacity", "150"), ("market.RefreshInterval", "90")));
        using var _ = ApplicationContext.Use(context);
        var settings = ConfigurationFactory.Create<MarketSettings>("market");
        Assert.Equal((150, 90, "kept"), (settings.CropCapacity, settings.RefreshInterval, settings.Missing));
    }

    /// <summary>
    /// Keys are full names such as "market.crop_capacity". A repeated key throws in ToDictionary,
    /// and no arguments give an empty configuration.
    /// </summary>
    private static KeyValueConfiguration Config(params (string Key, string Value)[] rows) =>
        new(rows.ToDictionary(r => r.Key, r => r.Value));

    /// <summary>
    /// Numbers are written in the invariant culture, so 0.25 does not turn into 0,25 on a machine
    /// with other regional settings.
    /// </summary>
    private static string Text(object value) => value switch
    {
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };
}
