/*
 * Pins down how settings are read, written and copied into objects. MemoryConfiguration holds flat
 * text keys such as "market.price_scale", and Subset gives a view that adds its prefix to each key
 * before asking the parent. Typed getters parse the text on reading and return the caller's
 * default when the key is absent or the text does not parse. Fill uses the same text to set the
 * fields of an object.
 */
namespace Tillvale.Tests.Platform.Mvvm;

public class ConfigurationTests
{
    /// <summary>
    /// Builds a new configuration at each call, so a write in one test cannot show up in another.
    /// </summary>
    private static MemoryConfiguration Settings() => new(new Dictionary<string, string>
    {
        ["market.crop_capacity"] = "150",
        ["market.price_scale"] = "1.5",
        ["breed.offline_gamma"] = "0.75",
        ["breed.max_offline_time"] = "1728000000",
        ["mail.interval"] = "600",
        ["relax.interval"] = "180",
        ["relax.game_pool_url"] = "",
        ["farming.enabled"] = "true",
        ["farming.broken"] = "12x",
        ["a.b.c"] = "3",
    });

    [Fact]
    public void SubsetReadsUnderItsPrefixWithDefaultsForAbsentKeysUnderACommaDecimalCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German culture uses a comma for decimals and a dot for grouping, so parsing "1.5" by the
        // current culture would give 15. The reads must ignore it, and the finally block puts the
        // old culture back even when an assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var settings = Settings();
            var market = settings.Subset("market");

            Assert.Equal(150, market.GetInt("crop_capacity", 200));
            Assert.Equal(180, market.GetInt("refresh_interval", 180));
            Assert.Equal(1.5f, market.GetFloat("price_scale", 1f));
            Assert.Equal(0.75, settings.Subset("breed").GetDouble("offline_gamma", 1));
            Assert.Equal(24415.652f, settings.Subset("breed").GetFloat("expected_base", 24415.652f));
            Assert.Equal(1728000000L, settings.Subset("breed").GetLong("max_offline_time", 0));
            Assert.True(settings.Subset("farming").GetBool("enabled", false));
            // Prefixes add up: "a", then "b", then the key "c" reads "a.b.c".
            Assert.Equal(3, settings.Subset("a").Subset("b").GetInt("c", 0));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Two sections hold "interval" with different values, and "investment" has no such key, so it
    /// yields the default 42.
    /// </summary>
    [Theory]
    [InlineData("mail", "interval", 600)]
    [InlineData("relax", "interval", 180)]
    [InlineData("investment", "interval", 42)]
    public void SameKeyInDifferentSubsetsIsIndependent(string subset, string key, int expected) =>
        Assert.Equal(expected, Settings().Subset(subset).GetInt(key, 42));

    [Fact]
    public void EmptyTextIsPresentAndUnreadableNumbersFallBackToTheDefault()
    {
        var relax = Settings().Subset("relax");
        Assert.True(relax.ContainsKey("game_pool_url"));
        // Empty text counts as a value, so the string default is not used. The same text is no
        // number, though, so GetInt below falls back to 7.
        Assert.Equal("", relax.GetString("game_pool_url", "http://default"));
        Assert.Equal(7, relax.GetInt("game_pool_url", 7));
        // The text is "12x". The leading digits are not taken as 12; the whole value is rejected
        // and the default 9 returned.
        Assert.Equal(9, Settings().Subset("farming").GetInt("broken", 9));
        Assert.Null(Settings().GetProperty("market.absent"));
        Assert.False(Settings().ContainsKey("market.absent"));
    }

    [Fact]
    public void SubsetNeedsANameAndItsKeysNeedText()
    {
        var settings = Settings();
        Assert.Throws<ArgumentException>(() => settings.Subset(""));
        Assert.Throws<ArgumentException>(() => settings.Subset("market").GetInt("", 1));
    }

    [Fact]
    public void SubsetListsItsOwnKeysAndWritesReachTheParent()
    {
        var settings = Settings();
        var market = settings.Subset("market");

        // Stored in the parent as "market.refresh_interval". The subset lists its keys without the
        // prefix and leaves out the other sections.
        market.SetProperty("refresh_interval", "90");

        Assert.Equal(["crop_capacity", "price_scale", "refresh_interval"], market.GetKeys());
        Assert.Equal("90", settings.GetProperty("market.refresh_interval"));
    }

