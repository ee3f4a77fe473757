using Tillvale.Logic.Breed.Messages;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Logic.Player;
using Tillvale.Platform;

namespace Tillvale.Logic.Leaderboard;

/// <summary>
/// A wealth leaderboard of the player against generated rivals who keep pace: at each update a rival
/// moves toward the player's wealth by a random step.
/// </summary>
public class LeaderboardService : GameService<LeaderboardModel>
{
    public const string MyName = "你";

    public readonly LeaderboardConfig LeaderboardConfig;

    public LeaderboardService(LeaderboardConfig leaderboardConfig) => LeaderboardConfig = leaderboardConfig;

    public LeaderboardModel LeaderboardModel => Model;

    protected override void OnStart()
    {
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
        foreach (var member in Model.GetMembers())
        {
            if (member.IsMyself)
            {
                member.Wealth = w;
                continue;
            }

            // A rival behind closes in by a share of the gap; a rival ahead slows as its lead grows,
            // so nobody runs away from the player.
            var step = Math.Max(0f, LeaderboardConfig.WealthBound + (w - member.Wealth));
            member.Wealth += Engine.Random.Value * step;
        }

        Model.LastUpdateTime = Engine.Clock.UnixSeconds;
        Model.Reorder(LeaderboardConfig.RankingSize);
        MarkAsDirty();
        Publish(new LeaderboardUpdatedMessage());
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
