using System.Text.Json;
using Ovix.ConfigTool;

namespace Tillvale.Scripts;

/// <summary>
/// The loader's settings shipped with the build (Settings/config.json next to the game): the folder of the plain
/// tables, the asset label of the encrypted ones, and the cipher key (32 ASCII characters) and vector (16).
/// </summary>
public sealed class ConfigLoaderSettings
{
    public const string FileName = "config.json";

    public string RootPath { get; set; } = "content";

    public string AssetLabel { get; set; } = "Configs";

    public string Key { get; set; } = "";

    public string Iv { get; set; } = "";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Settings", FileName);

    /// <summary>Reads and checks the settings file; a missing file or a bad value is an error naming it.</summary>
    public static ConfigLoaderSettings Load(string path)
    {
        ConfigLoaderSettings settings;
        try
        {
            var file = Tillvale.Common.SettingsFile.Read(path, ignoreCase: true);
            var defaults = new ConfigLoaderSettings();
            settings = new ConfigLoaderSettings
            {
                RootPath = file.String(nameof(RootPath), defaults.RootPath),
                AssetLabel = file.String(nameof(AssetLabel), defaults.AssetLabel),
                Key = file.String(nameof(Key), defaults.Key),
                Iv = file.String(nameof(Iv), defaults.Iv),
            };
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new ConfigLoadException("settings", $"Config loader settings {path}: {e.Message}", e);
        }
        settings.Check(path);
        return settings;
    }

    public void Check(string origin)
    {
        if (Key.Length != 32 || !Key.All(char.IsAscii))
            throw new ConfigLoadException("settings", $"Config loader settings {origin}: Key must be 32 ASCII characters");
        if (Iv.Length != 16 || !Iv.All(char.IsAscii))
            throw new ConfigLoadException("settings", $"Config loader settings {origin}: Iv must be 16 ASCII characters");
    }
}
