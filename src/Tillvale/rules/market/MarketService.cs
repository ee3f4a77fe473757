/*
 * Moves crops and gold between the market and PlayerService, and keeps crop prices fresh. OnStart
 * checks the loaded refresh time, fills an empty price list and arms the timer once breeding is
 * unlocked; each timer run rolls prices, then arms the next. RefreshPrices draws raw prices from
 * CalcPrices, lets the model round them and queues random events, which wait in memory until
 * ProcessEvents takes them. ApplyRandomEvent then changes a price or the stock.
 */
using System.Globalization;
using Configs;
using Tillvale.Basic.Savegame;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Market.Messages;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Tutorial;

namespace Tillvale.Logic.Market;

/// <summary>
/// The crop store and the market: every crop enters the player's storage here, capped per crop with
/// the excess sold at once; prices refresh from the crop table with random events on top.
/// </summary>
public class MarketService : GameService<MarketModel>, ICropReceiver
{
    /// <summary>
    /// One tag serves both arming and cancelling, so that arming again can find and replace the
    /// running timer.
    /// </summary>
    public const string RefreshPriceTag = "RefreshPrice";
    private static readonly ILog Log = LogManager.GetLogger(typeof(MarketService));

    public readonly MarketConfig MarketConfig;
    private readonly CalcPriceStrategy _calcPriceStrategy;
    /// <summary>
    /// Each refresh with events appends here, so events of several refreshes pile up until
    /// ProcessEvents is called.
    /// </summary>
    private readonly List<IRandomEvents> _randomEvents = [];
    private TutorialCommand? _command;

    public MarketService(MarketConfig marketConfig, CalcPriceStrategy calcPriceStrategy)
    {
        MarketConfig = marketConfig;
        _calcPriceStrategy = calcPriceStrategy;
    }

    public MarketModel MarketModel => Model;

    public bool IsBreedingEnabled => PlayerService.IsFunctionUnlocked(FunctionType.Breed);

    public double GetPrice(int cropId) => Model.GetPrice(cropId);

    public bool IsAvailable(int cropId) => Model.IsAvailable(cropId);

    public void ReceiveCrop(int cropId, int count, CropSource source) => AddCrop(cropId, count, false);

    /// <summary>
    /// Splits a delivery at the cap. With a cap of 200, 190 held and 30 arriving, 20 are sold and
    /// 10 stored; with 250 held, all 30 are sold and the 250 stay.
    /// </summary>
    private void AddCrop(int id, int count, bool byRandomEvent)
    {
        Log.InfoFormat("Add crop {0} * {1}", id, count);
        if (count <= 0) return;
        var held = PlayerService.GetItemCount(id);
        var capacity = MarketConfig.CropCapacity;
        // The sum is taken in long, since two large int counts could wrap negative and slip under
        // the cap.
        if ((long)held + count > capacity)
        {
            Log.InfoFormat("Crop storage limitation exceeded, current count = {0}, add count = {1}, limitation = {2}", held, count, capacity);
            var price = Model.GetPrice(id);
            // Only what this delivery brings beyond the cap is sold: a stock already over the cap stays as it is.
            var overflow = (int)Math.Min(count, (long)held + count - capacity);
            var gold = price * overflow;
            Log.InfoFormat("price = {0}, overflow = {1}, amount = {2}", price, overflow, gold);
            PlayerService.AddGold(gold);
            count -= overflow;
        }

        // Nothing may be left after the overflow is sold; then neither the stock nor the red point
        // is touched.
        if (count >= 1)
        {
            PlayerService.AddItem(id, count);
            if (!byRandomEvent) RedPointService.Set(RedPointName.Market);
        }
    }

    public ErrorCode SellCrops(int id, int count) => SellCrops(id, count, out _);

