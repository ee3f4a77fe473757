using System.Globalization;
using Configs;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.Savegame;
using Tillvale.Basic.Services;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Scripts.Logic;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Player.Conditions;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Tutorial;

namespace Tillvale.Logic.Player;

/// <summary>
/// The player's wallet and progress: gold, diamonds, crop stock, fertilizer, the location ladder,
/// unlocked functions and buttons. Gold alone moves the player up the ladder.
/// </summary>
public class PlayerService : BasicGameService<PlayerModel>
{
    public const int MaxFertilizerWithBreed = 50;
    private static readonly ILog Log = LogManager.GetLogger(typeof(PlayerService));

    public readonly PlayerConfig PlayerConfig;
    private OfflineModel? _offlineModel;
    private TutorialCommand? _fertilizeCommand;
    private SavegameSchedulerEventHandler? _savegameScheduler;
    private LocalSavegame? _savegame;

    public PlayerService(PlayerConfig config)
    {
        PlayerConfig = config;
        Model.Gold = config.InitialGoldAmount;
        Model.Diamond = config.InitialDiamond;
    }

    public PlayerModel PlayerModel => Model;

    public double GetGold() => Model.Gold;

    public bool HasEnoughGold(double target) => target <= Model.Gold;

    public bool HasEnoughDiamond(int amount) => Model.Diamond >= amount;

    public LocationType GetCurrLocationId() => Model.Location;

    public bool HasReachedLocation(LocationType target) => Model.Location >= target;

    public bool IsFunctionUnlocked(FunctionType type) => Model.IsFunctionEnabled(type);

    public bool IsButtonUnlocked(ButtonType type) => Model.IsButtonEnabled(type);

    public int GetItemCount(int itemId) => Model.GetItemCount(itemId);

    public Platform.Mvvm.ObservableDictionary<int, int> GetItemDic() => Model.ObservableItems;

    public long GetLastOfflineTime() => Model.OfflineTime;

    public void AddGold(double amount)
    {
        // A negative or non-finite amount would take gold away or poison the wallet.
        if (!double.IsFinite(amount) || amount < 0)
        {
            Log.ErrorFormat("AddGold refused: {0}", amount);
            return;
        }

        // Gold past the largest number would be saved as Infinity and shown as such: the grant is refused.
        if (!double.IsFinite(Model.Gold + amount))
        {
            Log.ErrorFormat("AddGold refused: {0} on top of {1} is past the largest amount", amount, Model.Gold);
            return;
        }

        Model.Gold += amount;
        MarkAsDirty();
        CheckLocation();
        Publish(new GoldAddedMessage { DeltaAmount = amount, CurrentAmount = Model.Gold });
        RaiseUpdated<GoldAmountCondition>();
    }

    public ErrorCode ConsumeGold(double amount)
    {
        if (!double.IsFinite(amount) || amount < 0) return ErrorCode.InvalidOperation;
        if (Model.Gold < amount) return ErrorCode.NoEnoughGold;
        Model.Gold -= amount;
        Publish(new GoldConsumedMessage { DeltaAmount = -amount, CurrentAmount = Model.Gold, ConsumedAmount = amount });
        MarkAsDirty();
        RaiseUpdated<GoldAmountCondition>();
        return ErrorCode.None;
    }

    public void AddDiamond(int amount, string source)
    {
        if (amount < 0)
        {
            Log.ErrorFormat("AddDiamond refused: {0} from {1}", amount, source);
            return;
        }

        Model.Diamond = Saturated(Model.Diamond, amount);
        Publish(new DiamondAddedMessage { DeltaAmount = amount, CurrentAmount = Model.Diamond });
        MarkAsDirty();
    }

    public ErrorCode ConsumeDiamond(int amount, string usage)
    {
        if (amount < 0) return ErrorCode.InvalidOperation;
        if (Model.Diamond < amount) return ErrorCode.NoEnoughDiamond;
        Model.Diamond -= amount;
        MarkAsDirty();
        Publish(new DiamondConsumedMessage { ConsumedAmount = amount, DeltaAmount = -amount, CurrentAmount = Model.Diamond });
        return ErrorCode.None;
    }

    public void AddItem(int id, int count) => AlterItem(id, count);

    public void AlterItem(int id, int delta)
    {
        Model.AlterItemCount(id, delta);
        MarkAsDirty();
        Publish(new ItemChangedMessage { ItemId = id, DeltaCount = delta });
    }

