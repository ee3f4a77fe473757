/*
 * Checks steps that wait for something or act on another service: counting events, calling a
 * command receiver, raising requests, holding popup queues, closing windows and needing a service
 * that is not running. Running a step through the fixture returns a run whose Done tells whether
 * it has ended. The tests then publish messages, invoke callbacks or step the game, and read Done
 * to see what the step was waiting for. Error texts are read from LogCapture, which the
 * constructor sets up before each test.
 */
using Tillvale.Logic.Farming.Messages;
using Tillvale.Tests.Data.Savegame;
using Tillvale.Tutorial.Actions;

namespace Tillvale.Tests.Tutorial;

/// <summary>
/// Carries whatever type name the test gives it, so any event can be sent without its own message
/// class.
/// </summary>
internal sealed class TestEvent(string type) : ITurorialEventMessage
{
    public string EventType { get; } = type;
}

[Collection(LogCollection.Name)]
public sealed class TutorialWaitingStepTests : IDisposable
{
    private readonly TutorialFixture _game = new();

    public TutorialWaitingStepTests() => LogCapture.Ensure();

    public void Dispose() => _game.Dispose();

    private void Send(string type)
    {
        // The farm's seeding message is a struct: it must reach the listener as well.
        if (type == "Seed") _game.Messenger.Publish(new FarmlandSeededMessage());
        else _game.Messenger.Publish(new TestEvent(type));
        // One frame passes after each message, so a waiting step can end before the caller reads
        // Done.
        _game.Step();
    }

    // Events sent before the step | events sent while it runs; the step ends after that many of the latter (0: at once).
    [Theory]
    [InlineData("Seed", 2, "Seed | Seed CropGotRipe Seed", 3)]
    [InlineData("CropGotRipe", 1, "CropGotRipe | Seed CropGotRipe", 2)]
    [InlineData("Seed", 1, "| seed Seed", 2)]
    [InlineData("Seed", 0, "|", 0)]
    [InlineData("GameEnd", 1, "| GameEnd", 0)]
    public void AnEventStepCountsOnlyItsOwnEventsSentWhileItWaits(string type, int expected, string script, int endsAfter)
    {
        // For "Seed | Seed CropGotRipe Seed" with two expected, the first Seed is sent before the
        // step exists and does not count. Of the later three, the first and third count, so the
        // step ends after 3. The row with "seed" shows that case matters.
        var parts = script.Split('|');
        foreach (var before in parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)) Send(before);
        var step = new EventAction { EventType = type, ExpectedTimes = expected, Comment = "等待 " + type };
        var run = _game.Run(step);
        var sent = 0;
        // 0 means the step ended before anything was sent. -1 stands for not ended and matches no
        // row, so a step that hangs fails the test.
        var endedAt = run.Done ? 0 : -1;
        foreach (var after in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (run.Done) break;
            Send(after);
            sent++;
            if (run.Done) endedAt = sent;
        }
        Assert.Equal(endsAfter, endedAt);
        // A step waiting for this event would never end, so it logs an error and finishes at once,
        // which is why its row expects 0.
        if (type == GameEndMessage.Type) Assert.NotEmpty(LogCapture.ErrorsContaining("Nothing sends the tutorial event GameEnd"));

