/*
 * Drives the tutorial system through selection, running, finishing and saving, with conditions and
 * steps that the tests control by hand. Setting a Switch notifies its agents, and an agent being
 * watched calls the system back, which can then start the tutorial. A WaitStep holds its tutorial
 * until the test sets Release and steps the host, while a definition without steps finishes inside
 * the call that starts it. The System helper writes the activated, started and finished events to
 * one list, so their order across tutorials can be compared.
 */
using Tillvale.Tutorial.View;

namespace Tillvale.Tests.Tutorial;

/// <summary>A condition the test switches; its agent calls back when it turns true while watched.</summary>
internal sealed class Switch : Condition
{
    public bool Value;
    /// <summary>
    /// Filled by SwitchFactory and emptied by each agent's Dispose, so it holds the agents that Set
    /// must notify.
    /// </summary>
    public readonly List<Agent> Agents = [];

    public void Set(bool value)
    {
        Value = value;
        // Loops over a copy because a callback can lead to an agent being disposed, which removes
        // it from Agents; changing the list during the loop would throw.
        foreach (var agent in Agents.ToArray()) agent.Changed();
    }

    internal sealed class Agent(Switch condition) : IConditionAgentWatchable
    {
        private Action<bool>? _callback;
        public int Watches;
        public ICondition Context => condition;
        public ObservableProperty<float> ObservableProgress { get; } = new(0);
        public bool IsProgressSupported => false;
        public float GetProgress() => 0;
        public bool Test() => condition.Value;
        /// <summary>
        /// The assignment hands out the condition's value, and "|| true" makes the method return
        /// true even when that value is false: the test could be made, whatever its outcome.
        /// </summary>
        public bool TryTest(out bool result) => (result = condition.Value) || true;
        public void Watch(Action<bool> callback, ConditionWatchMode mode) { _callback = callback; Watches++; }
        public void UnWatch() => _callback = null;
        public void Dispose() => condition.Agents.Remove(this);

        public void Changed()
        {
            // Turning false, or changing while nobody watches, is silent; the new value is then
            // seen only through Test or TryTest.
            if (_callback is null || !condition.Value) return;
            var callback = _callback;
            // Cleared before the call, so one Watch gives at most one callback, and a Watch made
            // inside the callback is not wiped out afterwards.
            _callback = null;
            callback(true);
        }
    }
}

internal sealed class SwitchFactory : IConditionFactory
{
    public IConditionAgentWatchable? Create(string id, string data) => null;

    public IConditionAgentWatchable Create(ICondition context)
    {
        // Definitions in these tests must use a Switch or no condition, as another condition type
        // would fail in this cast.
        var condition = (Switch)context;
        var agent = new Switch.Agent(condition);
        condition.Agents.Add(agent);
        return agent;
    }
}

