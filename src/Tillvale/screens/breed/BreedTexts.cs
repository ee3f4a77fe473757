using System.Globalization;
using Tillvale.Common;
using Tillvale.Logic.Breed;

namespace Tillvale.View.Breed;

/// <summary>The breeding farm's texts, in one place so that the page, its rows and its popups say things alike.</summary>
public static class BreedTexts
{
    public const string FeedPriceFormat = "升1斤：{0}";
    public const string NotGetFormat = "解锁 {0} 后开启";
    public const string TiredBubble = "好累呀，歇几分钟行不?";
    public const string NoDiamonds = "大兄弟！你钻石不够啊！";
    public const string Ok = "好的";
    public const string VillageHeadGone = "村长已经走啦，下次再招待他吧～";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>"升1斤：150元": the next feed's price.</summary>
    public static string FeedPrice(string format, double cost) => string.Format(Invariant, format, Util.NumFormatG6(cost));

    /// <summary>"小猪12斤": the name and the level, no separators.</summary>
    public static string NameAndLevel(string name, int level) => name + level.ToString(Invariant) + "斤";

    /// <summary>"15元/秒".</summary>
    public static string Produce(double perSecond) => Util.NumFormatG6(perSecond) + "/秒";

    /// <summary>"解锁  3000元", with two spaces.</summary>
    public static string UnlockPrice(double cost) => "解锁  " + Util.NumFormatG6(cost);

    public static string NotGet(string locationName) => string.Format(Invariant, NotGetFormat, locationName);

    /// <summary>The words for a buff's period: "半" for half an hour, else the hours ("2", "24").</summary>
    public static string Period(float hours) =>
        Math.Abs(hours - 0.5f) < 1e-4f ? "半" : hours.ToString("0.##", Invariant);

    /// <summary>A buff row: "翻倍", a line break, then its period ("2小时").</summary>
    public static string BuffRow(float hours) => string.Format(Invariant, "翻倍\n{0}小时", Period(hours));

    /// <summary>"恭喜大兄弟，2小时内金币产出翻3倍了".</summary>
    public static string BuffStarted(float hours, float times) =>
        string.Format(Invariant, "恭喜大兄弟，{0}小时内金币产出翻{1}倍了", Period(hours), times);

    /// <summary>
    /// A remaining time: days once it passes a day ("1天 0:00:05"), else hours, minutes and seconds
    /// ("1:02:05"); never below zero.
    /// </summary>
    public static string Remaining(long seconds)
    {
        var clamped = Math.Clamp(seconds, 0, int.MaxValue);
        var days = clamped / 86400;
        var rest = Util.TimeFormatHMS((int)(clamped % 86400));
        return days > 0 ? days.ToString(Invariant) + "天 " + rest : rest;
    }

    /// <summary>The double-income window's remaining-time line.</summary>
    public static string BuffRemaining(long seconds) =>
        "<color=#A0522D>剩余时间</color> <color=#1E8C1B>" + Remaining(seconds) + "</color>";

    public static string EntertainLeft(int count) => string.Format(Invariant, "今日还可招待{0}次", count);

    /// <summary>"X1.23万": the village head's reward.</summary>
    public static string EntertainReward(double coins) => "X" + Util.NumFormatG6(coins);

    public static string OfflineCoins(double coins) => string.Format(Invariant,
        "<size=35><color=#2F6F99>离线期间，养殖场赚了</color></size>\n<size=70><color=#C85A00>{0}</color></size>", Util.NumFormatG6(coins));

    public static string OfflineParcels(int count) => string.Format(Invariant,
        "<size=35><color=#2F6F99>离线期间，村长帮你收了</color></size>\n<size=70><color=#C85A00>{0}个快递</color></size>", count);

    /// <summary>What the farmer says when tapped.</summary>
    public static string FarmerBubble(FarmingState state) => state switch
    {
        FarmingState.Farming => "别摸我，去摸鱼",
        FarmingState.Tired => "扶我起来，我还能干活",
        _ => "让我种田",
    };

    /// <summary>The breed item a goal names: the integer before the first "," of its parameters; 0 when there is none.</summary>
    public static int GoalTarget(string? conditionParams)
    {
        var text = conditionParams ?? "";
        var comma = text.IndexOf(',');
        var head = comma >= 0 ? text[..comma] : text;
        return int.TryParse(head.Trim(), NumberStyles.Integer, Invariant, out var id) ? id : 0;
    }

    /// <summary>
    /// The growth-stage look shown for a growth (-1 nothing planted, 0 to 1) among <paramref name="looks"/>
    /// looks: growth x (looks - 1), truncated; -1 (none) when nothing is planted.
    /// </summary>
    public static int StageLook(float growth, int looks)
    {
        if (looks <= 0 || growth < 0) return -1;
        return (int)Math.Clamp(growth * (looks - 1), 0, looks - 1);
    }
}
