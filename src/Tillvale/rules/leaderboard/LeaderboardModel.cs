using Tillvale.Basic.Savegame;

namespace Tillvale.Logic.Leaderboard;

/// <summary>Fixed settings of the leaderboard.</summary>
public class LeaderboardConfig
{
    public int MaxSize = 20;
    public int RankingSize = 10;
    public float WealthBound = 10;
    public int UpdateInterval = 600;

    /// <summary>
    /// The slowest and the fastest rival's own growth per update, as shares of the player's wealth plus
    /// <see cref="WealthBound"/>: rivals grow with the game, as the player does.
    /// </summary>
    public float SlowestPace = 0.00002f;
    public float FastestPace = 0.0004f;

    /// <summary>The largest share of its gap that a rival behind the player closes in one update.</summary>
    public float CatchUpShare = 0.5f;

    /// <summary>How far a rival may run ahead of the player: <see cref="WealthBound"/> plus this share of the player's wealth.</summary>
    public float LeadShare = 0.1f;

    public string[] RandomNames =
    [
        "李小龙", "王大锤", "张翠花", "刘二狗", "陈美丽", "赵铁柱", "孙悟饭", "周杰", "吴小胖", "郑秀才",
        "钱多多", "冯大山", "褚红梅", "卫东", "蒋一帆", "沈小鱼", "韩梅梅", "杨过", "朱八戒", "秦始皇帝",
        "许仙", "何田田", "吕布", "施瓦辛", "张三丰", "孔明", "曹操", "严守一", "华小佗", "金多宝",
        "魏无羡", "陶渊明", "姜子牙", "戚继光", "谢广坤", "邹小满", "喻大富", "柏小荷", "水清清", "窦豆",
    ];
}

public class LeaderboardMember : ISaveCustomClass
{
    private int _id;
    public string? Name;
    public float Wealth;
    public int Rank;

    public int Id
    {
        get => _id;
        set => _id = value;
    }

    public float R => Wealth;

    public bool IsMyself => _id == 0;

    public static LeaderboardMember Create(int id, string name) => new() { Id = id, Name = name };

    public static LeaderboardMember CreateMe(string name) => Create(0, name);

    public void OnSerialize(ISerializer serializer)
    {
        serializer.Serialize(() => Id, v => Id = v, "Id");
        serializer.Serialize(ref Name, "Name");
        serializer.Serialize(ref Wealth, "Wealth");
    }
}

/// <summary>The player and the generated rivals, and the shown ranking of the last reorder.</summary>
public class LeaderboardModel : IGameModel
{
    private readonly List<LeaderboardMember> _members = [];
    public long LastUpdateTime;
    public double AdditionalGold;
    public float AccumulatedWealth;
    private int _rankingLength;
    private readonly List<LeaderboardMember> _ranks = [];

    public IReadOnlyList<LeaderboardMember> GetRank() => _ranks;

    public IReadOnlyList<LeaderboardMember> GetMembers() => _members;

    public LeaderboardMember? GetMember(int id) => _members.Find(m => m != null && m.Id == id);

    public LeaderboardMember? GetMyself() => GetMember(0);

    public void AddMember(LeaderboardMember member) => _members.Add(member);

    public void AddMemberRange(IEnumerable<LeaderboardMember> members) => _members.AddRange(members);

    public void Reorder(int rankingLength)
    {
        // A damaged save may hold missing members, a bad length or wealth that is no number.
        _members.RemoveAll(m => m == null);
        foreach (var m in _members)
            if (!float.IsFinite(m.Wealth)) m.Wealth = 0;
        if (rankingLength < 0) rankingLength = 0;

        _ranks.Clear();
        _ranks.AddRange(_members.OrderByDescending(m => m.Wealth));
        for (var i = 0; i < _ranks.Count; i++) _ranks[i].Rank = i + 1;
        var p = _ranks.FindIndex(m => m.IsMyself);
        var raised = false;
        if (p >= 0 && rankingLength > 0 && p >= rankingLength)
        {
            var me = _ranks[p];
            _ranks.Insert(rankingLength - 1, me);
            me.Rank = rankingLength;
        }
        else if (p == 0 && _ranks.Count > 1)
        {
            var poorest = _ranks[^1];
            poorest.Wealth = _ranks[0].Wealth * 1.1f;
            _ranks.Insert(0, poorest);
            raised = true;
        }

        if (_ranks.Count > rankingLength) _ranks.RemoveRange(rankingLength, _ranks.Count - rankingLength);
        // An insert near the end can leave the same member twice within the shown length.
        for (var i = _ranks.Count - 1; i > 0; i--)
            if (_ranks.IndexOf(_ranks[i]) != i) _ranks.RemoveAt(i);
        _rankingLength = rankingLength;
        if (raised)
            for (var i = 0; i < _ranks.Count; i++) _ranks[i].Rank = i + 1;
    }

    public void OnSerialize(ISerializer serializer, string version)
    {
        serializer.Serialize(_members, "_members");
        serializer.Serialize(ref LastUpdateTime, "LastUpdateTime");
        serializer.Serialize(ref AdditionalGold, "AdditionalGold");
        serializer.Serialize(ref AccumulatedWealth, "AccumulatedWealth");
        serializer.Serialize(ref _rankingLength, "_rankingLength");
        if (serializer.IsReading) CheckLoaded();
        Reorder(_rankingLength);
    }

    private void CheckLoaded()
    {
        const string model = nameof(LeaderboardModel);
        var seen = new HashSet<int>();
        LoadCheck.DropWhere(_members, m => m is null || m.Id < 0 || !seen.Add(m.Id), model, "the missing or repeated leaderboard member");
        foreach (var m in _members)
            m.Wealth = LoadCheck.Finite(m.Wealth, 0f, float.MaxValue, 0f, model, "the wealth of member " + m.Id);
        // A board of rivals without the player's own row shows nobody's place: the row comes back, worth what the next update says.
        if (_members.Count > 0 && !seen.Contains(0))
        {
            LoadCheck.Mended(model, "the player's row", "missing", "added");
            _members.Insert(0, LeaderboardMember.CreateMe(LeaderboardService.MyName));
        }
        AdditionalGold = LoadCheck.Finite(AdditionalGold, 0, double.MaxValue, 0, model, "the gold spent on breeding");
        // The wealth added at the few milestones (two more plots, two functions, two places), each at most all the wealth then.
        AccumulatedWealth = LoadCheck.Finite(AccumulatedWealth, 0f, 64f * LeaderboardService.CalculateWealth(double.MaxValue, 0f), 0f,
            model, "the wealth of the milestones");
        _rankingLength = LoadCheck.Clamp(_rankingLength, 0, 1000, model, "the length of the ranking");
    }

    /// <summary>Rivals of this board's size, none richer than any wealth can be, and the next update at most one interval away.</summary>
    public void CheckLimits(LeaderboardConfig config)
    {
        const string model = nameof(LeaderboardModel);
        LoadCheck.DropWhere(_members, m => m.Id >= config.MaxSize, model, "the leaderboard member beyond the board's size");
        var richest = LeaderboardService.CalculateWealth(double.MaxValue, AccumulatedWealth) * (1f + config.LeadShare) + config.WealthBound;
        foreach (var m in _members)
            m.Wealth = LoadCheck.Finite(m.Wealth, 0f, richest, 0f, model, "the wealth of member " + m.Id);
        var latest = LoadCheck.Now + Math.Max(0, config.UpdateInterval);
        LastUpdateTime = LoadCheck.NotAfter(LastUpdateTime, latest, 0, model, "the last leaderboard update");
        Reorder(_rankingLength);
    }
}
