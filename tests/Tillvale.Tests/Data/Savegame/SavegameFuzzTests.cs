using System.Collections.Concurrent;
using Tillvale.Tests.Game.Playthrough;
using log4net.Appender;
using log4net.Core;
using log4net.Repository.Hierarchy;
using Tillvale.Platform.Logging;
using Tillvale.Scripts;

namespace Tillvale.Tests.Data.Savegame;

/// <summary>
/// Every module record of a late-game savegame damaged in turn (bits flipped, cut short, bytes added), and the whole
/// game started on it: it must start, play a minute, save and start again, and never hold a value its rules refuse.
/// </summary>
[LongProof(2)]
public sealed class SavegameFuzzTests(ITestOutputHelper output)
{
    // Its settings: TILLVALE_SAVEFUZZ_CASES (cases a module), TILLVALE_SAVEFUZZ_SEED (repeats a run).
    private const string Name = "SAVEFUZZ";

    // Cases are whole games of their own and run side by side.
    private const int Workers = 4;

    // Bounded in frames, not in seconds: a start-up that has not shown the game after this many frames never will.
    private const int BootFrames = 3000;

    // A minute of play in half-second frames.
    private const int PlayFrames = 120;
    private const float PlayFrame = 0.5f;

    // Only the last resort against a frame that never ends: a case takes well under a second here, so a machine ten
    // times slower stays far inside it.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(90);

    private static readonly Lazy<LateSave> Late = new(LateSave.Play, LazyThreadSafetyMode.ExecutionAndPublication);

    [Fact]
    public void EveryDamagedRecordStartsPlaysSavesAndLoadsWithinItsModelsRules()
    {
        var cases = LongProofs.Size(Name, "CASES", 200, 2_000);
        var seed = LongProofs.Seed(Name, output);
        output.WriteLine($"{cases} cases a module (TILLVALE_{Name}_CASES sets it)");
        var late = Late.Value;
        var baseline = FuzzCase.Run(late.Entries, late.Now);
        Assert.True(baseline.Kind == Outcome.Fine, "The undamaged late-game save itself fails: " + baseline.Detail);

        var random = new EngineRandom(seed);
        var tally = new List<(string Module, ConcurrentDictionary<Outcome, int> Counts, ConcurrentQueue<string> Examples)>();
        foreach (var module in late.Modules)
        {
            var counts = new ConcurrentDictionary<Outcome, int>(Enum.GetValues<Outcome>().ToDictionary(o => o, _ => 0));
            var examples = new ConcurrentQueue<string>();
            var good = Convert.FromBase64String(late.Entries["Savegame." + module].Text!);
            // The damage is drawn in order from the seed, so a seed gives the same cases however they are run.
            var damaged = Enumerable.Range(0, cases).Select(i => Damage(good, i % 3, random)).ToList();
            var hung = 0;
            Parallel.ForEach(damaged, new ParallelOptions { MaxDegreeOfParallelism = Workers }, c =>
            {
                // A frame that never ends keeps its thread: one is enough to know.
                if (Volatile.Read(ref hung) != 0) return;
                var entries = new Dictionary<string, Entry>(late.Entries) { ["Savegame." + module] = new(Convert.ToBase64String(c.Bytes), null) };
                var result = FuzzCase.Run(entries, late.Now);
                counts.AddOrUpdate(result.Kind, 1, (_, v) => v + 1);
                if (result.Kind != Outcome.Fine && examples.Count < 3) examples.Enqueue(result.Kind + " after " + c.How + ": " + result.Detail);
                if (result.Kind == Outcome.Hang) Interlocked.Exchange(ref hung, 1);
            });
            tally.Add((module, counts, examples));
        }

        var table = new System.Text.StringBuilder("module: hangs, start-up failures, exceptions, rule-breaking values, fine\n");
        foreach (var (module, counts, examples) in tally)
        {
            table.Append(CultureInfo.InvariantCulture, $"{module}: {counts[Outcome.Hang]}, {counts[Outcome.StartUpFailure]}, {counts[Outcome.Exception]}, {counts[Outcome.RuleBroken]}, {counts[Outcome.Fine]}\n");
            foreach (var example in examples) table.Append("    ").Append(example).Append('\n');
        }
        output.WriteLine(table.ToString());
        Assert.True(tally.All(t => t.Counts[Outcome.Fine] == t.Counts.Values.Sum()), LongProofs.Repeat(Name, seed) + "\n" + table);
    }

