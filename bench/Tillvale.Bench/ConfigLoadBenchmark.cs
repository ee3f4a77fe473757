using System.Collections;
using Configs;
using Tillvale.Scripts;

namespace Tillvale.Bench;

/// <summary>A normal launch's table work: decrypt the 15 shipped tables and load them into a fresh set.</summary>
public sealed class ConfigLoadBenchmark : IBenchmark
{
    private ConfigLoaderSettings _settings = null!;
    private InMemorySource _source = null!;

    public string Name => "Config: decrypt and load all 15 tables";

    public double? TargetMs => 20;

    public void Setup()
    {
        _settings = ConfigLoaderSettings.Load(ConfigLoaderSettings.DefaultPath);
        var request = new FolderConfigAssetSource(FolderConfigAssetSource.DefaultFolder).LoadTextAssets(_settings.AssetLabel);
        if (request.Assets.Count != 15) throw new InvalidOperationException("The shipped table assets are missing");
        _source = new InMemorySource(request);
    }

    public void Run()
    {
        var set = new ConfigTableSet();
        var loader = new ConfigLoader(_settings, _source, set);
        IEnumerator routine = loader.Load();
        while (routine.MoveNext())
        {
        }
        if (!set.IsConfigLoaded) throw new InvalidOperationException(loader.Error);
    }

    // The files are read once: the asset system hands the bytes over already loaded.
    private sealed class InMemorySource(IConfigAssetRequest request) : IConfigAssetSource
    {
        public IConfigAssetRequest LoadTextAssets(string label) => request;
    }
}
