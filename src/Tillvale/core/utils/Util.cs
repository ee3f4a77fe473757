using System.Globalization;

namespace Tillvale.Common;

/// <summary>Money and countdown texts.</summary>
public static partial class Util
{
    private static readonly double[] _bands = MakeBands();
    private static readonly string[] _suffixes = ["元", "万", "亿", "兆", "AA", "BB", "CC", "DD", "EE", "FF", "GG"];

    /// <summary>What <see cref="NumFormatG6"/> shows for a value that is no number.</summary>
    public const string NotANumberText = "--";

    /// <summary>What <see cref="NumFormatG6"/> shows for a value past the largest number (with "-" below the smallest).</summary>
    public const string InfinityText = "无穷大";

    /// <summary>
    /// Bands of ten thousand with their suffix, two decimals at most, six significant digits.
    /// The band is picked before rounding, so a value just below a bound can read 10000 of the lower band.
    /// </summary>
    public static string NumFormatG6(double number)
    {
        // No band fits these: raw they read "NaNGG" and "InfinityGG".
        if (double.IsNaN(number)) return NotANumberText;
        if (double.IsInfinity(number)) return number > 0 ? InfinityText : "-" + InfinityText;
        var magnitude = Math.Abs(number);
        var band = _bands.Length - 1;
        for (var k = 1; k < _bands.Length; k++)
        {
            if (magnitude < _bands[k])
            {
                band = k - 1;
                break;
            }
        }
        var value = number / _bands[band];
        if (Math.Abs(value) < 1e16) value = Math.Round(value * 100, MidpointRounding.ToEven) / 100;
        if (value == 0) value = 0; // no "-0"
        return value.ToString("G6", CultureInfo.InvariantCulture) + _suffixes[band];
    }

    /// <summary>
    /// A due time brought within one interval of now: a clock set back or corrected leaves a saved due time hours
    /// ahead, which no minutes-and-seconds countdown can show and no player should wait for.
    /// </summary>
    public static long DueWithin(long due, long now, long interval) => due - now > interval ? now + interval : due;

    /// <summary>Minutes and seconds ("02:05"); hours and days are dropped, below zero reads as zero.</summary>
    public static string TimeFormatMS(int time)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, time));
        return TimeFormat(t.Minutes) + ":" + TimeFormat(t.Seconds);
    }

    /// <summary>Hours, minutes and seconds ("1:02:05"); days are dropped, below zero reads as zero.</summary>
    public static string TimeFormatHMS(int time)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, time));
        return t.Hours.ToString(CultureInfo.InvariantCulture) + ":" + TimeFormat(t.Minutes) + ":" + TimeFormat(t.Seconds);
    }

    private static string TimeFormat(int num) =>
        num > 9 ? num.ToString(CultureInfo.InvariantCulture) : "0" + num.ToString(CultureInfo.InvariantCulture);

    private static double[] MakeBands()
    {
        // Multiplied step by step, as the bounds have always been: the upper ones fall one unit short of 1e32, 1e36, 1e40.
        var bands = new double[11];
        bands[0] = 1;
        for (var k = 1; k < bands.Length; k++) bands[k] = bands[k - 1] * 10000;
        return bands;
    }
}
