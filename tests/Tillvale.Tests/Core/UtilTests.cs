/*
 * Checks the static helpers for number and time text, random draws, the clock, command lookup and
 * building objects from services. RandomUtil and TimeUtil hold process-wide state, so each test
 * that replaces it does so in a scope or undoes it before it ends. Engine.Use supplies a manual
 * clock and a seeded generator, which makes the values repeatable. Small private types serve as
 * generators, commands and constructor samples.
 */
using Tillvale.Common;
using ICommand = Tillvale.Common.ICommand;

namespace Tillvale.Tests.Core;

public class UtilTests
{
    /// <summary>
    /// Shows that the unit is picked from the unrounded value: 99999999 is 9999.9999万, and six
    /// significant digits then turn it into 10000万 rather than 1亿. Letter units start with AA at
    /// 1e16 and stop at GG, which is 1e40, so 1e47 falls back to an exponent: 1e47 / 1e40 = 1E+07.
    /// </summary>
    [Theory]
    [InlineData(0d, "0元")]
    [InlineData(1234.567, "1234.57元")]
    [InlineData(9999.999, "10000元")]
    [InlineData(10000d, "1万")]
    [InlineData(12345d, "1.23万")]
    [InlineData(99999999d, "10000万")]
    [InlineData(123456789d, "1.23亿")]
    [InlineData(-12345d, "-1.23万")]
    [InlineData(1e16, "1AA")]
    [InlineData(9.999999999999999e31, "1EE")]
    [InlineData(1e32, "1EE")]
    [InlineData(1e47, "1E+07GG")]
    [InlineData(-0.001, "0元")]
    [InlineData(double.NaN, "--")]
    [InlineData(double.PositiveInfinity, "无穷大")]
    [InlineData(double.NegativeInfinity, "-无穷大")]
    [InlineData(double.MaxValue, "1.79769E+268GG")]
    public void NumFormatG6(double number, string expected) => Assert.Equal(expected, Util.NumFormatG6(number));

    [Fact]
    public void NumFormatG6IgnoresThePlayersCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // The culture is changed for the running thread, so the finally block must put it back
        // even when an assertion fails. German uses a decimal comma, which would show up as
        // 1234,57 if the formatter followed the culture.
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1234.57元", Util.NumFormatG6(1234.567));
            Assert.Equal("1:02:05", Util.TimeFormatHMS(3725));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Hours are dropped, not carried into the minutes: 3725 s is 1 h 2 min 5 s and gives 02:05,
    /// while 3600 wraps to 00:00. Negative input gives zero, down to int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(9, "00:09")]
    [InlineData(10, "00:10")]
    [InlineData(59, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(3600, "00:00")]
    [InlineData(3725, "02:05")]
    [InlineData(-1, "00:00")]
    [InlineData(int.MinValue, "00:00")]
    public void TimeFormatMS(int seconds, string expected) => Assert.Equal(expected, Util.TimeFormatMS(seconds));

    /// <summary>
    /// Days are dropped in the same way: 90061 = 86400 + 3661, which leaves 1:01:01. The hour has
    /// no leading zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(3725, "1:02:05")]
    [InlineData(90061, "1:01:01")]
    [InlineData(-5, "0:00:00")]
    public void TimeFormatHMS(int seconds, string expected) => Assert.Equal(expected, Util.TimeFormatHMS(seconds));

    [Fact]
    public void RandomUtilUsesTheEngineGeneratorWithItsRanges()
    {
        using var _ = Engine.Use(new GameClock(new ManualWallClock(0)), new EngineRandom(7));
        for (var i = 0; i < 500; i++)
        {
            var v = RandomUtil.Value;
            Assert.InRange(v, 0f, 1f);
            Assert.InRange(RandomUtil.Range(2f, 3f), 2f, 3f);
            // The integer upper bound is exclusive, so Range(2, 4) may give only 2 or 3, whereas
            // InRange includes both of its ends.
            Assert.InRange(RandomUtil.Range(2, 4), 2, 3);
        }
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, RandomUtil.Range(5, 5));
    }

    /// <summary>
    /// Gives predictable answers: the float range returns its upper bound, and the integer range
    /// returns the index, capped at the last valid one. With index 2, three elements give position
    /// 2 ("c") and two elements give position 1 (20).
    /// </summary>
    private sealed class FixedRandom(float value, int index) : IRandom
    {
        public float Value => value;