    public void AddFertilizerCount(int count)
    {
        Model.FertilizerCount = Saturated(Model.FertilizerCount, count);
        if (IsFunctionUnlocked(FunctionType.Breed) && Model.FertilizerCount > MaxFertilizerWithBreed)
            Model.FertilizerCount = MaxFertilizerWithBreed;
        MarkAsDirty();
    }

    /// <summary>A count plus an amount, held at the largest count instead of wrapping to a negative one.</summary>
    public static int Saturated(int count, int amount) => (int)Math.Clamp((long)count + amount, int.MinValue, int.MaxValue);

    public ErrorCode ConsumeFertilizer()
    {
        if (Model.FertilizerCount <= 0) return ErrorCode.InvalidOperation;
        Model.FertilizerCount -= 1;
        MarkAsDirty();
        return ErrorCode.None;
    }

    public ErrorCode UnlockNewFunction(FunctionType type)
    {
        if (Model.IsFunctionEnabled(type)) return ErrorCode.InvalidOperation;
        Log.InfoFormat("UnlockNewFunction {0}", type);
        Util.ReportUnlockEvent("功能解锁", type.ToString());
        return EnableFunction(type);
    }

    public ErrorCode UnlockNewFunctionById(int functionId)
    {
        var type = (FunctionType)functionId;
        if (Model.IsFunctionEnabled(type)) return ErrorCode.InvalidOperation;
        return EnableFunction(type);
    }

    private ErrorCode EnableFunction(FunctionType type)
    {
        Model.EnableFunction(type);
        Publish(new FunctionUnlockedMessage { FunctionType = type });
        MarkAsDirty();
        return ErrorCode.None;
    }

    public ErrorCode UnlockNewButton(ButtonType type)
    {
        if (Model.IsButtonEnabled(type)) return ErrorCode.InvalidOperation;
        Log.InfoFormat("UnlockNewButton {0}", type);
        Model.EnableButton(type);
        Publish(new ButtonUnlockedMessage { ButtonType = type });
        MarkAsDirty();
        return ErrorCode.None;
    }

    public ErrorCode GoToLocation(LocationType target)
    {
        if (target > LocationType.Mystery) return ErrorCode.SystemError;
        Log.InfoFormat("GoToLocation {0}", target);
        var old = Model.Location;
        Model.Location = target;
        MarkAsDirty();
        RaiseUpdated<LocationCondition>();
        Publish(new LocationChangedMessage { OldLocation = old, NewLocation = target });
        return ErrorCode.None;
    }

    public ErrorCode UpgradeLocation() => GoToLocation(Model.Location + 1);

    public void SetSound(bool isOn)
    {
        Model.IsPlaySound = isOn;
        MarkAsDirty();
    }

    /// <summary>The end of the absence the game came back from: the start of this sitting, or the last resume.</summary>
    public long GetOfflineUntil() => Model.OfflineUntil;

    /// <summary>An absence came back from and not yet taken into a claim or let go.</summary>
    public bool IsAbsenceOpen { get; private set; }

    /// <summary>
    /// Called before a save lets an open absence go: whoever pays for absences takes it into its saved claim here,
    /// since the save writes the stamp that says the game ran until now.
    /// </summary>
    public event Action? AbsenceClosing;

    /// <summary>The game came back (a start or a resume): the absence runs from the saved stamp to now.</summary>
    public void CalOfflineTime()
    {
        if (_offlineModel == null) return;
        Model.OfflineTime = _offlineModel.LastOfflineTime;
        Model.OfflineUntil = Math.Max(Model.OfflineTime, Engine.Clock.UnixSeconds);
        IsAbsenceOpen = true;
    }

    /// <summary>The absence has been taken into a claim (or pays nothing): later offers count from now.</summary>
    public void TakeOverOfflineTime()
    {
        Model.OfflineTime = Model.OfflineUntil = Engine.Clock.UnixSeconds;
        IsAbsenceOpen = false;
    }

    /// <summary>The saved stamp: the game ran until now.</summary>
    public void SetLastOfflineTime()
    {
        if (_offlineModel != null) _offlineModel.LastOfflineTime = Engine.Clock.UnixSeconds;
    }