    /// <summary>
    /// Both refusals come before any change, so a failed sale leaves stock and gold alone and
    /// reports 0 gold. A sale is all or nothing: asking for 5 with 4 held sells none.
    /// </summary>
    public ErrorCode SellCrops(int id, int count, out double gold)
    {
        Log.InfoFormat("Sell crops: id={0}, count={1}", id, count);
        gold = 0;
        if (count <= 0) return ErrorCode.InvalidOperation;
        if (PlayerService.GetItemCount(id) < count) return ErrorCode.NoEnoughItem;
        var price = GetPrice(id);
        PlayerService.AlterItem(id, -count);
        gold = price * count;
        PlayerService.AddGold(gold);
        Log.InfoFormat("Sell crops: gold={0}", gold);
        return ErrorCode.None;
    }

    /// <summary>The location up to which crops are priced.</summary>
    public LocationType PricingTargetLocation =>
        PlayerService.HasReachedLocation(LocationType.Moon) ? LocationType.Mystery
        : IsBreedingEnabled ? LocationType.Capital
        : LocationType.Country;

    /// <summary>
    /// Replaces the whole price list, the list of crops off the market included, and leaves the
    /// refresh timer alone; callers that want a new period set it themselves.
    /// </summary>
    public void RefreshPrices(bool addRandomEvents)
    {
        Log.InfoFormat("Refresh prices, addRandomEvents = {0}", addRandomEvents);
        var target = PricingTargetLocation;
        var current = PlayerService.GetCurrLocationId();
        var breeding = IsBreedingEnabled;
        var prices = CropConfigExtension.CalcPrices(ConfigManager.CropPropertyTable!, breeding, target, current < LocationType.Town);
        var unavailable = new List<int>();
        // From Town on, one priced crop at random is off the market until the next refresh. The
        // count check keeps ElementAt from running on an empty list.
        if (current >= LocationType.Town && prices.Count > 0)
            unavailable.Add(prices.Keys.ElementAt(Engine.Random.Range(0, prices.Count)));
        if (breeding)
        {
            // The factor is applied to unrounded prices, as the model rounds once at the end: 10.6
            // times 2 is 21.2 and becomes 21, where rounding first would give 20. ToList copies
            // the keys so that the dictionary is not walked while it is written.
            var factor = _calcPriceStrategy.CalcExpectedRevenue();
            foreach (var id in prices.Keys.ToList()) prices[id] *= factor;
        }

        // The model must hold the new prices before events are selected, because
        // IsRandomEventValid looks up price events there. The message goes out last, when prices
        // and event queue are both in place.
        Model.RefreshPrice(prices, unavailable);
        if (addRandomEvents) SelectRandomEvents(target);
        Publish(new MarketPricesRefreshedMessage());
        MarkAsDirty();
    }

    /// <summary>Re-arms a re-roll due more than one interval ahead (the clock was set back) one interval from now.</summary>
    public void KeepRefreshWithinInterval()
    {
        var now = Engine.Clock.UnixSeconds;
        if (Util.DueWithin(Model.NextRefreshTime, now, MarketConfig.RefreshInterval) != Model.NextRefreshTime) ResetRefreshPriceTimer();
    }

    /// <summary>
    /// Starts a full new period from now without touching the prices. The time is set before
    /// arming, because AddRefreshPriceTimer reads it from the model.
    /// </summary>
    public void ResetRefreshPriceTimer()
    {
        Timer.Cancel(RefreshPriceTag);
        Model.NextRefreshTime = Engine.Clock.UnixSeconds + MarketConfig.RefreshInterval;
        MarkAsDirty();
        AddRefreshPriceTimer();
    }

    /// <summary>
    /// The message names only the crop, so the price is stored first for listeners to read. The
    /// model rounds down and keeps at least 1: 3.5 is stored as 3, and 0.5 as 1.
    /// </summary>
    public void SetPrice(int cropId, double price)
    {
        Model.SetPrice(cropId, price);
        MarkAsDirty();
        Publish(new MarketPriceChangedMessage { CropId = cropId });
    }

    public void MakeCropAvailable(int cropId)
    {
        Model.InAvailableCrops.Remove(cropId);
        MarkAsDirty();
    }

