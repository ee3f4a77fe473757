using Tillvale.Logic.Breed.Messages;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Logic.Player;
using Tillvale.Platform;

namespace Tillvale.Logic.Leaderboard;

/// <summary>
/// A wealth leaderboard of the player against generated rivals: each rival grows at a pace of its own, a rival
/// behind the player closes in on the gap, and a rival ahead slows as it nears the most it may lead by. So a
/// player who grows faster than the rivals climbs, one who stands still is passed, and nobody runs out of reach.
/// </summary>
public class LeaderboardService : GameService<LeaderboardModel>
{
    public const string MyName = "你";

    public readonly LeaderboardConfig LeaderboardConfig;

    public LeaderboardService(LeaderboardConfig leaderboardConfig) => LeaderboardConfig = leaderboardConfig;

    public LeaderboardModel LeaderboardModel => Model;

    protected override void OnStart()
    {
        Model.CheckLimits(LeaderboardConfig);
        if (Model.GetMembers().Count == 0) Initialize();
        Subscribe<FarmlandCountChangedMessage>(OnFarmlandCountChanged);
        Subscribe<FunctionUnlockedMessage>(m =>
        {
            if ((m.FunctionType & (FunctionType.Breed | FunctionType.Investment)) != 0) AccumulateWealth();
        });
        Subscribe<LocationChangedMessage>(m =>
        {
            if (m.NewLocation == LocationType.Moon || m.NewLocation == LocationType.Mars) AccumulateWealth();
        });
        Subscribe<FeedBreedItemMessage>(m => AddSpending(m.Cost));
        Subscribe<UnlockBreedItemMessage>(m => AddSpending(m.Cost));
    }

    protected override void OnStop()
    {
    }

    private void Initialize()
    {
        var members = new List<LeaderboardMember> { LeaderboardMember.CreateMe(MyName) };
        var names = LeaderboardConfig.RandomNames.ToList();
        for (var id = 1; id < LeaderboardConfig.MaxSize; id++)
        {
            var name = names.Count > 0 ? names[Engine.Random.Range(0, names.Count)] : "";
            names.Remove(name);
            members.Add(LeaderboardMember.Create(id, name));
        }

        Model.AddMemberRange(members);
        UpdateLeaderboard();
    }

    public static float CalculateWealth(double gold, float ths)
    {
        if (!double.IsFinite(gold) || gold < 0) gold = 0;
        var k = 0;
        while (gold >= 1000)
        {
            gold /= 1000;
            k += 7;
        }

        return MathF.Log((float)(gold + 1)) + k + ths;
    }

    public float CalculateWealth()
    {
        var gold = PlayerService.GetGold();
        if (PlayerService.IsFunctionUnlocked(FunctionType.Breed)) gold += Model.AdditionalGold;
        return CalculateWealth(gold, Model.AccumulatedWealth);
    }

    public void UpdateLeaderboard()
    {
        var w = CalculateWealth();
        var reach = LeaderboardConfig.WealthBound + LeaderboardConfig.LeadShare * Math.Max(w, 0f);
        foreach (var member in Model.GetMembers())
        {
            if (member.IsMyself)
            {
                member.Wealth = w;
                continue;
            }

            var gap = member.Wealth - w;
            var pace = Pace(member.Id) * (LeaderboardConfig.WealthBound + Math.Max(w, 0f));
            var step = gap < 0
                ? LeaderboardConfig.CatchUpShare * -gap + pace
                : pace * Math.Max(0f, 1f - gap / reach);
            member.Wealth += Engine.Random.Value * step;
        }

        Model.LastUpdateTime = Engine.Clock.UnixSeconds;
        Model.Reorder(LeaderboardConfig.RankingSize);
        MarkAsDirty();
        Publish(new LeaderboardUpdatedMessage());
    }

    /// <summary>An update stamped in the future (the clock was set back) counts from now, so the next is one interval away.</summary>
    public void KeepUpdateWithinInterval()
    {
        var now = Engine.Clock.UnixSeconds;
        if (Model.LastUpdateTime <= now) return;
        Model.LastUpdateTime = now;
        MarkAsDirty();
    }

    /// <summary>A rival's own share of growth per update: spread evenly from the slowest (id 1) to the fastest (the last id).</summary>
    private float Pace(int id)
    {
        var c = LeaderboardConfig;
        var share = c.MaxSize > 2 ? Math.Clamp((id - 1f) / (c.MaxSize - 2), 0f, 1f) : 1f;
        return c.SlowestPace + (c.FastestPace - c.SlowestPace) * share;
    }

    private void AccumulateWealth()
    {
        Model.AccumulatedWealth += CalculateWealth();
        MarkAsDirty();
    }

    private void OnFarmlandCountChanged(FarmlandCountChangedMessage message)
    {
        if (message.NewCount == 1 || message.NewCount <= message.OldCount) return;
        for (var count = message.OldCount + 1; count <= message.NewCount; count++) AccumulateWealth();
    }

    private void AddSpending(double cost)
    {
        if (!double.IsFinite(cost) || cost < 0) return;
        Model.AdditionalGold += cost;
        MarkAsDirty();
    }
}