    // Every save of the running game says it ran until now; an absence not taken by then is taken first, so that
    // no later start pays for the time the game ran, nor for the same absence twice. A save while the breeding
    // farm is still loading leaves the absence open for its offer: a kill then costs that absence, it never pays it twice.
    private void BeforeSave()
    {
        if (IsAbsenceOpen && AbsenceClosing != null)
        {
            AbsenceClosing.Invoke();
            TakeOverOfflineTime();
        }
        SetLastOfflineTime();
    }

    public void SetLastOfflineTimeEvent()
    {
        if (_savegameScheduler != null) return;
        _savegameScheduler = Context?.GetService<SavegameSchedulerEventHandler>();
        if (_savegameScheduler != null) _savegameScheduler.SavegamingEvent += SetLastOfflineTime;
    }

    protected override void OnStart()
    {
        _offlineModel = Context?.GetService<OfflineModel>();
        Add(new SimpleConditionProxy<GoldAmountCondition>(
            c => HasEnoughGold(c.TargetAmount),
            c => c.TargetAmount == 0 ? 0f : (float)(Model.Gold / c.TargetAmount)));
        Add(new SimpleConditionProxy<LocationCondition>(c => HasReachedLocation(c.TargetLocation), null));
        CheckLocation();
        Subscribe<ApplicationPauseMessage>(OnApplicationPause);
        Subscribe<ApplicationQuitMessage>(_ => SetLastOfflineTime());
        _fertilizeCommand = new TutorialCommand("Fertilize", (_, command) => ShowFertilizeDialog(command), true);
        _fertilizeCommand.Register();
        CalOfflineTime();
        // Only the breeding farm pays for an absence: one from before breeding existed is let go.
        if (!IsFunctionUnlocked(FunctionType.Breed)) TakeOverOfflineTime();
        _savegame = Context?.GetService<ISavegame>() as LocalSavegame;
        if (_savegame != null) _savegame.Saving += BeforeSave;
        if (!Model.IsPlaySound) EngineHost.Current?.Sound.MuteAll();
    }

    protected override void OnStop()
    {
        if (_savegame != null) _savegame.Saving -= BeforeSave;
        _savegame = null;
        _fertilizeCommand?.Unregister();
        _fertilizeCommand = null;
        if (_savegameScheduler != null)
        {
            _savegameScheduler.SavegamingEvent -= SetLastOfflineTime;
            _savegameScheduler = null;
        }
    }

    private void OnApplicationPause(ApplicationPauseMessage message)
    {
        if (message.PauseStatus) SetLastOfflineTime();
    }

    // Gold alone moves the player only to locations that are entered automatically and gated by gold.
    private void CheckLocation()
    {
        var table = ConfigManager.MapPropertyTable;
        while (Model.Location <= LocationType.Galaxy)
        {
            if (table == null || !table.TryGetValue((int)Model.Location + 1, out var next)) return;
            if (next.Type == 0 || next.Condition != 0) return;
            if (Model.Gold < next.Threshold) return;
            if (GoToLocation(Model.Location + 1) != ErrorCode.None) return;
        }
    }

    private void ShowFertilizeDialog(TutorialCommand command)
    {
        OpenDialogContext context;
        if (Model.FertilizerCount <= 0)
        {
            // With no dung caught the player gets one, whatever way the dialog is closed.
            context = new OpenDialogContext("", "一个牛粪都没接到，送你一个吧～", "好的", false)
            {
                Callback = _ => AddFertilizerCount(1),
            };
        }
        else
        {
            context = new OpenDialogContext("恭喜！", "你接了这么多牛粪！它可以施肥，让农作物快速收获。", "好的", false);
        }

        new OpenDialogAction().Action(context, command.InvokeCallback);
    }
}

/// <summary>Reading the MapProperty rows of the location ladder.</summary>
public static class LocationConfigExtension
{
    public static string GetName(this IMapPropertyTable table, LocationType type) =>
        table.TryGetValue((int)type, out var row) ? row.Name.ToString() ?? "" : ((int)type).ToString(CultureInfo.InvariantCulture);

    public static bool IsAutoUnlock(this IMapProperty row) => row.Type == 1;

    public static bool IsExtraType(this IMapProperty row) => row.Condition > 0;

    public static bool IsBreedLevelType(this IMapProperty row) =>
        row.IsExtraType() && ConfigManager.FeedPropertyTable is { } feed && feed.ContainsKey(row.Condition);

    public static (int itemId, int level) GetRequiredBreedLevel(this IMapProperty row) => (row.Condition, (int)row.Threshold);
}
