/*
 * Checks when the savegame scheduler saves, by running it in a headless host whose frames the
 * tests step by hand. Each test builds a Rig, which registers a counting savegame in a fresh
 * application context and adds the scheduler to a scene object. Saves, and the events some tests
 * subscribe to, land in the one Journal list, so their order can be compared as well as their
 * number. Saves on a start or a direct call show up at once; those of the rhythm need Seconds to
 * step frames.
 */
namespace Tillvale.Tests.Data.Savegame;

public class SavegameSchedulerTests
{
    private sealed class CountingSavegame(List<string> journal) : ISavegame
    {
        public void AddModule(string name, ISavegameModule module) { }
        public void RemoveModule(string name) { }
        public void Save() => journal.Add("save");
        public void Load() { }
        public void Load(string name) { }
        public string SaveJsonData() => "{}";
    }

    private sealed class Rig : IDisposable
    {
        private readonly IDisposable _context;
        public readonly HeadlessHost Host;
        public readonly List<string> Journal = new();
        public readonly SavegameScheduler Scheduler;

        public Rig()
        {
            // The savegame is registered and its context put in use before the scheduler is added.
            // Journal already exists here because field initialisers run before the constructor's
            // body.
            var context = new ApplicationContext();
            context.Container.Register<ISavegame>(new CountingSavegame(Journal));
            _context = ApplicationContext.Use(context);
            Host = new HeadlessHost(new GameClock(new ManualWallClock(1_766_000_000)), new EngineRandom(3));
            Scheduler = new SceneObject("StartUp").AddComponent<SavegameScheduler>();
        }

        /// <summary>Steps whole seconds of game time in frames of 0.1 s.</summary>
        public void Seconds(double seconds)
        {
            // Rounds to whole frames, halves to the even number: 4.9 gives 49 frames, while 5.05
            // gives 50.5 and so 50, the frame by which the five-second save is expected.
            for (var i = 0; i < Math.Round(seconds * 10); i++) Host.Step(0.1f);
        }

        public void Dispose()
        {
            Host.Dispose();
            _context.Dispose();
        }
    }

    [Fact]
    public void SavesAtOnceThenEveryFiveSecondsWithTheEventFirst()
    {
        using var rig = new Rig();
        rig.Scheduler.SavegamingEvent += () => rig.Journal.Add("event");

        rig.Scheduler.StartAutoSave();
        Assert.Equal(["event", "save"], rig.Journal);
        rig.Seconds(4.9);
        Assert.Equal(2, rig.Journal.Count);
        rig.Seconds(0.2);
        Assert.Equal(["event", "save", "event", "save"], rig.Journal);
        // The 51 frames so far passed one mark; 100 more pass those at 10 and 15 seconds, each
        // adding an event and a save: 4 + 4 = 8.
        rig.Seconds(10);
        Assert.Equal(8, rig.Journal.Count);
    }

    [Fact]
    public void StartingTwiceKeepsOneRhythm()
    {
        using var rig = new Rig();
        rig.Scheduler.StartAutoSave();
        rig.Scheduler.StartAutoSave();
        Assert.Single(rig.Journal);
        // A second rhythm beside the first would save here too and make three entries.
        rig.Seconds(5.05);
        Assert.Equal(2, rig.Journal.Count);
    }

    [Fact]
    public void StopEndsTheRhythmWithoutASaveAndStartSavesAtOnce()
    {
        using var rig = new Rig();
        rig.Scheduler.StopAutoSave();
        Assert.False(rig.Scheduler.IsAutoSave);
        rig.Scheduler.StartAutoSave();
        rig.Seconds(2);
        rig.Scheduler.StopAutoSave();
        Assert.Single(rig.Journal);
        rig.Seconds(20);
        Assert.Single(rig.Journal);

        rig.Scheduler.StartAutoSave();
        Assert.Equal(2, rig.Journal.Count);
        rig.Seconds(5.05);
        Assert.Equal(3, rig.Journal.Count);
    }

    // The pause and quit saves: none before start-up started autosave or after a wipe stopped saving; one while the
    // rhythm runs or while a tutorial holds it. Neither raises the event nor moves the rhythm.
    [Theory]
    [InlineData("never started", 0)]
    [InlineData("running", 1)]
    [InlineData("held by a tutorial", 1)]
    [InlineData("stopped by a wipe", 0)]
    public void PauseAndQuitSaveUnlessSavingIsOffAndKeepTheRhythm(string state, int saves)
    {
        using var rig = new Rig();
        var events = 0;
        rig.Scheduler.SavegamingEvent += () => events++;
        if (state != "never started") rig.Scheduler.StartAutoSave();
        if (state == "held by a tutorial") rig.Scheduler.StopAutoSave();
        if (state == "stopped by a wipe") rig.Scheduler.StopSaving();
        rig.Seconds(3);
        // Counted after three seconds, so the start's own save and event are left out. When
        // running, the two calls take the journal from 1 to 3, and the next 20 frames complete the
        // fifth second and make it 4.
        var (journal, raised) = (rig.Journal.Count, events);

        rig.Scheduler.SavaGame();
        rig.Scheduler.SaveBeforeQuit();

        Assert.Equal((journal + 2 * saves, raised), (rig.Journal.Count, events));
        rig.Seconds(2.05);
        var rhythm = state == "running" ? 1 : 0;
        Assert.Equal(journal + 2 * saves + rhythm, rig.Journal.Count);
    }

    [Fact]
    public void UnsubscribedOrFailingCallbacksDoNotHoldTheSaveBack()
    {
        using var rig = new Rig();
        Action leaving = () => rig.Journal.Add("leaving");
        // The throwing handler is subscribed first: a plain invocation of the event would end
        // there, and neither "leaving" nor the save would follow.
        rig.Scheduler.SavegamingEvent += () => throw new InvalidOperationException("stamp failed");
        rig.Scheduler.SavegamingEvent += leaving;
        rig.Scheduler.StartAutoSave();
        rig.Scheduler.SavegamingEvent -= leaving;
        rig.Seconds(5.05);
        Assert.Equal(["leaving", "save", "save"], rig.Journal);
    }
}
