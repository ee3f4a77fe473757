/*
 * Holds the goals as a chain in id order, together with the count of goal boosts left. The service
 * builds the list through Setup, then works on the first unfinished goal that GetCurrent returns.
 * Setup has to come before a save is read, because loading matches the stored finished ids against
 * the goals already in the list. The boost count is refilled once its day stamp lies 86400 seconds
 * or more behind today's midnight.
 */
using Configs;
using Tillvale.Basic.Savegame;
using Tillvale.Logic.Breed;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Logic.Achievement;

/// <summary>Bits of a goal row's Flag column.</summary>
[Flags]
public enum AchievementFlag
{
    /// <summary>
    /// The values are bits that add up: a Flag of 5 is 1 + 4, so finishing that goal unlocks
    /// breeding and moves to the next location.
    /// </summary>
    UnlockBreed = 1,
    Investment = 2,
    UnlockLocation = 4,
    CostGold = 16,
    Proposal = 32,
}

public enum AchievementAwardType
{
    None = 0,
    Gold = 1,
    Diamond = 2,
}

public static class AchievementConfigExtension
{
    /// <summary>True when any bit of the flag is set in the row.</summary>
    public static bool HasFlag(IAchievement row, AchievementFlag flag) => ((int)flag & row.Flag) > 0;

    public static IAchievement? Find(IAchievementTable table, AchievementFlag flag) =>
        table.Values.FirstOrDefault(row => HasFlag(row, flag));
}

/// <summary>One goal of the chain.</summary>
public class Achievement
{
    public readonly IAchievement Description;
    public bool IsFinished;

    public Achievement(IAchievement description) => Description = description;

    public int Id => Description.Id;

    public bool HasFlag(AchievementFlag flag) => AchievementConfigExtension.HasFlag(Description, flag);
}

/// <summary>The goal chain (built from the table, only the finished ids are saved) and the day's accelerations.</summary>
public class AchievementModel : IGameModel
{
    private readonly List<Achievement> _list = [];
    public readonly ObservableProperty<int> AccelerateNum = new(2);
    /// <summary>
    /// Local midnight of the day AccelerateNum belongs to; a refill and a spent boost both move it
    /// to today.
    /// </summary>
    public long EffectiveTime = BreedClock.Today;
    public readonly int AccelerateMaxNum = 2;
    private IAchievementTable? _table;

    public void Setup(IAchievementTable config)
    {
        _table = config;
        foreach (var row in config.Values) _list.Add(new Achievement(row));
        // GetCurrent and GetNext go by list position, so this sort is what makes the chain follow
        // the ids whatever order the table yields.
        _list.Sort((a, b) => a.Id.CompareTo(b.Id));
    }

    public Achievement? Get(int id) => _list.Find(a => a.Id == id);

    public bool IsFinished(int id) => Get(id)?.IsFinished ?? false;

    public void MarkAsFinished(int id)
    {
        if (Get(id) is { } goal) goal.IsFinished = true;
    }

    public Achievement? GetCurrent() => _list.Find(a => !a.IsFinished);

    public bool IsAllFinished() => GetCurrent() == null;

    /// <summary>
    /// The goal right behind the current one; null when the current goal is the last or none is
    /// left.
    /// </summary>
    public Achievement? GetNext()
    {
        var current = GetCurrent();
        if (current == null) return null;
        var index = _list.IndexOf(current);
        return index + 1 < _list.Count ? _list[index + 1] : null;
    }

    /// <summary>
    /// The table's first row with the flag decides, then its id leads to the goal; null before
    /// Setup.
    /// </summary>
    public Achievement? Find(AchievementFlag flag)
    {
        if (_table == null) return null;
        var row = AchievementConfigExtension.Find(_table, flag);
        return row == null ? null : Get(row.Id);
    }

    public IReadOnlyList<Achievement> GetList() => _list;

    public void TryRestAccelerateNum()
    {
        var today = BreedClock.Today;
        if (today - EffectiveTime < 86400) return;
        AccelerateNum.Value = AccelerateMaxNum;
        EffectiveTime = today;
    }

    public void OnSerialize(ISerializer serializer, string version)
    {
        serializer.Serialize(AccelerateNum, "AccelerateNum");
        // When reading, the list starts empty for the serializer to fill.
        var finished = serializer.IsReading ? new List<int>() : _list.Where(a => a.IsFinished).Select(a => a.Id).ToList();
        serializer.Serialize(finished, "finishedIds");
        serializer.Serialize(ref EffectiveTime, "EffectiveTime");
        if (!serializer.IsReading) return;
        AccelerateNum.Value = LoadCheck.Clamp(AccelerateNum.Value, 0, AccelerateMaxNum, nameof(AchievementModel), "the goal boosts left");
        // A stamp in the future would make the difference negative and hold the refill back.
        EffectiveTime = LoadCheck.NotAfter(EffectiveTime, BreedClock.Today, BreedClock.Today, nameof(AchievementModel), "the day of the goal boosts");
        var set = finished.ToHashSet();
        // Every goal is set both ways, so loading also clears goals the save does not name; ids
        // without a goal are ignored.
        foreach (var goal in _list) goal.IsFinished = set.Contains(goal.Id);
        TryRestAccelerateNum();
    }
}