    private static (byte[] Bytes, string How) Damage(byte[] good, int kind, EngineRandom random)
    {
        // The version at the head is left as it is: what is fuzzed is the module's fields.
        const int head = 7;
        switch (kind)
        {
            case 0:
            {
                var bytes = (byte[])good.Clone();
                var flips = random.Range(1, 4);
                var at = new List<string>();
                for (var f = 0; f < flips && bytes.Length > head; f++)
                {
                    var i = random.Range(head, bytes.Length);
                    var bit = random.Range(0, 8);
                    bytes[i] ^= (byte)(1 << bit);
                    at.Add(i + ":" + bit);
                }
                return (bytes, "flipping " + string.Join(",", at));
            }
            case 1:
            {
                var length = random.Range(Math.Min(head, good.Length), good.Length);
                return (good[..length], "cutting to " + length + " of " + good.Length + " bytes");
            }
            default:
            {
                var extra = new byte[random.Range(1, 64)];
                for (var b = 0; b < extra.Length; b++) extra[b] = (byte)random.Range(0, 256);
                return ([.. good, .. extra], "adding " + extra.Length + " bytes");
            }
        }
    }

    internal enum Outcome
    {
        Fine,
        Hang,
        StartUpFailure,
        Exception,
        RuleBroken,
    }

    /// <summary>One entry of the store: a text, or else a number.</summary>
    internal sealed record Entry(string? Text, int? Number);

    /// <summary>A savegame at Mars, made by the playthrough bot through the game's own screens.</summary>
    private sealed record LateSave(Dictionary<string, Entry> Entries, IReadOnlyList<string> Modules, DateTime Now)
    {
        public static LateSave Play()
        {
            using var bot = new PlaythroughBot();
            bot.PlayUntil(() => bot.InBreeding, "the breeding farm", TimeSpan.FromHours(2));
            bot.PlayUntil(() => bot.Player.Player.GetCurrLocationId() >= LocationType.Mars, "Mars", TimeSpan.FromHours(6));
            bot.Host.Step(600, 0.1f);
            var now = bot.Host.Clock.UtcNow;
            bot.Host.Quit();
            var entries = bot.Store.Keys.ToDictionary(k => k,
                k => bot.Store.GetString(k) is { } text ? new Entry(text, null) : new Entry(null, bot.Store.GetInt(k)));
            var modules = entries.Keys
                .Where(k => k.StartsWith("Savegame.", StringComparison.Ordinal) && k.Count(c => c == '.') == 1 && k != "Savegame._KEYS_")
                .Select(k => k["Savegame.".Length..])
                .Where(m => entries["Savegame." + m].Text is { Length: > 0 })
                .Order(StringComparer.Ordinal)
                .ToList();
            return new LateSave(entries, modules, now);
        }
    }

    /// <summary>The game started on a store, a minute played, quit (which saves) and started again.</summary>
    internal static class FuzzCase
    {
        public static (Outcome Kind, string Detail) Run(Dictionary<string, Entry> entries, DateTime now)
        {
            (Outcome, string) hang = (Outcome.Hang, "no frame ended within " + HangGuard.TotalSeconds + " s");
            var result = hang;
            var thread = new Thread(() => result = RunHere(entries, now), 16 * 1024 * 1024) { IsBackground = true, Name = "savegame fuzz case" };
            thread.Start();
            // A thread stuck in an endless frame cannot be stopped; it is left to end with the test run.
            return thread.Join(HangGuard) ? result : hang;
        }

