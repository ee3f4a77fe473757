using System.Globalization;
using Configs;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.Services;
using Tillvale.Basic.Timer;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Logic.Market;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Market;

/// <summary>
/// Presents the market's random events one by one, each applied just before it is shown, in a popup per event;
/// the callback runs once after the last one (at once when none is still valid).
/// </summary>
public class ShowMarketRandomEventAction : InteractionAction<List<IRandomEvents>>
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(ShowMarketRandomEventAction));

    public override void Action(List<IRandomEvents>? events, Action? callback) =>
        new Walk(this, events ?? [], callback).Next();

    /// <summary>Shows one event and calls <paramref name="next"/> when the player is done with it.</summary>
    protected virtual void Show(IRandomEvents e, Action next)
    {
        var crop = ConfigManager.CropPropertyTable![e.TargetId];
        var context = new OpenRandomEventContext(AtlasName.SpriteKey(AtlasName.FarmItem, crop.PictureId),
            Summary(e, crop.Name.ToString()), e.Message.ToString());
        new OpenRandomEventAction().Action(context, next);
    }

    /// <summary>The popup's one line: a price rise, a fall in percent (rounded half to even), or crops found or lost.</summary>
    public static string Summary(IRandomEvents e, string cropName)
    {
        if (e.Multiple > 0) return string.Format(CultureInfo.InvariantCulture, "{0} 涨价 {1}倍", cropName, e.Multiple - 1);
        if (e.Devisor <= 0)
            return string.Format(CultureInfo.InvariantCulture, e.Added > 0 ? "意外 获得 {0}" : "意外 损失 {0}", cropName);
        var percent = (1f - 1f / e.Devisor) * 100f;
        var rounded = MathF.Round(percent, MidpointRounding.ToEven);
        return string.Format(CultureInfo.InvariantCulture, "{0} 降价 {1}%", cropName, rounded.ToString("F0", CultureInfo.InvariantCulture));
    }

    private sealed class Walk(ShowMarketRandomEventAction owner, List<IRandomEvents> events, Action? callback)
    {
        private readonly MarketService? _market = ResolveMarket();
        private int _index;
        private bool _done;

        public void Next()
        {
            if (_done) return;
            while (_index < events.Count && !IsPresentable(events[_index])) _index++;
            if (_index >= events.Count)
            {
                _done = true;
                callback?.Invoke();
                return;
            }
            var e = events[_index];
            _index++;
            _market!.ApplyRandomEvent(e);
            var step = Once(Next);
            try
            {
                owner.Show(e, step);
            }
            catch (Exception error)
            {
                // The event is applied; a presentation that breaks must not stop the rest of the walk.
                Log.Error("Showing random event " + e.Id.ToString(CultureInfo.InvariantCulture) + " failed", error);
                step();
            }
        }

        private bool IsPresentable(IRandomEvents e)
        {
            if (_market is null) return false;
            if (ConfigManager.CropPropertyTable is not { } crops || !crops.ContainsKey(e.TargetId))
            {
                Log.ErrorFormat("Random event {0} names crop {1}, which the crop table lacks: skipped", e.Id, e.TargetId);
                return false;
            }
            return _market.IsRandomEventValid(e);
        }

        private static Action Once(Action action)
        {
            var ran = false;
            return () =>
            {
                if (ran) return;
                ran = true;
                action();
            };
        }

        private static MarketService? ResolveMarket()
        {
            var context = ApplicationContext.Current;
            var market = context?.GetService<IGameServiceLocator>()?.GetService<MarketService>() ?? context?.GetService<MarketService>();
            if (market is null) Log.Error("No market service: the random events are not applied");
            return market;
        }
    }
}

/// <summary>Once breeding has begun, each event only floats its message; the next follows a second later.</summary>
public class ShowMarketRandomEventActionSimple : ShowMarketRandomEventAction
{
    public const float Interval = 1f;

    protected override void Show(IRandomEvents e, Action next)
    {
        ApplicationContext.Current?.GetService<IFloatingWordService>()?.Show(e.Message.ToString());
        var timers = ApplicationContext.Current?.GetService<ITimerService>();
        if (timers is null)
        {
            next();
            return;
        }
        // On the timer service itself, not a client's: it runs while the farm's timers are paused.
        var task = new DelayedTimerTask(Interval, 0, 1);
        task.OnFired += next;
        timers.AddTimer(task);
    }
}
