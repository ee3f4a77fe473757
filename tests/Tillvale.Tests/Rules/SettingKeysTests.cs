/*
 * Ties setting keys to the config fields that their From methods fill. Keys lists a key, a text
 * and a reader that runs From and picks one field; xUnit runs EachSettingReachesItsField once for
 * each row. The test builds a configuration holding that single key, reads the field, then reads
 * it again from an empty configuration. A setting lost on the way leaves the field at its default
 * and fails the first check.
 */
using Tillvale.Scripts.Logic.Investment;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Scripts.Logic.Relax;

namespace Tillvale.Tests.Rules;

/// <summary>The rules' settings are read by field name: a renamed field must not quietly drop its key.</summary>
public class SettingKeysTests
{
    /// <summary>
    /// A key must be spelled as From looks it up, which need not match the property's name:
    /// relax.interval lands in EnableInterval and animal.check_interval in CheckingInterval. A new
    /// setting is covered once it has a row here.
    /// </summary>
    public static TheoryData<string, string, Func<Configuration, object>> Keys() => new()
    {
        { "breed.max_offline_time", "77", s => BreedService.BreedConfig.From(s).MaxOfflineTime },
        { "breed.offline_gamma", "77", s => BreedService.BreedConfig.From(s).OfflineGamma },
        { "breed.expected_base", "77", s => BreedService.BreedConfig.From(s).ExpectedBase },
        { "breed.expected_late", "77", s => BreedService.BreedConfig.From(s).ExpectedLate },
        { "breed.accelerate_process_boundary", "77", s => BreedService.BreedConfig.From(s).AccelerateProcessBoundary },
        { "breed.plow_interval", "77", s => BreedService.BreedConfig.From(s).PlowInterval },
        { "breed.crop_growing_time", "77", s => BreedService.BreedConfig.From(s).CropGrowingTime },
        { "investment.max_buy_amount", "77", s => InvestmentService.InvestmentConfig.From(s).MaxBuyAmount },
        { "investment.refresh_interval", "77", s => InvestmentService.InvestmentConfig.From(s).RefreshInterval },
        { "investment.thousand_level", "77", s => InvestmentService.InvestmentConfig.From(s).ThousandLevel },
        { "investment.ad_refresh_daily", "77", s => InvestmentService.InvestmentConfig.From(s).AdRefreshDaily },
        { "mail.interval", "77", s => MailService.MailConfig.From(s).Interval },
        { "mail.seed_count", "77", s => MailService.MailConfig.From(s).SeedCount },
        { "farming.fertilization_growth_amount", "77", s => FarmingConfig.From(s).FertilizationGrowthAmount },
        { "farming.crop_growth_interval", "77", s => FarmingConfig.From(s).CropGrowthInterval },
        { "farming.crop_growth_amount", "77", s => FarmingConfig.From(s).CropGrowthAmount },
        { "farming.cow_event_interval", "77", s => FarmingConfig.From(s).CowEventInterval },
        { "market.crop_capacity", "77", s => MarketConfig.From(s).CropCapacity },
        { "market.refresh_interval", "77", s => MarketConfig.From(s).RefreshInterval },
        { "relax.interval", "77", s => RelaxService.RelaxConfig.From(s).EnableInterval },
        { "relax.game_pool_url", "77", s => RelaxService.RelaxConfig.From(s).GamePoolUrl },
        { "animal.check_interval", "77", s => AnimalConfig.From(s).CheckingInterval },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void EachSettingReachesItsField(string key, string text, Func<Configuration, object> read)
    {
        var settings = new MemoryConfiguration(new Dictionary<string, string> { [key] = text });
        // The value is compared as text, so one check serves numbers and strings: 77 as an int, as
        // a float or as a string gives "77" in the invariant culture.
        Assert.Equal(text, Convert.ToString(read(settings), System.Globalization.CultureInfo.InvariantCulture));
        // Without the key the field must differ from 77. If its default were 77, the check above
        // would pass even with the key ignored.
        Assert.NotEqual(text, Convert.ToString(read(new MemoryConfiguration()), System.Globalization.CultureInfo.InvariantCulture));
    }
}