public sealed class TutorialSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly IDisposable _context = ApplicationContext.Use(new ApplicationContext());
    private readonly TutorialView _view;
    private readonly List<string> _events = [];

    /// <summary>
    /// Field initialisers run before this body, so the host and the application context already
    /// exist when the view is created.
    /// </summary>
    public TutorialSystemTests() => _view = new SceneObject("Tutorial").AddComponent<TutorialView>();

    public void Dispose()
    {
        // Torn down in reverse order of creation: the context first, then the host.
        _context.Dispose();
        _host.Dispose();
    }

    private TutorialSystem System(params TutorialSetting[] settings)
    {
        // Sorted by id here, so a test may list its definitions in any order. The view fills two
        // of the constructor's parameters.
        var system = new TutorialSystem(settings.OrderBy(s => s.Id).ToList(), _view, _view, new SwitchFactory());
        system.OnTutorialActivated += s => _events.Add("activated " + s.Id);
        system.OnTutorialStarted += s => _events.Add("started " + s.Id);
        system.OnTutorialFinished += s => _events.Add("finished " + s.Id);
        return system;
    }

    private static TutorialSetting Def(int id, int pre = 0, Switch? condition = null, WaitStep? step = null) =>
        new() { Id = id, PreTutorial = pre, Condition = condition, Steps = step is null ? [] : [step] };

    [Theory]
    [InlineData(0, "activated 1,started 1,finished 1,activated 2,started 2,finished 2")]
    [InlineData(99, "activated 1,activated 2,started 1,finished 1,started 2,finished 2")]
    public void APrerequisiteBindsOnlyWhenSomeDefinitionHasItsId(int unknown, string expected)
    {
        // The value 0 picks the row with a known prerequisite: 2 waits for 1 and is activated only
        // after 1 has finished. No definition has id 99, so in that row both are activated at the
        // start.
        var second = unknown == 0 ? Def(2, pre: 1) : Def(2, pre: unknown);
        var system = System(Def(1), second);
        system.Start();
        Assert.Equal(expected.Split(','), _events);
        Assert.Equal([1, 2], system.FinishedTutorials);
        Assert.True(system.IsDirty);
        Assert.True(system.IsAllTutorialsFinished());
    }

    [Fact]
    public void ReadyTutorialsRunOneAtATimeInIdOrderAndConditionsAreRetestedAfterwards()
    {
        var a = new WaitStep();
        var c5 = new Switch { Value = true };
        var c7 = new Switch();
        // Tutorial 3 has no condition and holds on its step, 5 is ready from the start, and 7 is
        // not ready yet.
        var system = System(Def(3, step: a), Def(5, condition: c5), Def(7, condition: c7));
        system.Start();
        Assert.Equal(3, system.ActiveState!.Id);

        // A condition turning true during a tutorial waits for the next selection.
        c7.Set(true);
        Assert.Equal(3, system.ActiveState!.Id);
        // Tutorial 5 was ready when 3 started but is not when 3 ends, so the new selection passes
        // over it and takes 7.
        c5.Set(false);

        a.Release = true;
        _host.Step(2);
        Assert.Equal("activated 3,activated 5,activated 7,started 3,finished 3,finished 7".Split(','),
            _events.Where(e => !e.StartsWith("started 7", StringComparison.Ordinal)));
        Assert.Equal([3, 7], system.FinishedTutorials);
        Assert.Equal([5], system.CurrentTutorials.Select(s => s.Id));
        Assert.True(system.CurrentTutorials[0].IsWatching);

        // Tutorial 5 is watched by now, so this call reaches the system through the agent's
        // callback and finishes it without a host step. The finished list keeps the order of
        // finishing, 3, 7, 5, not that of the ids.
        c5.Set(true);
        Assert.Equal([3, 7, 5], system.FinishedTutorials);
        Assert.False(system.IsInTutorial);
    }

    [Fact]
    public void ACodeBuiltTutorialStartsAtOnceAndLeavesTheOthersWatching()
    {
        var c = new Switch();
        var step = new WaitStep();
        var system = System(Def(4, condition: c));
        system.Start();
        var watching = system.CurrentTutorials.Single();
        Assert.True(watching.IsWatching);

        system.StartSpecialTutorial(new TutorialSetting { Id = 0, Steps = [step] });
        Assert.True(system.IsInTutorial);
        Assert.Equal(0, system.ActiveState!.Id);
        Assert.False(system.ActiveState.IsPause);
        Assert.True(watching.IsWatching);

        step.Release = true;
        _host.Step(2);
        // Running a tutorial with id 0 to its end leaves no entry in the finished list.
        Assert.Empty(system.FinishedTutorials);
        Assert.True(watching.IsWatching);
    }

    [Fact]
    public void TheFinishedListIsTheSavedRecord()
    {
        var system = System(Def(1), Def(2, pre: 1));
        system.Start();
        var saved = new MemoryStream();
        using (var writer = new BinaryWriter(saved, global::System.Text.Encoding.UTF8, leaveOpen: true))
            system.OnSerialize(new BinaryWriteSerializer(writer), "0.0.1");
        // Finishing tutorials made the system dirty; writing the record clears that.
        Assert.False(system.IsDirty);

        var again = System(Def(1), Def(2, pre: 1), Def(3, condition: new Switch()));
        using (var reader = new BinaryReader(new MemoryStream(saved.ToArray())))
            again.OnSerialize(new BinaryReaderSerializer(reader), "0.0.1");
        Assert.Equal([1, 2], again.FinishedTutorials);
        // The record has to be read before Start, which selects by the finished list: 1 and 2 are
        // left out, and 3 stays current because its condition is false.
        again.Start();
        Assert.Equal([3], again.CurrentTutorials.Select(s => s.Id));
    }

    [Fact]
    public void WithEverythingFinishedNothingIsTakenUpYetAScreensTutorialStillRuns()
    {
        var system = System(Def(1), Def(2, pre: 1));
        // Called before Start, so no definition is left to activate and the event list stays
        // empty.
        system.FinishAllTutorial();
        system.Start();
        Assert.Empty(system.CurrentTutorials);
        Assert.Empty(_events);

        var step = new WaitStep();
        system.StartSpecialTutorial(new TutorialSetting { Steps = [step] });
        Assert.True(step.Started);
        Assert.True(system.IsInTutorial);
    }

    [Fact]
    public void AScreensTutorialRequestedDuringAnotherStartsNextBeforeLaterDefinitions()
    {
        var first = new WaitStep();
        var special = new WaitStep();
        var second = new WaitStep();
        // Once 1 finishes, both 2 and the requested tutorial could start, which makes the order
        // between them visible.
        var system = System(Def(1, step: first), Def(2, pre: 1, step: second));
        system.Start();
        Assert.Equal(1, system.ActiveState!.Id);
        system.StartSpecialTutorial(new TutorialSetting { Steps = [special] });
        Assert.False(special.Started);

        first.Release = true;
        _host.Step(2);
        Assert.True(special.Started);
        Assert.False(second.Started);
        // The requested setting was given no Id, so it runs under the default 0.
        Assert.Equal(0, system.ActiveState!.Id);

        special.Release = true;
        _host.Step(2);
        Assert.True(second.Started);
    }

    // Saved ids as a save may hold them (old saves kept duplicates and the 0 of the screens' tutorials).
    [Theory]
    [InlineData("1,1,0,2", "1,2", true)]
    [InlineData("0", "", true)]
    [InlineData("2,1", "2,1", false)]
    [InlineData("", "", false)]
    public void TheFinishedListHoldsEachIdOnceAndNeverTheScreensZero(string saved, string kept, bool dirty)
    {
        // Empty entries are dropped, so an empty text gives an empty list instead of a parse
        // error.
        static List<int> Ids(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => int.Parse(t, global::System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var record = new MemoryStream();
        // Written with the serializer directly rather than by a system, so that the record can
        // hold duplicates and zeros.
        using (var writer = new BinaryWriter(record, global::System.Text.Encoding.UTF8, leaveOpen: true))
            new BinaryWriteSerializer(writer).Serialize(Ids(saved), "_finishedTutorials");
        var system = System(Def(1, condition: new Switch()), Def(2, condition: new Switch()));
        using (var reader = new BinaryReader(new MemoryStream(record.ToArray())))
            system.OnSerialize(new BinaryReaderSerializer(reader), "0.0.1");
        Assert.Equal(Ids(kept), system.FinishedTutorials);
        // Loading makes the system dirty only when it had to change the list: "1,1,0,2" becomes
        // "1,2" and is dirty, while "2,1" keeps its saved order and stays clean.
        Assert.Equal(dirty, system.IsDirty);

        // Finishing a tutorial whose id is listed, and a screen's tutorial, adds nothing.
        system.OnSerialize(new BinaryWriteSerializer(new BinaryWriter(new MemoryStream())), "0.0.1");
        // Without steps it finishes at once. For the record "0" the list goes from empty to 1; for
        // "2,1" it stays as it is.
        var again = new TutorialSetting { Id = 1 };
        system.StartSpecialTutorial(again);
        system.StartSpecialTutorial(new TutorialSetting());
        Assert.Equal(Ids(kept).Contains(1) ? Ids(kept) : [.. Ids(kept), 1], system.FinishedTutorials);
    }
}
