namespace Tillvale.Scripts;

/// <summary>One encrypted table file as the asset system gives it: its name without extension and its bytes.</summary>
public sealed record ConfigAsset(string Name, byte[] Bytes);

/// <summary>A pending load of every text asset under a label.</summary>
public interface IConfigAssetRequest
{
    bool IsDone { get; }

    bool Succeeded { get; }

    /// <summary>The loaded assets in the order the asset system returns them (empty until done or when it failed).</summary>
    IReadOnlyList<ConfigAsset> Assets { get; }

    string? Error { get; }
}

/// <summary>Where the encrypted tables come from: the asset system's load by label.</summary>
public interface IConfigAssetSource
{
    IConfigAssetRequest LoadTextAssets(string label);
}

/// <summary>
/// The asset folder shipped next to the game: the files of a label are the "*.bytes" files of the folder named
/// after it. Completes at once.
/// </summary>
public sealed class FolderConfigAssetSource(string folder) : IConfigAssetSource
{
    public const string Extension = ".bytes";

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    public string Folder { get; } = folder;

    public IConfigAssetRequest LoadTextAssets(string label)
    {
        var dir = Path.Combine(Folder, label);
        if (!Directory.Exists(dir)) return new DoneRequest(false, [], "Asset label not found: " + label + " (" + dir + ")");
        var assets = Directory.GetFiles(dir, "*" + Extension)
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => new ConfigAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f)))
            .ToList();
        return new DoneRequest(true, assets, null);
    }

    private sealed record DoneRequest(bool Succeeded, IReadOnlyList<ConfigAsset> Assets, string? Error) : IConfigAssetRequest
    {
        public bool IsDone => true;
    }
}
