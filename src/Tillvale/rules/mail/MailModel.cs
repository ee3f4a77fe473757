using Tillvale.Basic.Savegame;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Scripts.Logic.Mail;

/// <summary>The delivery parcels: the open batch, its picks and opened cards, and the way to the next batch.</summary>
public class MailModel : IGameModel
{
    public readonly ObservableProperty<bool> ObservableEnable = new(false);
    public readonly List<int> CardPool = [];
    public readonly ObservableList<int> ObservableOpenCards = new();
    public readonly ObservableProperty<int> ObservableSelectLeftTime = new(0);
    public readonly ObservableProperty<int> ObservableSelectedId = new(0);
    public readonly ObservableProperty<float> ProcessValue = new(0f);
    public int SeedCount;
    public long ActiveTime;
    public int OfflineMailNum;

    /// <summary>The pool order of the open batch as it was saved; empty when none was read.</summary>
    public readonly List<int> SavedCardPool = [];

    public int SelectLeftTime
    {
        get => ObservableSelectLeftTime.Value;
        set => ObservableSelectLeftTime.Value = value;
    }

    public void AddCardPool(int id)
    {
        if (!CardPool.Contains(id)) CardPool.Add(id);
    }

    public void OnSerialize(ISerializer serializer, string version)
    {
        serializer.Serialize(ObservableSelectLeftTime, "SelectLeftTime");
        serializer.Serialize(ref SeedCount, "SeedCount");
        serializer.Serialize(ref ActiveTime, "ActiveTime");
        serializer.Serialize<int>(ObservableOpenCards, "OpenCards");
        // The order of the cards of an open batch, so that a restart keeps the cards the player opened.
        if (serializer.IsReading)
        {
            serializer.Serialize(SavedCardPool, "CardPool");
        }
        else
        {
            serializer.Serialize(CardPool, "CardPool");
        }

        if (serializer.IsReading) CheckLoaded();
    }

    private void CheckLoaded()
    {
        const string model = nameof(MailModel);
        SelectLeftTime = LoadCheck.Clamp(SelectLeftTime, 0, MailService.CardCount, model, "the parcel picks left");
        SeedCount = LoadCheck.Clamp(SeedCount, 0, int.MaxValue, model, "the sowings towards a batch");
        var seen = new HashSet<int>();
        LoadCheck.DropWhere(ObservableOpenCards, c => c is < 0 or >= MailService.CardCount || !seen.Add(c), model, "the open card");
    }

    /// <summary>The next batch is at most one interval away.</summary>
    public void CheckTimes(int interval)
    {
        var latest = LoadCheck.Now + Math.Max(0, interval);
        ActiveTime = LoadCheck.NotAfter(ActiveTime, latest, latest, nameof(MailModel), "the next batch");
    }
}
