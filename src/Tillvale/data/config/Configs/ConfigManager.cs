using Ovix.ConfigTool;

namespace Configs;

/// <summary>Gives a table file's text by its file name ("CropProperty.txt").</summary>
public delegate string? ConfigFileLoader(string fileName);

/// <summary>
/// The 15 tables in their load order, with the file source they read from. <see cref="ConfigManager"/> holds the
/// game's one set; tests build their own.
/// </summary>
public sealed partial class ConfigTableSet
{
    private readonly object _gate = new();

    public ConfigFileLoader? FileLoader { get; set; }

    public bool IsConfigLoaded { get; set; }

    // The tables themselves, their construction in load order and their properties are generated from Tables.schema.
    public IReadOnlyList<IConfigTable> Tables { get; }

    public bool AllLoaded => Tables.All(t => t.IsLoaded);

    /// <summary>
    /// Loads every table that is not loaded yet, in order; the first failure stops here and is thrown as a
    /// <see cref="ConfigLoadException"/> naming the table (and the row and column when a cell is wrong).
    /// </summary>
    public void LoadAll()
    {
        lock (_gate)
        {
            foreach (var table in Tables)
            {
                if (table.IsLoaded) continue;
                try
                {
                    var text = LoadConfigFile(table.Name + ".txt");
                    if (table is IConfigTableText direct) direct.LoadText(true, text);
                    else table.Load(true, text);
                }
                catch (ConfigLoadException)
                {
                    throw;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
                {
                    throw new ConfigLoadException(table.Name, $"Config table {table.Name}: {e.Message}", e);
                }
            }
        }
    }

    public string? LoadConfigFile(string fileName) =>
        FileLoader is { } loader ? loader(fileName) : ConfigManager.DefaultFileLoader(fileName);

    /// <summary>A new set loaded from the plain table files of <paramref name="folder"/>; a failure throws.</summary>
    public static ConfigTableSet LoadFolder(string folder)
    {
        var set = new ConfigTableSet { FileLoader = name => File.ReadAllText(Path.Combine(folder, name)) };
        set.LoadAll();
        return set;
    }

    private static readonly Lazy<ConfigTableSet> _shipped =
        new(() => LoadFolder(Tillvale.Scripts.ConfigLoader.ResolveRootPath("content")));

    /// <summary>
    /// The game's own content, loaded once from the sources' content folder (found from the program's folder
    /// upwards). Read-only once loaded, so tests may share it: <c>using var _ = ConfigManager.Use(ConfigTableSet.Shipped);</c>
    /// </summary>
    public static ConfigTableSet Shipped => _shipped.Value;
}

/// <summary>Loads a table from a text, without asking the set's file source again.</summary>
internal interface IConfigTableText
{
    void LoadText(bool @override, string? text);
}

/// <summary>The game's configuration tables. Read them through the table and row interfaces only.</summary>
public static partial class ConfigManager
{
    private static readonly Lazy<ConfigTableSet> _default = new(() => new ConfigTableSet());
    private static readonly Tillvale.Platform.FlowSlot<ConfigTableSet> _scoped = new("table set");

    /// <summary>The game's table set (created on first use).</summary>
    public static ConfigTableSet Default => _default.Value;

    /// <summary>The set the static members serve: the one of an enclosing <see cref="Use"/>, else the game's.</summary>
    public static ConfigTableSet Current => _scoped.Value ?? Default;

    /// <summary>Serves <paramref name="tables"/> in this flow of execution until the result is disposed (tests).</summary>
    public static IDisposable Use(ConfigTableSet tables) => _scoped.Use(tables);

    public static ConfigFileLoader? FileLoader
    {
        get => Current.FileLoader;
        set => Current.FileLoader = value;
    }

    public static bool IsConfigLoaded
    {
        get => Current.IsConfigLoaded;
        set => Current.IsConfigLoaded = value;
    }

    // One accessor per table, generated from Tables.schema.

    public static IReadOnlyList<IConfigTable> ConfigTables => Initialized().Tables;

    /// <summary>Creates the tables, empty and not loaded (also done by the first access).</summary>
    public static void Initialize() => _ = Current;

    /// <see cref="ConfigTableSet.LoadAll"/>
    public static void LoadAll() => Initialized().LoadAll();

    public static string? LoadConfigFile(string fileName) => Current.LoadConfigFile(fileName);

    /// <summary>The file in the folder "Configs" of the application's folder.</summary>
    public static string DefaultFileLoader(string configName) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Configs", configName));

    private static ConfigTableSet Initialized() => Current;
}
