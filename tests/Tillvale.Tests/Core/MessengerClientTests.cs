/*
 * Checks the bookkeeping that MessengerClient adds on top of a Messenger: one subscription per
 * message type, or per type and channel, until it is unsubscribed or the client is disposed. The
 * tests subscribe counters through the client, publish through the client or straight on the
 * messenger, and compare the counts. A refused duplicate is also looked for in the captured error
 * log. The last test lets Create find the messenger that CoreFixture provides.
 */
using Tillvale.Basic.Messaging;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Core;

public class MessengerClientTests
{
    private interface IFarmEvent
    {
        string EventType { get; }
    }

    /// <summary>
    /// Implements IFarmEvent, so one published instance can reach subscribers of the class and of
    /// the interface.
    /// </summary>
    private sealed record Seeded(string EventType) : IFarmEvent;

    private sealed record Unrelated;

    /// <summary>
    /// Used by the duplicate test alone, so captured errors that name this type can't come from
    /// another test.
    /// </summary>
    private sealed record DuplicateProbeMessage;

    [Fact]
    public void SecondSubscriptionToATypeIsRefusedAndTheFirstStays()
    {
        var messenger = new Messenger();
        var client = new MessengerClient(messenger);
        var first = 0;
        var second = 0;
        client.Subscribe<Seeded>(_ => first++);
        // Refused without an exception: the first handler stays, so one publish gives first 1 and
        // second 0.
        client.Subscribe<Seeded>(_ => second++);
        messenger.Publish(new Seeded("Seed"));
        Assert.Equal(1, first);
        Assert.Equal(0, second);

        // The capture has to be in place before the duplicates below are logged.
        LogCapture.Ensure();
        client.Subscribe<DuplicateProbeMessage>(_ => { });
        client.Subscribe<DuplicateProbeMessage>(_ => { });
        client.Subscribe<DuplicateProbeMessage>("core-probe-channel", _ => { });
        client.Subscribe<DuplicateProbeMessage>("core-probe-channel", _ => { });
        var plain = "Duplicated subscription: " + typeof(DuplicateProbeMessage);
        // The message for the channel begins with this same text, so the search finds both. The
        // exact comparison picks out the one without a channel.
        Assert.Single(LogCapture.ErrorsContaining(plain), m => m == plain);
        Assert.Single(LogCapture.ErrorsContaining(
            "Duplicated subscription: " + typeof(DuplicateProbeMessage) + ", for channel: core-probe-channel"));
    }

    [Fact]
    public void AfterUnSubscribeTheTypeCanBeSubscribedAgain()
    {
        var messenger = new Messenger();
        var client = new MessengerClient(messenger);
        var first = 0;
        var second = 0;
        client.Subscribe<Seeded>(_ => first++);
        // Frees the type for a new handler. Without it the next Subscribe would be refused and the
        // counts would be 1 and 0 instead of 0 and 1.
        client.UnSubscribe<Seeded>();
        client.UnSubscribe<Unrelated>(); // never subscribed: nothing
        client.Subscribe<Seeded>(_ => second++);
        client.Publish(new Seeded("Seed"));
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void InterfaceAndClassSubscribersReceiveAndUnrelatedOnesDoNot()
    {
        var messenger = new Messenger();
        var client = new MessengerClient(messenger);
        var byInterface = new List<string>();
        var byClass = 0;
        var unrelated = 0;
        client.Subscribe<IFarmEvent>(e => byInterface.Add(e.EventType));
        client.Subscribe<Seeded>(_ => byClass++);
        client.Subscribe<Unrelated>(_ => unrelated++);
        // Delivery follows the type hierarchy: the message goes out as Seeded and also reaches the
        // IFarmEvent handler.
        client.Publish(new Seeded("Seed"));
        Assert.Equal(["Seed"], byInterface);
        Assert.Equal(1, byClass);
        Assert.Equal(0, unrelated);
    }

    [Fact]
    public void ChannelSubscriptionsAreKeptPerChannel()
    {
        var messenger = new Messenger();
        var client = new MessengerClient(messenger);
        var a = 0;
        var b = 0;
        var refused = 0;
        client.Subscribe<Seeded>("a", _ => a++);
        // The same type on the same channel is a duplicate, while channel b below counts as a
        // separate subscription.
        client.Subscribe<Seeded>("a", _ => refused++);
        client.Subscribe<Seeded>("b", _ => b++);
        client.Publish("a", new Seeded("x"));
        // Ends b alone, before anything is published there, so b stays 0.
        client.UnSubscribe<Seeded>("b");
        client.UnSubscribe<Seeded>("unknown");
        client.Publish("b", new Seeded("x"));
        // Published without a channel, so the handler on channel a doesn't see it. Its count stays
        // at the 1 from the publish on a.
        client.Publish(new Seeded("x"));
        Assert.Equal((1, 0, 0), (a, b, refused));
    }

    [Fact]
    public void DisposeEndsEverySubscriptionOnceAndTheClientCanSubscribeAgain()
    {
        var messenger = new Messenger();
        var client = new MessengerClient(messenger);
        var plain = 0;
        var channeled = 0;
        client.Subscribe<Seeded>(_ => plain++);
        client.Subscribe<Seeded>("c", _ => channeled++);
        client.Dispose();
        // The second call must do nothing, so an owner may dispose the client twice.
        client.Dispose();
        messenger.Publish(new Seeded("x"));
        messenger.Publish("c", new Seeded("x"));
        Assert.Equal((0, 0), (plain, channeled));
        // Asks the messenger itself, since silent handlers alone wouldn't prove that their
        // subscriptions were released.
        Assert.Equal(0, messenger.SubscriberCount);
        // Dispose also clears the client's record of taken types. If it didn't, this would be
        // refused as a duplicate.
        client.Subscribe<Seeded>(_ => plain++);
        messenger.Publish(new Seeded("x"));
        Assert.Equal(1, plain);
    }

    [Fact]
    public void CreateUsesTheRegisteredMessenger()
    {
        using var fixture = new CoreFixture();
        var got = 0;
        MessengerClient.Create().Subscribe<Seeded>(_ => got++);
        fixture.Messenger.Publish(new Seeded("x"));
        Assert.Equal(1, got);
    }
}
