using Ovix.Portkit.Modules;
using Tillvale.Tests.Screens;

namespace Tillvale.Tests.Rules.Breed;

/// <summary>
/// A game on the breeding farm over the game's composition and a real savegame store, with a hand-moved clock,
/// scripted ads and recorded analytics; it can be quit, killed and started again.
/// </summary>
internal sealed class BreedGame : IDisposable
{
    private readonly GameClock _clock;

    public BreedGame(Action<FullSession>? prepare = null)
    {
        _clock = new GameClock(Wall);
        // The host is only the engine's clock, random and sound here: the test moves the timers itself.
        Host = new HeadlessHost(_clock, new EngineRandom(5));
        Sounds = new RecordingAudio(_clock);
        Host.Sound.Device = Sounds;
        Session = NewSession();
        Session.Player.UnlockNewFunction(FunctionType.Breed);
        Session.Player.UnlockNewFunction(FunctionType.Delivery);
        prepare?.Invoke(Session);
        Session.EnterScene();
    }

    public ManualWallClock Wall { get; } = new(RulesWorld.Start);
    public HeadlessHost Host { get; }
    public RecordingAudio Sounds { get; }
    public MemoryKeyValueStore Store { get; } = new();
    public FullSession Session { get; private set; }
    /// <summary>Held: each ad ends when the test says how.</summary>
    public ScriptedAds Ads { get; } = new() { Next = AdOutcome.Pending };
    public RecordingAnalytics Analytics { get; } = new();

    public BreedService Breed => Session.Get<BreedService>();
    public BreedModel Model => Breed.BreedModel;
    public PlayerService Player => Session.Player;
    public double Gold => Player.GetGold();
    public InteractionRequestQueue DefaultQueue => Session.Get<InteractionRequestQueueManager>().GetDefaultQueue();

    private FullSession NewSession() =>
        new(Store, _clock, Wall, GameOverrides.SdkOf((typeof(IAnalytics), Analytics), (typeof(IAds), Ads)));

    /// <summary>Moves the game on by its timers, in one-second frames.</summary>
    public void Step(float seconds, float frame = 1f) => Session.Step(seconds, frame);

    /// <summary>How often the sound has been started.</summary>
    public int Played(string sound) => Sounds.Played.Count(n => n == sound);

    /// <summary>What an autosave after the offer does: the stamp moves on and every dirty module is written.</summary>
    public void AutoSave()
    {
        Player.SetLastOfflineTime();
        Session.Get<ISavegame>().Save();
    }

    /// <summary>The process ends without a save; the game starts again the given seconds later (negative: the clock went back).</summary>
    public void KillAndRestart(int awaySeconds)
    {
        Session.Dispose();
        Wall.Advance(TimeSpan.FromSeconds(awaySeconds));
        Session = NewSession();
    }

    /// <summary>A quit through the game's quit path (stamp and save), then a start the given seconds later.</summary>
    public void QuitAndRestart(int awaySeconds)
    {
        Session.Quit();
        KillAndRestart(awaySeconds);
    }

    public void Dispose()
    {
        Session.Dispose();
        Host.Dispose();
    }
}