    /// <summary>
    /// Tests the effects in the same order as ApplyRandomEvent, so the one judged is the one
    /// applied. A price event needs a priced crop, a gift is valid at once, and rot needs at least
    /// that much in stock; an event without an effect is invalid.
    /// </summary>
    public bool IsRandomEventValid(IRandomEvents e)
    {
        if (e.Multiple > 0 || e.Devisor > 0) return Model.CropPrices.ContainsKey(e.TargetId);
        if (e.Added > 0) return true;
        if (e.Rotten <= 0) return false;
        return PlayerService.GetItemCount(e.TargetId) >= e.Rotten;
    }

    /// <summary>
    /// Applies only the first effect that is set and does not check validity itself. A price of 7
    /// with a Devisor of 2 gives 3.5, stored as 3.
    /// </summary>
    public void ApplyRandomEvent(IRandomEvents e)
    {
        if (e.Multiple > 0) SetPrice(e.TargetId, GetPrice(e.TargetId) * e.Multiple);
        else if (e.Devisor > 0) SetPrice(e.TargetId, GetPrice(e.TargetId) / e.Devisor);
        else if (e.Added > 0) PlayerService.AddItem(e.TargetId, e.Added);
        else if (e.Rotten > 0) PlayerService.AlterItem(e.TargetId, -e.Rotten);
    }

    /// <summary>Hands out the queued random events, oldest first, and empties the queue.</summary>
    public List<IRandomEvents> ProcessEvents()
    {
        // The copy is taken before clearing, so the caller's list stays full and is independent of
        // the queue.
        var events = new List<IRandomEvents>(_randomEvents);
        _randomEvents.Clear();
        return events;
    }

    /// <summary>
    /// Crops without a price count as 0, while those off the market still count at their price.
    /// </summary>
    public double GetItemsWorth()
    {
        var worth = 0.0;
        foreach (var (id, count) in PlayerService.GetItemDic()) worth += GetPrice(id) * count;
        return worth;
    }

    protected override void OnStart()
    {
        // Runs before the timer is armed, so that a loaded time too far ahead cannot delay the
        // next refresh by more than one interval.
        Model.CheckTimes(MarketConfig.RefreshInterval);
        if (Model.CropPrices.Count == 0) RefreshPrices(true);
        if (IsBreedingEnabled)
        {
            InitRefreshTimer();
        }
        else
        {
            Subscribe<FunctionUnlockedMessage>(OnFunctionUnlocked);
        }

        _command = new TutorialCommand("SetMarketPriceAction", OnSetMarketPriceCommand);
        _command.Register();
    }

    protected override void OnStop()
    {
        _command?.Unregister();
        _command = null;
    }

    private void OnFunctionUnlocked(FunctionUnlockedMessage message)
    {
        // The message can carry several bits at once, so the Breed bit is masked out: Breed with
        // Delivery is 5, and 5 & 1 is not 0.
        if ((message.FunctionType & FunctionType.Breed) == 0) return;
        InitRefreshTimer();
    }

    private void InitRefreshTimer()
    {
        var now = Engine.Clock.UnixSeconds;
        // A new game has time 0 and so gets its first period here: at 1000 with an interval of
        // 180, the refresh is due at 1180. A time still ahead and within one interval is kept.
        if (now >= Model.NextRefreshTime || Util.DueWithin(Model.NextRefreshTime, now, MarketConfig.RefreshInterval) != Model.NextRefreshTime)
        {
            // A period that ran out while the game was closed only restarts the clock.
            Model.NextRefreshTime = now + MarketConfig.RefreshInterval;
            MarkAsDirty();
        }

        AddRefreshPriceTimer();
    }

    private void AddRefreshPriceTimer()
    {
        // One refresh timer at a time: arming again replaces the armed one.
        Timer.Cancel(RefreshPriceTag);
        // Stands after the cancel, so an interval of 0 or less also ends a timer already armed.
        if (MarketConfig.RefreshInterval <= 0) return;
        if (Log.IsDebugEnabled) Log.DebugFormat("NextRefreshTime = {0}", Model.NextRefreshTime);
        Until(RefreshPriceTag, Model.NextRefreshTime, OnRefreshTimer);
    }

