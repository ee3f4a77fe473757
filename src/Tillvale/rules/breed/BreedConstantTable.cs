/*
 * Gathers the breeding farm's fixed numbers and turns local midnights into Unix seconds. The
 * models store such a midnight beside a daily count and compare it with the current one to decide
 * on a refill.
 */
using Tillvale.Platform;

namespace Tillvale.Logic.Breed;

/// <summary>Named constants of the breeding farm, shared by its rules and screens.</summary>
public static class BreedConstantTable
{
    public const int BirdID = 3001;
    public const int PigID = 3002;
    public const int IronmanID = 3007;
    public const int PigPowingTutorialLevel = 30;
    public const int PigExpectedValueLevel = 110;
    public const int IronmanLevel = 300;
    /// <summary>
    /// In hours: 0.5 * 60 * 60 gives a buff of 1800 seconds.
    /// </summary>
    public const float ADDoublePeriod = 0.5f;
    public const float ADDoubleMultiple = 2.0f;
    public const int PickMaxTime = 4;
    public const int MinSeedNum = 2;
    public const int MaxSeedNum = 3;
    public const int GetRewardTime = 180;
    public const int ADRewardMaxTimes = 5;
    public const int ADRewardFirstShowInterval = 60;
    public const int ADRewardShowInterval = 300;
    public const int ADRewardHideInterval = 60;
    public const int ADrewaedAnimationInterval = 3;
}

/// <summary>Local midnights as Unix seconds, for the daily counts.</summary>
public static class BreedClock
{
    /// <summary>Today's local midnight.</summary>
    public static long Today
    {
        get
        {
            var clock = Engine.Clock;
            // ConvertTimeToUtc throws when a date's kind contradicts the given zone, so the kind
            // is cleared first. At UTC+2, local midnight becomes 22:00 UTC of the day before.
            var midnight = DateTime.SpecifyKind(clock.LocalNow.Date, DateTimeKind.Unspecified);
            return ToUnix(TimeZoneInfo.ConvertTimeToUtc(midnight, clock.Wall.TimeZone));
        }
    }

    /// <summary>The next local midnight.</summary>
    public static long NextMidnight => ToUnix(Engine.Clock.NextLocalMidnightUtc);

    private static long ToUnix(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;
}
