using System.Globalization;
using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Scripts.Logic.Relax;

namespace Tillvale.View.LittleGame.Moyu;

/// <summary>Where the slacking-off tab stands between two taps.</summary>
public enum MoYuState
{
    /// <summary>A tap starts a break.</summary>
    Ready,

    /// <summary>The last break cools down; a tap only gets a warning.</summary>
    CoolingDown,

    /// <summary>The character slacks off; taps are ignored until the outcome shows.</summary>
    Slacking,

    /// <summary>A find waits on the panel to be sold; nothing else can be tapped.</summary>
    FindShown,
}

/// <summary>What a tap on the office did.</summary>
public enum MoYuTouch
{
    Ignored,
    TooSoon,
    Started,
}

/// <summary>One entry of the pool of finds shown under the office: its picture id, sprite key and label.</summary>
public sealed record MoYuPoolEntry(string Picture, string Sprite, string Tap);

/// <summary>
/// The slacking-off tab: a tap starts a break through the relax service (which draws the outcome and keeps a
/// find until it is sold), the outcome shows once the character's animation ends, and the status line counts
/// the cool-down down.
/// </summary>
public class MoYoViewModel : ViewModel
{
    public const string SoundGroupName = "Relax";
    public const string MoyuSound = "s_fishing";
    public const string RingSound = "s_ring";
    public const string ReadyText = "点击屏幕开始摸鱼";
    public const string TooSoonText = "老板会发现你摸鱼的！一会儿再来吧！";

    private static readonly ILog Log = LogManager.GetLogger(typeof(MoYoViewModel));

    [Injection] private RelaxService _relaxService = null!;
    // Registered only where the scene has the floating words.
    [Injection(Optional = true)] private IFloatingWordService? _floatingWords = null;
    private RelaxOutcome _outcome;

    public MoYoViewModel()
    {
        SellCommand = new SimpleCommand(Sell, false);
        // A find left unsold (the tab closed, the game quit) is on the panel again; a boss drawn then sends the
        // player to the black house now.
        if (_relaxService.GetPendingFind(out var find) == ErrorCode.None) ShowFind(find);
        else if (_relaxService.RelaxModel.PendingCaught) GoToTheBlackHouse();
        UpdateCount(Engine.Clock.UnixSeconds);
    }

    public ObservableProperty<MoYuState> State { get; } = new(MoYuState.Ready);

    public ObservableProperty<string> Status { get; } = new(ReadyText);

    public ObservableProperty<bool> IsFindShown { get; } = new(false);

    public ObservableProperty<string> Title { get; } = new("");

    public ObservableProperty<string> RewardText { get; } = new("");

    public ObservableProperty<string> SellText { get; } = new("");

    public ObservableProperty<string> FindSprite { get; } = new("");

    /// <summary>The find's label ("稀有", "传说"); empty hides it.</summary>
    public ObservableProperty<string> TapText { get; } = new("");

    public SimpleCommand SellCommand { get; }

    /// <summary>The finds the office can give, in table order.</summary>
    public static IReadOnlyList<MoYuPoolEntry> PoolEntries() =>
        ConfigManager.RelaxingRewardsTable.Values
            .Where(r => r.MoneyReward != 0 || r.DiamondReward != 0)
            .Select(r => new MoYuPoolEntry(r.PictureId, AtlasName.SpriteKey(AtlasName.RelaxItem, r.PictureId), r.Tap))
            .ToList();

    public long GetRelaxEnableTime() => _relaxService.RelaxModel.NextEnableTime.Value;

    /// <summary>
    /// Grants the find on display through the service's claim on it: the claim's own amount, once. A call with no
    /// find waiting, or for the other kind of find, grants nothing.
    /// </summary>
    public void GetReward(double num, bool isGold) => Claim(num, isGold);

    /// <summary>The gold a find of row <paramref name="id"/> pays at the farm's present revenue; 0 for an unknown row.</summary>
    public double GetGoldReward(int id) => _relaxService.GetGoldReward(id, out var gold) == ErrorCode.None ? gold : 0;

