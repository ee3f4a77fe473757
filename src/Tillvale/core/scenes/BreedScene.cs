using Tillvale.Platform.Mvvm;

namespace Tillvale.Scenes;

/// <summary>The breeding farm's scene: when it starts it builds the bundle of the breeding services.</summary>
public class BreedScene : SceneBase
{
    public override bool AsyncStartUp => false;

    protected override void Start() => LoadServiceBundle(new BreedServiceBundle());

    public class BreedServiceBundle : SceneServiceBundle
    {
        protected override void OnStart(IServiceContainer container)
        {
            StartUp();
        }
    }
}
