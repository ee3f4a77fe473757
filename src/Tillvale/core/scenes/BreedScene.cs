using Tillvale.Common;
using Tillvale.Logic.Breed;
using Tillvale.Logic.Market;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Scenes;

/// <summary>The breeding farm's scene: when it starts it builds the bundle of the breeding services.</summary>
public class BreedScene : SceneBase
{
    public override bool AsyncStartUp => false;

    protected override void Start() => LoadServiceBundle(new BreedServiceBundle());

    /// <summary>The breeding farm's items, coin production and the farmer's plots.</summary>
    public class BreedServiceBundle : SceneServiceBundle
    {
        protected override void OnStart(IServiceContainer container)
        {
            var calcPrice = container.Resolve<CalcPriceStrategy>()
                            ?? throw new InvalidOperationException("No CalcPriceStrategy is registered: the global game bundle adds it first");
            var cropReceiver = container.Resolve<ICropReceiver>()
                               ?? throw new InvalidOperationException("No ICropReceiver is registered: the global game bundle adds the market first");
            AddService(new BreedService(BreedService.BreedConfig.From(Configuration), calcPrice, cropReceiver));
            StartUp();
        }
    }
}