    /// <summary>Starts the cool-down as a break would.</summary>
    public void DisableRelax() => _relaxService.RefreshEnableTime();

    /// <summary>Once a second: the status line and whether a tap may start a break.</summary>
    public void UpdateCount(long now)
    {
        _relaxService.KeepBreakWithinInterval();
        var remaining = (int)Math.Clamp(GetRelaxEnableTime() - now, int.MinValue, int.MaxValue);
        Status.Value = remaining <= 0 ? ReadyText : Util.TimeFormatMS(remaining) + "后可再次摸鱼";
        if (State.Value is MoYuState.Ready or MoYuState.CoolingDown)
            State.Value = remaining <= 0 ? MoYuState.Ready : MoYuState.CoolingDown;
    }

    /// <summary>A tap on the office.</summary>
    public MoYuTouch Touch()
    {
        if (State.Value is MoYuState.Slacking or MoYuState.FindShown) return MoYuTouch.Ignored;
        UpdateCount(Engine.Clock.UnixSeconds);
        if (State.Value == MoYuState.CoolingDown || _relaxService.TakeBreak(out _outcome) != ErrorCode.None)
        {
            _floatingWords?.Show(TooSoonText);
            return MoYuTouch.TooSoon;
        }

        State.Value = MoYuState.Slacking;
        UiSound.Play(SoundGroupName, MoyuSound);
        return MoYuTouch.Started;
    }

    /// <summary>The character's animation ended: the outcome drawn at the tap shows.</summary>
    public void SlackEnded()
    {
        if (State.Value != MoYuState.Slacking) return;
        State.Value = MoYuState.CoolingDown;
        switch (_outcome.Kind)
        {
            case RelaxOutcomeKind.Find:
                if (_relaxService.GetPendingFind(out var find) == ErrorCode.None) ShowFind(find);
                break;
            case RelaxOutcomeKind.Caught:
                GoToTheBlackHouse();
                break;
        }

        UpdateCount(Engine.Clock.UnixSeconds);
    }

    private static void GoToTheBlackHouse()
    {
        Log.Info("摸鱼被关进小黑屋");
        UiSound.Play(SoundGroupName, RingSound);
        new OpenWindowAction(WindowName.BlackHouse, null).Action(null, null);
    }

    private void ShowFind(RelaxFind find)
    {
        var row = ConfigManager.RelaxingRewardsTable[find.RewardId];
        Title.Value = string.Format(CultureInfo.InvariantCulture, "你摸到了【{0}】", row.Name.Value);
        RewardText.Value = find.IsGold
            ? "价值" + Util.NumFormatG6(find.Amount)
            : string.Format(CultureInfo.InvariantCulture, "价值{0}钻石", find.Amount);
        SellText.Value = find.IsGold ? "卖掉换钱" : "卖掉换钻石";
        FindSprite.Value = AtlasName.SpriteKey(AtlasName.RelaxItem, row.PictureId);
        TapText.Value = row.Tap;
        State.Value = MoYuState.FindShown;
        IsFindShown.Value = true;
        SellCommand.Enabled = true;
    }

    /// <summary>Sells the find on the panel, once; the panel goes.</summary>
    private void Sell()
    {
        SellCommand.Enabled = false;
        var code = _relaxService.SellFind(out _);
        IsFindShown.Value = false;
        State.Value = MoYuState.CoolingDown;
        UpdateCount(Engine.Clock.UnixSeconds);
        // Nothing left to sell is a second press; a find gone from the table is worth telling.
        if (code == ErrorCode.SystemError) this.ProcessErrorCode("卖掉", code);
    }

    private ErrorCode Claim(double num, bool isGold)
    {
        if (_relaxService.GetPendingFind(out var find) != ErrorCode.None || find.IsGold != isGold)
        {
            Log.WarnFormat("No {0} find waits to be granted; {1} is not paid", isGold ? "gold" : "diamond", num);
            return ErrorCode.InvalidOperation;
        }
        if (find.Amount != num) Log.WarnFormat("A find asked for {0}; its claim pays {1}", num, find.Amount);
        return _relaxService.SellFind(out _);
    }
}
