/*
 * Runs single tutorial steps and small tutorials in a headless game and checks when they block
 * input, how they end and what they log. The constructor registers a recording mask as the mask
 * service before any step runs, so the blocks a step takes and lets go show up in lists the tests
 * read. The helper steps cover work that lasts some game time, a failure inside a nested routine
 * and a failure in an instant step. A test starts a step or a whole system, advances the game
 * frame by frame, then compares the mask and the run with what it expects.
 */
using System.Collections;
using System.Text;
using Tillvale.Tests.Data.Savegame;
using Tillvale.Tutorial.Actions;

namespace Tillvale.Tests.Tutorial;

/// <summary>An input mask that remembers who held it.</summary>
internal sealed class RecordingMask : IMaskService
{
    public readonly List<string> Holders = [];
    /// <summary>
    /// Gets an entry on each Show call, even for a tag already held, so its count is the number of
    /// blocks asked for, while Holders tells who blocks now.
    /// </summary>
    public readonly List<(string Tag, bool Clear)> Shows = [];
    public int Hides;

    public bool Blocking => Holders.Count > 0;

    public void Show(string userTag, MaskOption option)
    {
        Shows.Add((userTag, option.UseClearColor));
        // A tag is held once however often it is shown, so a single Hide with that tag frees it.
        if (!Holders.Contains(userTag)) Holders.Add(userTag);
    }

    public void Hide(string userTag)
    {
        Hides++;
        Holders.Remove(userTag);
    }
}

/// <summary>A step that runs for a while of game time.</summary>
internal sealed class TimedStep(float seconds) : ResumableTutorialAction
{
    public bool Running;

    public override IEnumerator DoFire()
    {
        Running = true;
        try
        {
            yield return new Tillvale.Platform.WaitForSeconds(seconds);
        }
        finally
        {
            // In a finally block, so the flag also falls when the iterator is disposed in the
            // middle of the wait.
            Running = false;
        }
    }
}

/// <summary>A step that holds an input block of its own while a nested routine of it fails.</summary>
internal sealed class FailingInsideStep : ResumableTutorialAction
{
    public override IEnumerator DoFire()
    {
        // The exception arises in Inner's own enumerator, not in this one. The block is let go
        // only when this outer iterator is ended or disposed too, which is what the step is here
        // to prove.
        using var block = Facade!.BlockUserInteraction();
        yield return Inner();
    }

    private static IEnumerator Inner()
    {
        yield return null;
        yield return null;
        throw new InvalidOperationException("the nested routine broke");
    }
}

internal sealed class ThrowingInstantStep : InstantTutorialAction
{
    public override void DoFire() => throw new InvalidOperationException("instant step broke");
}

/// <summary>
/// Tests in one collection do not run in parallel with each other, which matters because LogCapture
/// is reached through static members.
/// </summary>
[Collection(LogCollection.Name)]
public sealed class TutorialStepBaseTests : IDisposable
{
    private readonly TutorialFixture _game = new();
    private readonly RecordingMask _mask = new();

