namespace Tillvale.Tests.Rules;

/// <summary>The game's content with some tables' rows replaced, loaded as a set of its own.</summary>
internal static class CustomTables
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, ConfigTableSet> Cache = new();

    /// <summary>Each pair: a table name and its data rows (tab-separated), which replace the shipped rows.</summary>
    public static ConfigTableSet With(params (string table, string[] rows)[] replaced)
    {
        var key = string.Join("|", replaced.Select(r => r.table + ":" + string.Join(";", r.rows)));
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
            var source = TestContent.Folder;
            var texts = Directory.GetFiles(source, "*.txt").ToDictionary(f => Path.GetFileName(f)!, File.ReadAllText);
            foreach (var (table, rows) in replaced)
            {
                var lines = texts[table + ".txt"].Split('\n');
                texts[table + ".txt"] = string.Join("\n", lines.Take(2).Concat(rows)) + "\n";
            }

            var set = new ConfigTableSet { FileLoader = name => texts[name] };
            set.LoadAll();
            Cache[key] = set;
            return set;
        }
    }
}

/// <summary>A rules world with the market and the breeding farm, started in the game's order.</summary>
internal sealed class BreedWorld : IDisposable
{
    public readonly RulesWorld World;
    public readonly MarketService Market;
    public readonly BreedService Breed;

    public BreedWorld(BreedService.BreedConfig? config = null, Action<RulesWorld>? beforeStart = null, int seed = 7)
    {
        World = new RulesWorld(seed);
        Market = World.NewMarket();
        Breed = new BreedService(config ?? new BreedService.BreedConfig(), World.CalcPrice, Market);
        World.StartBasics();
        beforeStart?.Invoke(World);
        World.StartServices(Market, Breed);
    }

    public BreedModel Model => Breed.BreedModel;

    public void Dispose() => World.Dispose();
}