        // The listener is gone: the next event step listens afresh.
        var next = _game.Run(new EventAction { EventType = "CropGotRipe" });
        Send("CropGotRipe");
        Assert.True(next.Done);
    }

    public static TheoryData<string, bool, bool> Commands => new()
    {
        // receiver, whether it runs, whether the step waits for it
        { "Sync", true, false },
        { "Later", true, true },
        { "Nobody", false, false },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void ACommandStepRunsItsReceiverWithItsParametersAndWaitsOnlyForAnAsynchronousOne(string receiver, bool runs, bool waits)
    {
        var got = new List<string?>();
        TutorialCommand? later = null;
        new TutorialCommand("Sync", p => got.Add(p)).Register();
        // The last argument makes the command asynchronous: the handler only notes the parameters,
        // and the step stays open until InvokeCallback is called.
        later = new TutorialCommand("Later", (p, command) => got.Add(p), true);
        later.Register();

        var run = _game.Run(new CommandAction { Receiver = receiver, Parameters = "1001,12" });
        // A receiver nobody registered gets nothing, yet the step still ends at once instead of
        // holding up its tutorial.
        Assert.Equal(runs ? ["1001,12"] : [], got);
        Assert.Equal(!waits, run.Done);
        if (!waits) return;
        // Several frames pass to show that the step waits for the callback and does not simply end
        // a little later.
        _game.Step(5);
        Assert.False(run.Done);
        later.InvokeCallback();
        _game.Step();
        Assert.True(run.Done);
    }

    [Fact]
    public void IdentifiedRequestsAndPopupQueuesAreRaisedHeldAndReleasedByName()
    {
        var raised = 0;
        using var fairy = new IdentifiedInteractionRequest("HIDE_FAIRY");
        fairy.Raised += (_, _) => raised++;
        // Done is asserted as soon as Run returns, so raising, intercepting and releasing must
        // each finish without waiting for a frame.
        void Fire(InteractionRequestAction step) => Assert.True(_game.Run(step).Done);

        Fire(new InteractionRequestAction { Id = "HIDE_FAIRY", Type = InteractionRequestAction.ActionType.Raise });
        Fire(new InteractionRequestAction { Id = "NO_SUCH_REQUEST", Type = InteractionRequestAction.ActionType.Raise });
        Assert.Equal(1, raised);

        // Held back and fired after the release, one after another.
        var proposal = _game.Queues.GetQueue("PROPOSAL_SUCCEED");
        var fired = new List<string>();
        // Keeps the first popup's completion callback, so the test decides when that popup is
        // over.
        Action? finishFirst = null;
        Fire(new InteractionRequestAction { Id = "PROPOSAL_SUCCEED", Type = InteractionRequestAction.ActionType.Intercept, RaiseOnRelease = true });
        // With RaiseOnRelease the held queue accepts the entry and returns true, but does not fire
        // it yet.
        Assert.True(proposal.Enqueue(done => { fired.Add("first"); finishFirst = done; }, null));
        Assert.True(proposal.Enqueue(done => { fired.Add("second"); done(); }, null));
        Assert.Empty(fired);
        Fire(new InteractionRequestAction { Id = "PROPOSAL_SUCCEED", Type = InteractionRequestAction.ActionType.Release });
        // The release fires only the first entry; the second waits until the first one's callback
        // has been called.
        Assert.Equal(["first"], fired);
        finishFirst!();
        Assert.Equal(["first", "second"], fired);

        // Refused while held without raising on release; a release of a free queue changes nothing.
        Fire(new InteractionRequestAction { Type = InteractionRequestAction.ActionType.Intercept });
        // Without an Id the step acts on the default queue. The refused entry is dropped rather
        // than postponed: the releases below do not fire it.
        Assert.False(_game.Queues.GetDefaultQueue().Enqueue(done => fired.Add("popup"), null));
        Fire(new InteractionRequestAction { Type = InteractionRequestAction.ActionType.Release });
        Fire(new InteractionRequestAction { Type = InteractionRequestAction.ActionType.Release });
        Assert.False(_game.Queues.GetDefaultQueue().Locked);
        Assert.DoesNotContain("popup", fired);
    }

    [Fact]
    public void ClosingWindowsAtOnceClosesTheGlobalOnesAndLeavesTheDialogs()
    {
        _game.RegisterWindow("TestShop");
        _game.Windows.Open("TestShop", null);
        _game.Dialogs.Open(WindowName.AlertDialog, null);
        _game.Step(3);
        // No frame passes between the run and the assertions, so the window must be gone when Run
        // returns.
        Assert.True(_game.Run(new CloseWindowInstantAction()).Done);
        Assert.Null(_game.Windows.Find("TestShop"));
        Assert.NotNull(_game.Dialogs.Find(WindowName.AlertDialog));
    }

    [Fact]
    public void AStepWhoseServiceIsNotRunningSaysSoAndTheTutorialGoesOn()
    {
        var after = new HeldStep();
        var system = _game.System(new TutorialSetting
        {
            Id = 3,
            Steps = [new Tillvale.Tutorial.Actions.Custom.SetFarmlandCropAction { CropId = 1001, Comment = "没有农场" }, after],
        });
        // Start alone must get past the failing step, as no frame is stepped before the next step
        // is checked.
        system.Start();
        Assert.Equal(1, after.Runs);
        // The logged text begins with the step's Comment, which lets a maintainer find the step in
        // its definition.
        Assert.NotEmpty(LogCapture.ErrorsContaining("没有农场 needs FarmingService"));
    }
}