    private void OnRefreshTimer()
    {
        Log.Debug("Refresh prices on timer");
        RefreshPrices(true);
        // The new period counts from now and not from the old due time, so a late timer does not
        // cause a burst of catch-up refreshes.
        Model.NextRefreshTime = Engine.Clock.UnixSeconds + MarketConfig.RefreshInterval;
        MarkAsDirty();
        AddRefreshPriceTimer();
    }

    private void SelectRandomEvents(LocationType targetLocation)
    {
        var crops = ConfigManager.CropPropertyTable!;
        // The filter drops events whose target is missing from the crop table or lies beyond the
        // priced locations.
        var candidates = RandomEventsExtension.SelectRandomEvents(ConfigManager.RandomEventsTable!,
            cropId => crops.TryGetValue(cropId, out var crop) && crop.LocationId <= (int)targetLocation);
        var kept = PruneLeadingInvalid(candidates);
        if (kept.Count == 0) return;
        Log.InfoFormat("Add random events: {0}", string.Join(",", kept.Select(e => e.Id.ToString(CultureInfo.InvariantCulture))));
        _randomEvents.AddRange(kept);
    }

    /// <summary>Drops the leading invalid events only: from the first valid one on the list stays whole.</summary>
    internal List<IRandomEvents> PruneLeadingInvalid(IReadOnlyList<IRandomEvents> candidates)
    {
        // With invalid, valid, invalid as input, the result is valid, invalid. If no event is
        // valid, first reaches the count and the result is empty.
        var first = 0;
        while (first < candidates.Count && !IsRandomEventValid(candidates[first])) first++;
        return candidates.Skip(first).ToList();
    }

    private void OnSetMarketPriceCommand(string? parameters)
    {
        // Expects "id,price": "12,3.5" puts crop 12 back on the market at price 3. Null becomes an
        // empty text, which has one part and ends in the error log, as does an infinite or NaN
        // price.
        var parts = (parameters ?? "").Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var price)
            && double.IsFinite(price))
        {
            MakeCropAvailable(id);
            SetPrice(id, price);
            return;
        }

        Log.Error("the command parameters is error!");
    }
}

public static class CropConfigExtension
{
    /// <summary>Unrounded prices of every crop up to the target location, in table order; one draw per priced crop.</summary>
    public static Dictionary<int, double> CalcPrices(ICropPropertyTable table, bool useBreedingAlgorithm, LocationType targetLocation, bool isSteadyProfit)
    {
        var prices = new Dictionary<int, double>();
        foreach (var row in table.Values)
        {
            if (row.LocationId > (int)targetLocation) continue;
            double price;
            // A crop without a feeding base price falls back to the ordinary formulas even when
            // breeding is on. With BasePrice 10 and UpperBound 4, a steady profit gives 12 to 14,
            // while the last formula gives 11 for a draw of 0.25.
            if (useBreedingAlgorithm && row.FeedingBasePrice > 0)
                price = row.FeedingBasePrice + row.FeedingUpperBound * (double)Engine.Random.Value;
            else if (isSteadyProfit)
                price = row.BasePrice + Engine.Random.Range(0.5f, 1f) * row.UpperBound;
            else
                price = row.BasePrice + Engine.Random.Value * row.UpperBound;
            prices[row.Id] = price;
        }

        return prices;
    }
}

public static class RandomEventsExtension
{
    public const int Roll = 950;

    /// <summary>Each event is a candidate when a roll in [0, 950) divides by its frequency; one roll per row, before the filter.</summary>
    public static List<IRandomEvents> SelectRandomEvents(IRandomEventsTable table, Func<int, bool>? filter)
    {
        var result = new List<IRandomEvents>();
        foreach (var row in table.Values)
        {
            var r = Engine.Random.Range(0, Roll);
            // Skips frequencies that would divide by zero or make no sense as a divisor, but only
            // after the roll, so the number of draws depends on the table's size alone.
            if (row.Frequency < 1) continue;
            // Frequency 1 always passes; 100 passes on 0, 100 and so on up to 900, which is 10
            // rolls of 950; 950 or more passes only on 0.
            if (r % row.Frequency != 0) continue;
            if (filter != null && !filter(row.TargetId)) continue;
            result.Add(row);
        }

        return result;
    }
}