        public float Range(float minInclusive, float maxExclusive) => maxExclusive;

        public int Range(int minInclusive, int maxExclusive) => Math.Min(index, maxExclusive - 1);
    }

    [Fact]
    public void RandomSourceCanBeReplacedAndRestored()
    {
        using (RandomUtil.Use(new FixedRandom(1f, 2)))
        {
            Assert.Equal(1f, RandomUtil.Value);
            Assert.Equal(3f, RandomUtil.Range(2f, 3f));
            Assert.Equal("c", RandomUtil.RandomElement(new[] { "a", "b", "c" }));
            Assert.Equal(20, RandomUtil.RandomElement((IList<int>)[10, 20]));
            RandomUtil.SetImplementation(new FixedRandom(0f, 0));
            Assert.Equal(0f, RandomUtil.Value);
            // Null hands the draws back to the engine's generator. A fresh EngineRandom with the
            // same seed must then give the same first value, so nothing may draw from the engine
            // before the comparison.
            RandomUtil.SetImplementation(null);
            using var engine = Engine.Use(new GameClock(new ManualWallClock(0)), new EngineRandom(1));
            Assert.Equal(new EngineRandom(1).Value, RandomUtil.Value);
        }
    }

    [Fact]
    public void TimeUtilReadsTheFetcherAndNullRestoresTheEngineClock()
    {
        using var _ = Engine.Use(new GameClock(new ManualWallClock(1_700_000_000)), new EngineRandom(1));
        Assert.Equal(1_700_000_000L, TimeUtil.GetNowTimeStamp());
        // Half a second past the epoch's first second: 1500 in milliseconds, cut down to 1 in
        // whole seconds.
        var fixedMoment = new DateTime(1970, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc);
        TimeUtil.FetchNowDateTime = () => fixedMoment;
        try
        {
            Assert.Equal(1500L, TimeUtil.GetNowTimeStampMS());
            Assert.Equal(1L, TimeUtil.GetNowTimeStamp());
        }
        finally
        {
            // The fetcher is static and would leak into later tests. Null also makes TimeUtil read
            // the engine clock again, which the last assertion relies on.
            TimeUtil.FetchNowDateTime = null!;
        }
        Assert.Equal(1_700_000_000_000L, TimeUtil.GetNowTimeStampMS());
    }

    private sealed class NamedCommand(string receiver) : ICommand
    {
        public string Receiver => receiver;
        public bool IsAsync => false;
        public void Execute() { }
        public void Execute(Action? callback) => callback?.Invoke();
    }

    /// <summary>
    /// Lookup is case-sensitive and goes by registration order. Removing the first command uncovers
    /// the second, so a duplicate receiver is kept, not rejected or overwritten.
    /// </summary>
    [Fact]
    public void CommandManagerFindsTheFirstRegisteredReceiver()
    {
        var manager = new CommandManager();
        var first = new NamedCommand("Fertilize");
        var second = new NamedCommand("Fertilize");
        manager.Register(first);
        manager.Register(second);
        Assert.Same(first, manager.FindCommand("Fertilize"));
        Assert.Null(manager.FindCommand("fertilize"));
        manager.UnRegister(first);
        Assert.Same(second, manager.FindCommand("Fertilize"));
        manager.UnRegister(second);
        Assert.Null(manager.FindCommand("Fertilize"));
    }

    public sealed class NeedsMessenger(Tillvale.Platform.Mvvm.IMessenger messenger)
    {
        public Tillvale.Platform.Mvvm.IMessenger Messenger { get; } = messenger;
    }

    public sealed class TwoConstructors
    {
        public TwoConstructors() { }
        public TwoConstructors(int _) { }
    }

    /// <summary>
    /// The fixture must be alive while the instance is built, because the messenger argument comes
    /// from its services. A type with two public constructors is refused, even though one of them
    /// needs no arguments.
    /// </summary>
    [Fact]
    public void ActivatorFillsTheOneConstructorFromServices()
    {
        using var fixture = new CoreFixture();
        Assert.Same(fixture.Messenger, ActivatorUtils.CreateInstance<NeedsMessenger>().Messenger);
        var e = Assert.Throws<ArgumentException>(() => ActivatorUtils.CreateInstance<TwoConstructors>());
        Assert.Equal("Instance Type must have only one constructors", e.Message);
    }
}
