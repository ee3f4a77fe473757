using Tillvale.Platform.Assets;

namespace Tillvale.Scripts;

/// <summary>
/// The encrypted tables through the engine's asset system: each file is an asset keyed "label/Name" that carries the
/// label, and the loader asks for everything under the label. The bytes are binary, so they travel as
/// <see cref="ConfigAsset"/> objects rather than as text assets.
/// </summary>
public sealed class AssetSystemConfigSource(AssetSystem assets) : IConfigAssetSource
{
    /// <summary>Registers every "*.bytes" file of <paramref name="folder"/>/<paramref name="label"/> under the label.</summary>
    public static int RegisterFolder(AssetSystem assets, string folder, string label)
    {
        var dir = Path.Combine(folder, label);
        if (!Directory.Exists(dir)) return 0;
        var files = Directory.GetFiles(dir, "*" + FolderConfigAssetSource.Extension).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var digests = ConfigDigests.Read(dir);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var digest = ConfigDigests.For(digests, name);
            assets.Register(label + "/" + name, () => new ConfigAsset(name, File.ReadAllBytes(file), digest), label);
        }
        return files.Count;
    }

    /// <summary>
    /// The source over <paramref name="assets"/>, with the tables shipped next to the game registered under
    /// <paramref name="label"/> unless something carries the label already.
    /// </summary>
    public static AssetSystemConfigSource WithShippedTables(AssetSystem assets, string label)
    {
        if (!assets.KeysWithLabel(label).Any()) RegisterFolder(assets, FolderConfigAssetSource.DefaultFolder, label);
        return new AssetSystemConfigSource(assets);
    }

    public IConfigAssetRequest LoadTextAssets(string label) => new Request(assets.LoadByLabelAsync<ConfigAsset>(label));

    private sealed class Request(AssetHandle<IList<ConfigAsset>> handle) : IConfigAssetRequest
    {
        public bool IsDone => handle.IsDone;

        public bool Succeeded => handle.Status == AssetStatus.Succeeded;

        public IReadOnlyList<ConfigAsset> Assets => handle.Result is { } list ? list.ToList() : [];

        public string? Error => handle.OperationException?.Message ?? (Succeeded ? null : handle.Status.ToString());
    }
}
