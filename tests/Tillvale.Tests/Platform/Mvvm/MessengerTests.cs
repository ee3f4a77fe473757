/*
 * Defines the delivery rules of Messenger, which passes a published object to the subscribers
 * whose type it can be assigned to. Subscribe returns an IDisposable that ends the subscription,
 * and Publish runs the handlers before it returns, so the tests can check results straight away.
 * The tests cover matching by type, separation by channel and instance, and changes to the
 * subscriptions while a message is being delivered. The small message types supply the base class,
 * interface and struct relations that the matching needs.
 */
namespace Tillvale.Tests.Platform.Mvvm;

public class MessengerTests
{
    public interface IFarmEvent
    {
        string EventType { get; }
    }

    public class RedPointMessage
    {
        public string Tag = "";
    }

    public sealed class RedPointOnMessage : RedPointMessage, IFarmEvent
    {
        public string EventType => "On";
    }

    /// <summary>
    /// A struct message is boxed when it is handed over as an interface or object, so this type
    /// checks that matching works for value types too.
    /// </summary>
    public readonly record struct SeededMessage(int Plot) : IFarmEvent
    {
        public string EventType => "Seed";
    }

    public sealed class UnrelatedMessage;

    /// <summary>
    /// Each row holds a way to subscribe, the message to publish and whether it should arrive. A
    /// derived message reaches subscribers to its base or interface, but a base message does not
    /// reach a subscriber to the derived type.
    /// </summary>
    public static TheoryData<Func<IMessenger, List<string>, IDisposable>, object, bool> Deliveries => new()
    {
        { (m, got) => m.Subscribe<IFarmEvent>(e => got.Add(e.EventType)), new RedPointOnMessage(), true },
        { (m, got) => m.Subscribe<RedPointMessage>(_ => got.Add("base")), new RedPointOnMessage(), true },
        { (m, got) => m.Subscribe<RedPointOnMessage>(_ => got.Add("exact")), new RedPointOnMessage(), true },
        { (m, got) => m.Subscribe<UnrelatedMessage>(_ => got.Add("unrelated")), new RedPointOnMessage(), false },
        { (m, got) => m.Subscribe<RedPointOnMessage>(_ => got.Add("derived")), new RedPointMessage(), false },
        { (m, got) => m.Subscribe<IFarmEvent>(e => got.Add(e.EventType)), new SeededMessage(3), true },
        { (m, got) => m.Subscribe<object>(_ => got.Add("object")), new SeededMessage(3), true },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void MessageReachesSubscribersWhoseTypeItCanBeAssignedTo(
        Func<IMessenger, List<string>, IDisposable> subscribe, object message, bool delivered)
    {
        var messenger = new Messenger();
        var got = new List<string>();
        using var _ = subscribe(messenger, got);

        // Published as object on purpose: delivery follows the runtime type, not the type argument.
        messenger.Publish(message);

        Assert.Equal(delivered ? 1 : 0, got.Count);
    }

    [Fact]
    public void StructPublishedUnderItsOwnTypeReachesInterfaceSubscriber()
    {
        var messenger = new Messenger();
        IFarmEvent? got = null;
        using var _ = messenger.Subscribe<IFarmEvent>(e => got = e);

        messenger.Publish(new SeededMessage(7));

        // Record structs compare by value, so the boxed copy equals a newly made message with the
        // same plot.
        Assert.Equal(new SeededMessage(7), got);
    }

    [Fact]
    public void UnsubscribingInsideAHandlerStopsOnlyLaterDeliveriesToIt()
    {
        var messenger = new Messenger();
        var order = new List<string>();
        // Declared ahead of the first subscription because that handler captures it. It is
        // assigned before the first Publish, so the handler never finds it null.
        IDisposable? second = null;
        using var first = messenger.Subscribe<RedPointMessage>(_ =>
        {
            order.Add("first");
            second!.Dispose();
        });
        second = messenger.Subscribe<RedPointMessage>(_ => order.Add("second"));
        using var third = messenger.Subscribe<RedPointMessage>(_ => order.Add("third"));

        messenger.Publish(new RedPointMessage());
        messenger.Publish(new RedPointMessage());

        // The second subscriber is disposed while the first message is on its way and no longer
        // gets even that one, while the third is not skipped by the removal. The second Dispose,
        // on the next message, has no effect.
        Assert.Equal(["first", "third", "first", "third"], order);
    }

    [Fact]
    public void SubscribingInsideAHandlerReceivesFromTheNextMessageOn()
    {
        var messenger = new Messenger();
        var late = 0;
        var subscribed = false;
        using var outer = messenger.Subscribe<RedPointMessage>(_ =>
        {
            // Without this check each message would add another subscriber and the count of late
            // would no longer show a single delivery.
            if (subscribed) return;
            subscribed = true;
            messenger.Subscribe<RedPointMessage>(_ => late++);
        });

        messenger.Publish(new RedPointMessage());
        // The subscription made during the first delivery is not part of it; it starts with the
        // second message, which brings late to 1.
        Assert.Equal(0, late);
        messenger.Publish(new RedPointMessage());
        Assert.Equal(1, late);
    }

    [Fact]
    public void ChannelsAndInstancesAreSeparate()
    {
        var global = new Messenger();
        var views = new Messenger();
        var got = new List<string>();
        using var a = global.Subscribe<RedPointMessage>(_ => got.Add("global"));
        // A channel is a separate audience: a message on "farm" skips subscribers without a
        // channel, and one published without a channel skips this handler.
        using var b = global.Subscribe<RedPointMessage>("farm", _ => got.Add("global/farm"));
        using var c = views.Subscribe<RedPointMessage>(_ => got.Add("views"));

        global.Publish(new RedPointOnMessage());
        global.Publish("farm", new RedPointOnMessage());
        views.Publish(new RedPointMessage());

        Assert.Equal(["global", "global/farm", "views"], got);
    }

    [Fact]
    public void FailingSubscriberDoesNotKeepTheMessageFromOthersAndDisposeTwiceIsHarmless()
    {
        var messenger = new Messenger();
        var reached = 0;
        // Subscribed first, so its exception comes before the good handler's turn. Publish must
        // neither stop there nor let the exception out, or the test itself would fail.
        using var bad = messenger.Subscribe<RedPointMessage>(_ => throw new InvalidOperationException("boom"));
        var good = messenger.Subscribe<RedPointMessage>(_ => reached++);

        messenger.Publish(new RedPointMessage());
        good.Dispose();
        good.Dispose();
        messenger.Publish(new RedPointMessage());

        // Only the first message counts; by the second the good subscription has been disposed,
        // twice.
        Assert.Equal(1, reached);
    }
}
