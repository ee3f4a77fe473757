namespace Tillvale.Scripts;

/// <summary>
/// One encrypted table file as the asset system gives it: its name without extension, its bytes, and the SHA-256 (hex)
/// the build made of those bytes: null when the source ships no digests, empty when the digests do not list it.
/// </summary>
public sealed record ConfigAsset(string Name, byte[] Bytes, string? Digest = null)
{
    /// <summary>The bytes are the ones the build made, or the source gives nothing to check them by.</summary>
    public bool MatchesDigest => Digest is null ||
                                 string.Equals(Digest, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Bytes)), StringComparison.Ordinal);
}

/// <summary>
/// The digests the build ships beside the encrypted tables: "digests.sha256" in the label's folder, one
/// "&lt;hex&gt;  &lt;Table&gt;.bytes" line per table (the format of sha256sum, so it can be checked by hand too).
/// </summary>
public static class ConfigDigests
{
    public const string FileName = "digests.sha256";

    /// <summary>Table name to digest, or null when the folder has no digest file.</summary>
    public static IReadOnlyDictionary<string, string>? Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(path))
        {
            var parts = line.Split(' ', 2, StringSplitOptions.TrimEntries);
            if (parts.Length != 2 || parts[0].Length != 64) continue;
            digests[Path.GetFileNameWithoutExtension(parts[1].TrimStart('*'))] = parts[0].ToLowerInvariant();
        }
        return digests;
    }

    /// <summary>The digest of <paramref name="name"/> for a <see cref="ConfigAsset"/>: null without digests, empty when unlisted.</summary>
    public static string? For(IReadOnlyDictionary<string, string>? digests, string name) =>
        digests is null ? null : digests.GetValueOrDefault(name, "");
}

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
        var digests = ConfigDigests.Read(dir);
        var assets = Directory.GetFiles(dir, "*" + Extension)
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f =>
            {
                var name = Path.GetFileNameWithoutExtension(f);
                return new ConfigAsset(name, File.ReadAllBytes(f), ConfigDigests.For(digests, name));
            })
            .ToList();
        return new DoneRequest(true, assets, null);
    }

    private sealed record DoneRequest(bool Succeeded, IReadOnlyList<ConfigAsset> Assets, string? Error) : IConfigAssetRequest
    {
        public bool IsDone => true;
    }
}
