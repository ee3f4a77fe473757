namespace Tillvale.Platform.Storage;

/// <summary>Where the game keeps its files: a --data-dir option, else a setting, else the XDG data home.</summary>
public static class DataPaths
{
    public const string AppFolder = "tillvale";

    /// <summary>
    /// The data folder: <paramref name="option"/> (the command line) first, then <paramref name="setting"/>,
    /// then $XDG_DATA_HOME/tillvale, then ~/.local/share/tillvale.
    /// </summary>
    public static string Resolve(string? option = null, string? setting = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        if (!string.IsNullOrWhiteSpace(setting)) return Path.GetFullPath(setting);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
