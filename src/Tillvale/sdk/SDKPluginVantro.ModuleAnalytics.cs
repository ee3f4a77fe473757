/*
 * Forwards player ids, events and counters to the SDK, turning event parameters into JSON with
 * ToJson.
 */
using System.Globalization;
using Ovix.Portkit.Modules;
using Ovix.Portkit.Vantro;

namespace Ovix.Portkit;

public partial class SDKPluginVantro
{
    public sealed class ModuleAnalytics(IVantroSdk sdk) : VantroModule, IAnalytics
    {
        public override string Name => "Vantro Analytics";

        public void SetAnalyticsId(string id)
        {
            Log("SetAnalyticsId " + Mask(id));
            sdk.SetAnalyticsUserUniqueId(id);
        }

        public void ReportEvent(string eventName, IDictionary<string, string> data)
        {
            Log("ReportEvent " + eventName);
            // The prefix is added here, so ReportEvent("click", data) reaches the SDK as
            // vantro_game_click.
            sdk.ReportAnalyticsEvent(EventPrefix + eventName, ToJson(data));
        }

        public void ReportCounter(string eventName, int count)
        {
            Log("ReportCounter " + eventName);
            // The name goes out without EventPrefix, and a count of 3 becomes the string member
            // "count":"3".
            sdk.ReportAnalyticsEvent(eventName, ToJson([new("count", count.ToString(CultureInfo.InvariantCulture))]));
        }
    }
}
