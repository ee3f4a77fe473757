using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Logic.Breed;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Scripts.Logic.Investment;

namespace Tillvale.View.Ending;

/// <summary>The ending's wealth ranking: the player, "你", between second and tenth place among ten.</summary>
public class GameEndWindowModel : ViewModel
{
    public const float MinValue = 0.05f;
    public const float MaxValue = 0.3f;
    public const int RankingSize = 10;
    public const string PlayerName = "你";

    /// <summary>
    /// The reference fortune is the price of feeding breed item 3007 at the level the last chapter asks of it: a player
    /// who reaches the ending has fed it there, so a playthrough scores a few hundred to a few thousand. (Measured at
    /// level 300 instead, the reference lies some nine tenfolds beyond any playthrough and every score is far below
    /// zero.)
    /// </summary>
    public const int ReferenceItemId = BreedConstantTable.IronmanID;

    /// <summary>The reference level when no chapter names the item.</summary>
    public const int FallbackReferenceLevel = 50;

    public const string BreedLevelCondition = "BreedLevel";

    private static readonly ILog Log = LogManager.GetLogger(typeof(GameEndWindowModel));

    [Injection] private PlayerService _playerService = null!;
    // The map that opens the ending is on both farms; the breeding service runs only on the breeding farm.
    [Injection(Optional = true)] private BreedService? _breedService = null;
    [Injection] private MarketService _marketService = null!;
    [Injection] private InvestmentService _investmentService = null!;

    public sealed record RankMember(string Name, int Wealth);

    public GameEndWindowModel() => CalcTotalGold();

    public List<RankMember> Ranks { get; } = [];

    /// <summary>
    /// The score of a fortune against the reference: 200 when they are equal, 1000 more per tenfold. Both amounts
    /// count as at least 1, so an empty purse scores low instead of taking the logarithm of zero.
    /// </summary>
    public static int CalWealth(float needGold, float maxValue, float totalGold)
    {
        var total = MathF.Max(1f, totalGold);
        var need = MathF.Max(1f, needGold);
        var middle = (int)MathF.Floor(1000f * MathF.Log10(1f - maxValue));
        return (int)MathF.Floor(1000f * MathF.Log10(total)) - 100 * (int)MathF.Floor(middle / 100f) - (int)MathF.Floor(1000f * MathF.Log10(need));
    }

    /// <summary>The player's fortune: gold, stored crops, gold spent on breeding and held assets.</summary>
    public double TotalGold() =>
        _playerService.GetGold() + _marketService.GetItemsWorth() + (_breedService?.GetConsumedGold() ?? 0)
        + _investmentService.GetTotalPrice();

    /// <summary>The highest level a chapter's goal asks of the reference item ("BreedLevel" with "3007,N").</summary>
    public static int ReferenceLevel()
    {
        var level = 0;
        foreach (var goal in ConfigManager.AchievementTable.Values)
        {
            if (goal.ConditionId != BreedLevelCondition) continue;
            var condition = new Logic.Breed.Conditions.BreedLevelCondition();
            condition.Deserialize(goal.ConditionParams);
            if (condition.TargetId == ReferenceItemId) level = Math.Max(level, condition.TargetLevel);
        }
        return level > 0 ? level : FallbackReferenceLevel;
    }

    /// <summary>The reference fortune the scores are measured against.</summary>
    public static double NeedGold() =>
        ConfigManager.FeedPropertyTable.TryGetValue(ReferenceItemId, out var row) ? BreedService.CalNeedGold(row, ReferenceLevel()) : 1;

    private void CalcTotalGold()
    {
        Ranks.Clear();
        var a = CalWealth((float)NeedGold(), MaxValue, (float)TotalGold());
        var names = DrawNames();
        var random = Engine.Random;
        var place = random.Range(2, RankingSize + 1);
        for (var i = 1; i <= RankingSize; i++)
        {
            if (i == place)
            {
                Ranks.Add(new RankMember(PlayerName, a));
                continue;
            }
            var r = random.Range(MinValue, MaxValue);
            var sign = i < place ? 1f : -1f;
            // The spread is a share of the score's size: below zero too the rivals placed above the player have more,
            // so the player is never first.
            var wealth = (int)MathF.Round(a + sign * r * MathF.Abs(a), MidpointRounding.ToEven);
            Ranks.Add(new RankMember(names[i - 1], wealth));
        }
        // A stable sort: equal scores keep their places.
        var sorted = Ranks.OrderByDescending(m => m.Wealth).ToList();
        Ranks.Clear();
        Ranks.AddRange(sorted);
    }

    /// <summary>Ten names drawn from the table without repeats while it has names left, with repeats after that.</summary>
    private static List<string> DrawNames()
    {
        var table = ConfigManager.RandomNameTable.Values.Select(n => n.Name.ToString() ?? "").ToList();
        if (table.Count < RankingSize) Log.WarnFormat("The name table has {0} names for a ranking of {1}: names repeat", table.Count, RankingSize);
        var names = new List<string>(RankingSize);
        var left = new List<string>();
        for (var i = 0; i < RankingSize; i++)
        {
            if (left.Count == 0)
            {
                if (table.Count == 0)
                {
                    names.Add("路人");
                    continue;
                }
                left.AddRange(table);
            }
            var index = Engine.Random.Range(0, left.Count);
            names.Add(left[index]);
            left.RemoveAt(index);
        }
        return names;
    }
}
