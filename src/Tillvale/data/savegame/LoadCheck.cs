using System.Globalization;
using Configs;
using Tillvale.Platform;
using Tillvale.Platform.Logging;

namespace Tillvale.Basic.Savegame;

/// <summary>
/// The checks a model runs on the values it has just read from its record. A record that reads may still hold what
/// the game cannot use (a flipped bit in a count, a cut that leaves a time a thousand years ahead): where the meaning
/// is clear the value is clamped or the entry dropped, and logged; where it is not, <see cref="Unreadable"/> refuses
/// the whole record, which the store then keeps aside as unreadable.
/// </summary>
public static class LoadCheck
{
    private static readonly ILog Log = LogManager.GetLogger("Savegame");

    /// <summary>Now, in Unix seconds, on the game's clock.</summary>
    public static long Now => Engine.Clock.UnixSeconds;

    /// <summary>The tables, when they are loaded; ids are only checked against loaded tables.</summary>
    public static bool HasTables => ConfigManager.IsConfigLoaded;

    /// <summary>Refuses the record: the store keeps it aside and the module starts as in a new game.</summary>
    public static SavegameFormatException Unreadable(string model, string why) => new(model + ": " + why);

    public static int Clamp(int value, int min, int max, string model, string what)
    {
        if (value >= min && value <= max) return value;
        var clamped = value < min ? min : max;
        Mended(model, what, value.ToString(CultureInfo.InvariantCulture), clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    public static long Clamp(long value, long min, long max, string model, string what)
    {
        if (value >= min && value <= max) return value;
        var clamped = value < min ? min : max;
        Mended(model, what, value.ToString(CultureInfo.InvariantCulture), clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    /// <summary>A finite number within its bounds; NaN becomes <paramref name="fallback"/>.</summary>
    public static double Finite(double value, double min, double max, double fallback, string model, string what)
    {
        if (value >= min && value <= max) return value;
        var mended = double.IsNaN(value) ? fallback : value < min ? min : max;
        Mended(model, what, value.ToString("R", CultureInfo.InvariantCulture), mended.ToString("R", CultureInfo.InvariantCulture));
        return mended;
    }

    public static float Finite(float value, float min, float max, float fallback, string model, string what) =>
        (float)Finite((double)value, min, max, fallback, model, what);

    /// <summary>
    /// How far a saved moment may lie past what the clock allows: a clock set by hand, or another time zone's, is
    /// no damage, and a moment a few hours off does no harm.
    /// </summary>
    public const long ClockSlack = 24 * 3600;

    /// <summary>
    /// A saved moment no later than <paramref name="latest"/> (now plus the longest wait it can stand for), give or take
    /// <see cref="ClockSlack"/>; one beyond it cannot have been written by this game's clock and becomes
    /// <paramref name="fallback"/>.
    /// </summary>
    public static long NotAfter(long stamp, long latest, long fallback, string model, string what)
    {
        if (stamp <= latest || stamp - latest <= ClockSlack) return stamp;
        Mended(model, what, Moment(stamp), Moment(fallback));
        return fallback;
    }

    /// <summary>Drops the entries the predicate refuses, each logged; returns how many went.</summary>
    public static int DropWhere<TKey, TValue>(IDictionary<TKey, TValue> entries, Func<TKey, TValue, bool> refused, string model, string what)
        where TKey : notnull
    {
        var bad = entries.Where(e => refused(e.Key, e.Value)).Select(e => e.Key).ToList();
        foreach (var key in bad)
        {
            entries.Remove(key);
            Log.WarnFormat("Savegame {0}: {1} {2} dropped", model, what, key);
        }
        return bad.Count;
    }

    public static int DropWhere<T>(IList<T> entries, Func<T, bool> refused, string model, string what)
    {
        var dropped = 0;
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (!refused(entries[i])) continue;
            Log.WarnFormat("Savegame {0}: {1} {2} dropped", model, what, entries[i]?.ToString() ?? "(none)");
            entries.RemoveAt(i);
            dropped++;
        }
        return dropped;
    }

    private static string Moment(long stamp) =>
        stamp is > -62135596800 and < 253402300800
            ? DateTimeOffset.FromUnixTimeSeconds(stamp).ToString("u", CultureInfo.InvariantCulture)
            : stamp.ToString(CultureInfo.InvariantCulture);

    /// <summary>Logs a value that was read and set right.</summary>
    public static void Mended(string model, string what, string value, string mended) =>
        Log.WarnFormat("Savegame {0}: {1} was {2}, which the game cannot use; it is now {3}", model, what, value, mended);
}
