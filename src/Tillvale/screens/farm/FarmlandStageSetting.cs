using System.Globalization;
using System.Numerics;
using Tillvale.Common;
using Tillvale.Platform.Logging;

namespace Tillvale.View.Farm;

/// <summary>The farm page's look for one number of plots: entry n − 1 of the settings is used for n plots.</summary>
public sealed class FarmlandStageSetting
{
    /// <summary>The factor on the width of the page canvas's reference resolution.</summary>
    public float Scale { get; init; } = 1;

    /// <summary>Where the farmer stands idle.</summary>
    public TransformHandle CharacterPosition { get; init; } = new();

    public string? Background { get; init; }

    public string? Ground { get; init; }

    /// <summary>The local position of the plots' parent.</summary>
    public Vector3 GroundPosition { get; init; }

    /// <summary>The land picture of each plot, by plot index.</summary>
    public IReadOnlyList<string> Farmlands { get; init; } = [];

    /// <summary>The local position of each plot, by plot index.</summary>
    public IReadOnlyList<Vector3> FarmlandPosition { get; init; } = [];

    /// <summary>True: the farmer wears the Gray skin; false: the Colored one.</summary>
    public bool GrayCharacter { get; init; }

    /// <summary>The plot count the row was written for.</summary>
    public int PlotCount { get; init; }
}

/// <summary>
/// The stage settings the game ships (content/farm/stages.tsv, built into the game), and their reader. A broken row is
/// logged and left out; without any row the page gets one plain setting, so the farm still shows.
/// </summary>
public static class FarmlandStageSettings
{
    public const string ResourceName = "Tillvale.farm.stages.tsv";
    private static readonly ILog Log = LogManager.GetLogger(typeof(FarmlandStageSettings));
    private static readonly Lazy<IReadOnlyList<FarmlandStageSetting>> _shipped = new(LoadShipped);

    private static readonly string[] Columns =
    [
        "PlotCount", "Scale", "CharacterPosition", "CharacterScale", "Background", "Ground", "GroundPosition", "Farmlands",
        "FarmlandPositions", "GrayCharacter",
    ];

    public static IReadOnlyList<FarmlandStageSetting> Shipped => _shipped.Value;

    /// <summary>What the page uses when no setting could be read: the plots in a column, no pictures.</summary>
    public static FarmlandStageSetting Plain { get; } = new()
    {
        PlotCount = 3,
        FarmlandPosition = [new Vector3(0, 260, 0), new Vector3(0, 0, 0), new Vector3(0, -260, 0)],
    };

    /// <summary>The settings of a file, in row order; every fault found is added to <paramref name="faults"/> and logged.</summary>
    public static List<FarmlandStageSetting> Parse(string text, List<string>? faults = null, string source = "stages.tsv")
    {
        var settings = new List<FarmlandStageSetting>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#') || line.StartsWith(Columns[0] + "\t", StringComparison.Ordinal)) continue;
            var cells = line.Split('\t');
            var fault = cells.Length == Columns.Length ? null : "it has " + cells.Length + " cells, not " + Columns.Length;
            var setting = fault is null ? ParseRow(cells, out fault) : null;
            if (setting is null)
            {
                var message = string.Format(CultureInfo.InvariantCulture, "{0} line {1}: {2}; the row is left out", source, lineNo, fault);
                Log.Error(message);
                faults?.Add(message);
                continue;
            }
            settings.Add(setting);
        }
        return settings;
    }

    private static FarmlandStageSetting? ParseRow(string[] c, out string? fault)
    {
        fault = null;
        if (!int.TryParse(c[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) || count < 1) fault = "PlotCount is not a count";
        else if (!TryFloat(c[1], out var scale) || scale <= 0) fault = "Scale is not a positive number";
        else if (!TryPoint(c[2], out var character)) fault = "CharacterPosition is not x,y";
        else if (!TryFloat(c[3], out var characterScale) || characterScale <= 0) fault = "CharacterScale is not a positive number";
        else if (!TryPoint(c[6], out var ground)) fault = "GroundPosition is not x,y";
        else if (!bool.TryParse(c[9], out var gray)) fault = "GrayCharacter is neither true nor false";
        else
        {
            var lands = List(c[7]);
            var points = List(c[8]);
            var positions = new List<Vector3>();
            foreach (var p in points)
            {
                if (!TryPoint(p, out var v))
                {
                    fault = "FarmlandPositions holds \"" + p + "\", not x,y";
                    return null;
                }
                positions.Add(v);
            }
            return new FarmlandStageSetting
            {
                PlotCount = count,
                Scale = scale,
                CharacterPosition = new TransformHandle { Position = character, Scale = new Vector3(characterScale, characterScale, 1) },
                Background = Blank(c[4]),
                Ground = Blank(c[5]),
                GroundPosition = ground,
                Farmlands = lands,
                FarmlandPosition = positions,
                GrayCharacter = gray,
            };
        }
        return null;
    }

    private static string? Blank(string cell) => cell.Trim().Length == 0 ? null : cell.Trim();

    private static List<string> List(string cell) =>
        cell.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryPoint(string text, out Vector3 point)
    {
        point = default;
        var parts = text.Split(',');
        if (parts.Length != 2 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y)) return false;
        point = new Vector3(x, y, 0);
        return true;
    }

    private static IReadOnlyList<FarmlandStageSetting> LoadShipped()
    {
        using var stream = typeof(FarmlandStageSettings).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
        {
            Log.Error("The farm's stage settings are not built into the game; the page uses a plain layout");
            return [Plain];
        }
        using var reader = new StreamReader(stream);
        var settings = Parse(reader.ReadToEnd());
        if (settings.Count == 0)
        {
            Log.Error("The farm's stage settings hold no usable row; the page uses a plain layout");
            return [Plain];
        }
        return settings;
    }
}