    /// <summary>
    /// Overrides only the reading members, so SetProperty and Clear keep the behaviour of the base
    /// class, which is to throw NotSupportedException.
    /// </summary>
    private sealed class ReadOnlyTable(Dictionary<string, string> data) : Configuration
    {
        public override bool ContainsKey(string key) => data.ContainsKey(key);
        public override IEnumerable<string> GetKeys() => data.Keys;
        public override string? GetProperty(string key) => data.GetValueOrDefault(key);
    }

    [Fact]
    public void ReadOnlyConfigurationRefusesWritesAlsoThroughASubset()
    {
        var table = new ReadOnlyTable(new() { ["market.crop_capacity"] = "150" });

        Assert.Throws<NotSupportedException>(() => table.Subset("market").SetProperty("crop_capacity", "1"));
        Assert.Throws<NotSupportedException>(() => table.Clear());
        Assert.Equal(150, table.Subset("market").GetInt("crop_capacity", 200));
    }

    [Fact]
    public void ArraysAndRuntimeTypedReads()
    {
        var settings = new MemoryConfiguration(new Dictionary<string, string>
        {
            ["levels"] = "1, 2,3",
            ["scales"] = "0.5,1.25",
            ["bad"] = "1,x",
            ["mode"] = "replace",
        });

        // The space after the first comma in "1, 2,3" does not hinder the parse.
        Assert.Equal([1, 2, 3], settings.GetArray<int>("levels"));
        Assert.Equal([0.5f, 1.25f], settings.GetArray<float>("scales"));
        // One unreadable element rejects the whole array: "1,x" gives the default [9], not [1].
        Assert.Equal([9], settings.GetArray("bad", new[] { 9 }));
        // GetObject takes no default and returns null for an absent key, so the caller supplies
        // one with the ?? operator.
        Assert.Equal(FileMode.Append, settings.GetObject("absent", typeof(FileMode)) ?? FileMode.Append);
        Assert.Equal(1.25, settings.GetObject("scales", typeof(double)) ?? 1.25);
    }

    /// <summary>
    /// Target for Fill. The initial values double as defaults, so each differs from the setting's
    /// value where a key should replace it.
    /// </summary>
    private sealed class Tuning
    {
        public readonly int Fixed = 5;
        public int CropCapacity = 200;
        public long MaxOfflineTime = 1;
        public float PriceScale = 1;
        public double OfflineGamma = 1;
#pragma warning disable CS0649 // filled from the settings
        public bool Enabled;
#pragma warning restore CS0649
        public int Broken = 9;
        public string GamePoolUrl = "http://default";

        /// <summary>
        /// Replaces the key derived from the field name: the field reads "interval" rather than
        /// "enable_interval".
        /// </summary>
        [SettingKey("interval")]
        public int EnableInterval = 1;

        public int Absent = 4;
    }

    [Fact]
    public void FillReadsEachFieldFromItsSnakeCaseKeyAndKeepsItsValueWhereTheKeyIsAbsentOrUnreadable()
    {
        var settings = Settings();
        // Cuts each key after its first dot, so "market.crop_capacity" becomes "crop_capacity".
        // Both "mail.interval" and "relax.interval" shrink to "interval", and DistinctBy keeps the
        // first one met, which is where the 600 expected for EnableInterval comes from.
        var flat = new MemoryConfiguration(settings.GetKeys().Select(k => new KeyValuePair<string, string>(k[(k.IndexOf('.') + 1)..], settings.GetProperty(k)!))
            .DistinctBy(p => p.Key));

        var tuning = flat.Fill(new Tuning());

        Assert.Equal(5, tuning.Fixed);
        Assert.Equal(150, tuning.CropCapacity);
        Assert.Equal(1728000000L, tuning.MaxOfflineTime);
        Assert.Equal(1.5f, tuning.PriceScale);
        Assert.Equal(0.75, tuning.OfflineGamma);
        Assert.True(tuning.Enabled);
        Assert.Equal(9, tuning.Broken);
        // Empty text is a present value, so it overwrites the default address, whereas the
        // unreadable "12x" leaves Broken at 9.
        Assert.Equal("", tuning.GamePoolUrl);
        Assert.Equal(600, tuning.EnableInterval);
        Assert.Equal(4, tuning.Absent);
    }
}
