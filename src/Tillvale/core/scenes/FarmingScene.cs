using Tillvale.Basic.Timer;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Market;
using Tillvale.Platform.Mvvm;
using Tillvale.Tutorial;

namespace Tillvale.Scenes;

/// <summary>The farm's scene: when it starts it builds the bundle of the farm's services.</summary>
public class FarmingScene : SceneBase
{
    public override bool AsyncStartUp => false;

    protected override void Start() => LoadServiceBundle(new FarmingServiceBundle());

    /// <summary>The farm, its animals and the timer controller that pauses both.</summary>
    public class FarmingServiceBundle : SceneServiceBundle
    {
        public const string TutorialPauseTag = "Tutorial";

        protected override void OnStart(IServiceContainer container)
        {
            var settings = Configuration;
            var cropReceiver = container.Resolve<ICropReceiver>()
                               ?? throw new InvalidOperationException("No ICropReceiver is registered: the global game bundle adds the market first");
            var farming = new FarmingService(FarmingConfig.From(settings), cropReceiver);
            var animals = new AnimalService(AnimalConfig.From(settings), farming, cropReceiver);
            var messenger = container.Resolve<IMessenger>() ?? Messenger.Default;
            var controller = new TimerController(messenger);
            // A game scene started directly has no tutorial system: then no tutorial runs.
            var tutorial = container.Resolve<TutorialSystem>();
            if (tutorial is { IsInTutorial: true, ActiveState.IsPause: true })
                controller.Pause(TutorialPauseTag, true);

            AddService(farming);
            AddService(animals);
            AddService(controller);
            StartUp();
            controller.AddClient(farming);
            controller.AddClient(animals);
        }
    }
}