        private static (Outcome, string) RunHere(Dictionary<string, Entry> entries, DateTime now)
        {
            var store = new MemoryKeyValueStore("Savegame");
            foreach (var (key, entry) in entries)
            {
                if (entry.Text is { } text) store.SetString(key, text);
                else store.SetInt(key, entry.Number ?? 0);
            }
            var wall = new ManualWallClock(now.AddMinutes(1));
            using var errors = ThreadErrors.Watch();
            try
            {
                using (var world = new GameWorld(store, clock: new GameClock(wall)))
                {
                    if (Boot(world) is { } failed) return failed;
                    if (errors.First is { } error) return (Outcome.Exception, "at start: " + error);
                    if (ModelRules.Broken(wall.UtcNow) is { Count: > 0 } broken) return (Outcome.RuleBroken, "after loading: " + string.Join("; ", broken));
                    world.Host.Step(PlayFrames, PlayFrame);
                    if (errors.First is { } played) return (Outcome.Exception, "in play: " + played);
                    world.Host.Quit();
                }
                using (var again = new GameWorld(store, clock: new GameClock(wall)))
                {
                    if (Boot(again) is { } failed) return (failed.Item1, "at the second start: " + failed.Item2);
                    if (errors.First is { } error) return (Outcome.Exception, "at the second start: " + error);
                    if (ModelRules.Broken(wall.UtcNow) is { Count: > 0 } broken) return (Outcome.RuleBroken, "after loading again: " + string.Join("; ", broken));
                    again.Host.Quit();
                }
                return errors.First is { } quit ? (Outcome.Exception, "at quit: " + quit) : (Outcome.Fine, "");
            }
            catch (Exception e)
            {
                return (Outcome.Exception, e.GetType().Name + ": " + e.Message);
            }
        }

        private static (Outcome, string)? Boot(GameWorld world)
        {
            world.BootEntry();
            for (var frame = 0; frame < BootFrames; frame++)
            {
                if (StartUp.Failure is { } failure) return (Outcome.StartUpFailure, failure + " " + StartUp.FailureDetail);
                if (world.Entry is { IsLoadingFinished: true }) return null;
                world.Host.Step();
            }
            return (Outcome.Hang, "the game was not shown after " + BootFrames + " frames");
        }
    }

    /// <summary>The errors logged with an exception on one thread: what the game caught but did not expect.</summary>
    internal sealed class ThreadErrors : IDisposable
    {
        private static readonly ConcurrentDictionary<int, ThreadErrors> Watched = new();
        private static readonly object Gate = new();
        private static bool _installed;
        private readonly int _thread = Environment.CurrentManagedThreadId;

        public string? First { get; private set; }

        public static ThreadErrors Watch()
        {
            lock (Gate)
            {
                if (!_installed)
                {
                    var hierarchy = (Hierarchy)LogManager.Repository;
                    hierarchy.Root.AddAppender(new Appender { Name = "savegame-fuzz" });
                    if (hierarchy.Root.Level is null || hierarchy.Root.Level > Level.Error) hierarchy.Root.Level = Level.Error;
                    hierarchy.Configured = true;
                    _installed = true;
                }
            }
            var watch = new ThreadErrors();
            Watched[watch._thread] = watch;
            return watch;
        }

        public void Dispose() => Watched.TryRemove(_thread, out _);

        private sealed class Appender : AppenderSkeleton
        {
            protected override void Append(LoggingEvent e)
            {
                if (e.ExceptionObject is null || e.Level < Level.Error) return;
                if (!Watched.TryGetValue(Environment.CurrentManagedThreadId, out var watch) || watch.First is not null) return;
                watch.First = e.RenderedMessage + ": " + e.ExceptionObject.GetType().Name + ": " + e.ExceptionObject.Message
                              + " " + e.ExceptionObject.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
            }
        }
    }
}