    public TutorialStepBaseTests()
    {
        _game.Context.Container.Register<IMaskService>(_mask);
        LogCapture.Ensure();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The frames of one step as phases: B or F for the input blocked or free, + or - for the step's own work
    /// running or not; repeated frames fold into one phase.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, "F+ F-", 0)]
    [InlineData(0.5f, 0f, false, "B- F+ F-", 1)]
    [InlineData(0f, 0f, true, "B+ F-", 1)]
    [InlineData(0f, 0.5f, false, "F+ B- F-", 1)]
    [InlineData(0.5f, 0.5f, true, "B- B+ B- F-", 3)]
    public void DelaysAndBlockingHoldTheInputJustWhenAsked(float before, float after, bool block, string phases, int blocks)
    {
        var step = new TimedStep(0.3f) { PrevActionDelayTime = before, PostActionDelayTime = after, BlockUserInteraction = block };
        var seen = new List<(string Phase, double Time)>();
        // The time kept is that of a phase's first sample, so the gap between two entries is the
        // length of the earlier phase, give or take a frame.
        void Sample()
        {
            var phase = (_mask.Blocking ? "B" : "F") + (step.Running ? "+" : "-");
            if (seen.Count == 0 || seen[^1].Phase != phase) seen.Add((phase, _game.Host.Clock.Time));
        }

        var run = _game.Run(step);
        // Sampled before any frame passes: the row "F+ F-" has no leading "F-", so Run itself must
        // carry an undelayed step into its work.
        Sample();
        while (!run.Done)
        {
            _game.Step();
            Sample();
        }

        Assert.Equal(phases, string.Join(' ', seen.Select(s => s.Phase)));
        Assert.Equal(blocks, _mask.Shows.Count);
        // Both delays and the work block separately: the last row gives three shows with three
        // tags. With a shared tag, hiding one block would free another.
        Assert.Equal(blocks, _mask.Shows.Select(s => s.Tag).Distinct().Count());
        Assert.All(_mask.Shows, s => Assert.True(s.Clear));
        Assert.Empty(_mask.Holders);
        if (before > 0) Assert.InRange(seen[1].Time - seen[0].Time, before - 0.02, before + 0.04);
    }

    public static TheoryData<string, Func<TutorialAction>> BrokenSteps => new()
    {
        { "at once", () => new ThrowingStep(0) { Comment = "坏步骤一", BlockUserInteraction = true } },
        { "after frames, behind a delay", () => new ThrowingStep(5) { Comment = "坏步骤二", BlockUserInteraction = true, PrevActionDelayTime = 0.2f } },
        { "inside a nested routine", () => new FailingInsideStep { Comment = "坏步骤三", PostActionDelayTime = 1 } },
        { "an instant step", () => new ThrowingInstantStep { Comment = "坏步骤四", BlockUserInteraction = true } },
    };

    [Theory]
    [MemberData(nameof(BrokenSteps))]
    public void AStepThatThrowsFreesTheInputAndEndsItsTutorialAsFinished(string _, Func<TutorialAction> broken)
    {
        var step = broken();
        var later = new HeldStep();
        var next = new HeldStep();
        // Tutorial 5 has 4 as its prerequisite, so it can start only if the broken tutorial counts
        // as finished.
        var system = _game.System(
            new TutorialSetting { Id = 4, Comment = "会坏的教程", Steps = [step, later] },
            new TutorialSetting { Id = 5, PreTutorial = 4, Steps = [next] });
        var finished = new List<int>();
        system.OnTutorialFinished += s => finished.Add(s.Id);
        system.Start();

        // Also stops when no tutorial is running, so a system that gives up after the failure is
        // caught by the assertions below.
        Assert.True(_game.Host.StepUntil(() => !system.IsInTutorial || system.ActiveState?.Id == 5, 300));
        Assert.Empty(_mask.Holders);
        Assert.Equal(0, later.Runs);
        Assert.Equal([4], finished);
        Assert.Equal([4], system.FinishedTutorials);
        // The selection goes on: the tutorial waiting on the broken one starts.
        Assert.Equal(5, system.ActiveState?.Id);
        Assert.Equal(1, next.Runs);
        Assert.NotEmpty(LogCapture.ErrorsContaining(step.Comment!));
    }

    [Fact]
    public void AStepAbandonedWithItsViewLetsGoOfItsBlocks()
    {
        var step = new HeldStep { BlockUserInteraction = true, PrevActionDelayTime = 0 };
        _game.Run(step);
        _game.Step(3);
        Assert.True(_mask.Blocking);
        Assert.True(step.Running);

        // No frame is stepped before the assertions, so destroying the view's object must end the
        // step and free its block within this call.
        _game.View.SceneObject.Destroy();
        Assert.Empty(_mask.Holders);
        Assert.False(step.Running);
    }

    [Fact]
    public void ADefinitionWithoutStepsStartsAndFinishesInOneCall()
    {
        var order = new StringBuilder();
        var system = _game.System(new TutorialSetting { Id = 9 });
        system.OnTutorialStarted += _ => order.Append("started;");
        system.OnTutorialFinished += _ => order.Append("finished;");
        // With no steps there is nothing to wait for, so both events are raised before Start
        // returns.
        system.Start();
        Assert.Equal("started;finished;", order.ToString());
        Assert.False(system.IsInTutorial);
        Assert.Equal([9], system.FinishedTutorials);
    }
}
