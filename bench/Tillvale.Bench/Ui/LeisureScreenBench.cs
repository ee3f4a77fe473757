using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Bench.Startup;
using Tillvale.Logic;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;
using Tillvale.View.Video;

namespace Tillvale.Bench.Ui;

/// <summary>
/// One frame of the running game with a leisure screen up: the mail tab counting down to the next batch over its
/// nine cards, the black house with its countdown, eyes and running messages, or a story clip playing.
/// </summary>
public abstract class LeisureScreenFrameBenchmark : IBenchmark
{
    private BenchGame? _game;

    public abstract string Name { get; }

    public double? TargetMs => 1;

    protected HeadlessHost Host => _game!.Host;

    protected PlayerService Player => ApplicationContext.Current!.GetService<BasicGameServices>()!.PlayerService;

    public void Setup()
    {
        _game = new BenchGame(new MemoryKeyValueStore("Savegame"));
        _game.BootPastTheLoadingScreen();
        Player.UnlockNewButton(ButtonType.Navigation);
        Open();
        // A few seconds in: every timer of the screen has fired at least once.
        Host.Step(240);
    }

    protected abstract void Open();

    public void Run() => Host.Step();
}

public sealed class MailTabFrameBenchmark : LeisureScreenFrameBenchmark
{
    public override string Name => "Ui: mail tab frame counting down to the next batch";

    protected override void Open()
    {
        Player.GoToLocation(LocationType.Country);
        Player.UnlockNewFunction(FunctionType.Delivery);
        Player.UnlockNewFunction(FunctionType.Breed);
        Host.Step(2);
        // Reaching the county brings up its unlock card over the tabs, and the card leads on to the map: the player
        // dismisses both first.
        foreach (var tag in new[] { "MapUnlockButton", "MapClose" })
            if (Host.StepUntil(() => Host.FindNode(tag) is { ActiveInHierarchy: true }, 120))
            {
                Host.Tap(tag);
                Host.Step(30);
            }
        Host.Tap("MailTab");
        Host.Step(2);
        foreach (var card in new[] { 0, 4, 8 })
        {
            Host.Tap("MailCard" + card);
            Host.Step(30);
            Host.Tap("AwardOk");
            Host.Step(30);
        }
    }
}

public sealed class BlackHouseFrameBenchmark : LeisureScreenFrameBenchmark
{
    public override string Name => "Ui: black house frame with its eyes and messages";

    protected override void Open()
    {
        new OpenWindowAction(WindowName.BlackHouse, null).Action(null, null);
        Host.Step(40);
        Host.Tap("BlackHouseEnter");
    }
}

public sealed class StoryClipFrameBenchmark : LeisureScreenFrameBenchmark
{
    public override string Name => "Ui: story clip frame in the video window";

    protected override void Open()
    {
        ApplicationContext.Current!.GetService<VideoService>()!.LoadVideo(VidoeName.IntoCapital);
        new OpenWindowAction(WindowName.Video, null).Action(new Bundle().Put(VideoWindowViewModel.BundleKey, VidoeName.IntoCapital), null);
        Host.Step(3);
        // Played round and round, so that every measured frame paints the clip.
        SceneObject.FindObjectOfType<VideoWindow>()!.Player!.Player.IsLooping = true;
    }
}
