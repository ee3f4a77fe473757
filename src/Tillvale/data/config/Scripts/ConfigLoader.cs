using System.Collections;
using Configs;
using Ovix.ConfigTool;
using Tillvale.Platform.Logging;

namespace Tillvale.Scripts;

/// <summary>
/// Supplies the table texts: <see cref="Load"/> decrypts the encrypted assets of a label (the normal launch),
/// <see cref="LoadSync"/> reads plain files from a folder (a game scene started directly). Both then load every
/// table; a failure is logged and kept in <see cref="Error"/>.
/// </summary>
public sealed class ConfigLoader
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(ConfigLoader));

    private readonly ConfigTableSet _tables;
    private readonly Dictionary<string, string?> _loadedFileData = new(StringComparer.Ordinal);
    private readonly HashSet<string> _damaged = new(StringComparer.Ordinal);
    private string _rootPath;
    private string _assetLabel;
    private readonly string _key;
    private readonly string _iv;

    public ConfigLoader(ConfigLoaderSettings settings, IConfigAssetSource? assetSource = null)
        : this(settings, assetSource, ConfigManager.Current)
    {
    }

    /// <summary>A loader that fills <paramref name="tables"/> instead of the game's own set (tools, tests, benchmarks).</summary>
    public ConfigLoader(ConfigLoaderSettings settings, IConfigAssetSource? assetSource, ConfigTableSet tables)
    {
        settings.Check("ConfigLoader");
        _rootPath = settings.RootPath;
        _assetLabel = settings.AssetLabel;
        _key = settings.Key;
        _iv = settings.Iv;
        AssetSource = assetSource ?? new FolderConfigAssetSource(FolderConfigAssetSource.DefaultFolder);
        _tables = tables;
    }

    /// <summary>The loader with the settings file shipped next to the game.</summary>
    public static ConfigLoader FromShippedSettings(IConfigAssetSource? assetSource = null) =>
        new(ConfigLoaderSettings.Load(ConfigLoaderSettings.DefaultPath), assetSource);

    public IConfigAssetSource AssetSource { get; set; }

    /// <summary>Why the last load failed (it names the table, and the row and column of a bad cell), or null.</summary>
    public string? Error { get; private set; }

    public void Init(string rootPath, string assetLabel)
    {
        _rootPath = rootPath;
        _assetLabel = assetLabel;
    }

    /// <summary>The asynchronous path, a frame-stepped routine: waits for the labelled assets, then decrypts and loads.</summary>
    public IEnumerator Load()
    {
        if (_tables.IsConfigLoaded) yield break;
        var request = AssetSource.LoadTextAssets(_assetLabel);
        while (!request.IsDone) yield return null;

        if (request.Succeeded)
        {
            var unverified = request.Assets.Where(a => a.Digest is null).Select(a => a.Name).ToList();
            if (unverified.Count > 0)
                Log.WarnFormat("Config assets of label {0} come without digests and are not checked: {1}", _assetLabel, string.Join(", ", unverified));
            foreach (var asset in request.Assets)
            {
                if (!asset.MatchesDigest)
                {
                    // Damage that still decrypts would load as garbled text: the table counts as broken.
                    Log.ErrorFormat("Config asset {0} of label {1} is damaged: its bytes are not the ones the build made", asset.Name, _assetLabel);
                    _damaged.Add(asset.Name);
                    _loadedFileData[asset.Name] = null;
                    continue;
                }
                var text = DoDecrypt(asset.Bytes);
                // The cipher's own message does not say which file; the load below stops at the first one only.
                if (text is null) Log.ErrorFormat("Config asset {0} of label {1} cannot be decrypted", asset.Name, _assetLabel);
                _loadedFileData[asset.Name] = text;
            }
        }
        else
        {
            Log.ErrorFormat("Loading the config assets of label {0} failed: {1}", _assetLabel, request.Error);
        }

        _tables.FileLoader = LookupDecrypted;
        if (TryLoadAll()) _tables.IsConfigLoaded = true;
    }

    /// <summary>The synchronous path over the plain files of the root folder.</summary>
    public void LoadSync()
    {
        LoadConfigInfo();
        _tables.FileLoader = FileConfigLoader;
        TryLoadAll();
    }

    public string? DoDecrypt(byte[] configBytes) => new Rijndael().Decrypt(configBytes, _key, _iv);

    /// <summary>The build ships no application properties and the loader needs none.</summary>
    public void LoadConfigInfo()
    {
    }

    public string FileConfigLoader(string configName) => File.ReadAllText(Path.Combine(ResolveRootPath(_rootPath), configName));

    /// <summary>
    /// A relative root is looked for from the game's folder upwards, so a developer build finds the sources'
    /// content folder; an absolute one is taken as it is.
    /// </summary>
    public static string ResolveRootPath(string rootPath)
    {
        if (Path.IsPathRooted(rootPath)) return rootPath;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, rootPath);
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.GetFullPath(rootPath);
    }

    private string LookupDecrypted(string fileName)
    {
        var name = Path.GetFileNameWithoutExtension(fileName);
        if (!_loadedFileData.TryGetValue(name, out var text)) throw new ConfigLoadException(name, "Config file missing: " + name);
        if (_damaged.Contains(name)) throw new ConfigLoadException(name, "Config file damaged (its digest does not match the build's): " + name);
        // A file that does not decrypt is broken, not empty: it must not count as loaded.
        return text ?? throw new ConfigLoadException(name, "Config file cannot be decrypted: " + name);
    }

    private bool TryLoadAll()
    {
        try
        {
            _tables.LoadAll();
            Error = null;
            return true;
        }
        catch (ConfigLoadException e)
        {
            Error = e.Message;
            Log.Error(e.Message, e.InnerException);
            return false;
        }
    }
}
