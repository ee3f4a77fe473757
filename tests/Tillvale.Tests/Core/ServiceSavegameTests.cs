/*
 * Checks how services with a saved model work with the savegame while a bundle starts and stops.
 * On start, the models are loaded from the store first and the services are started afterwards; on
 * stop, the modules leave the savegame again. The savegame must be registered in the fixture's
 * context before the bundle starts. The small services here each show one part: StockService
 * changes its model, FussyStockService refuses to start, and StockReader records what it saw at
 * its own start. Tests that span two runs share nothing but the key-value store.
 */
using Tillvale.Basic.Services;

namespace Tillvale.Tests.Core;

public sealed class StockModel : IGameModel
{
    public int Stock;

    /// <summary>
    /// One call by ref serves both directions: it writes the field when saving and sets it when
    /// loading.
    /// </summary>
    public void OnSerialize(ISerializer serializer, string version) => serializer.Serialize(ref Stock, "Stock");
}

/// <summary>A saved service that is also found under a second type.</summary>
public sealed class StockService : BasicGameService<StockModel>, ICropReceiverProbe
{
    public int Stock
    {
        get => Model.Stock;
        // Marks the service dirty after the change, so the savegame knows there is something to
        // write.
        set
        {
            Model.Stock = value;
            MarkAsDirty();
        }
    }

    protected override void OnStart()
    {
    }

    protected override void OnStop()
    {
    }
}

/// <summary>A saved service that cannot start on a negative stock, and, when told so, not even on a new game's.</summary>
public sealed class FussyStockService(bool failsAlways = false) : BasicGameService<StockModel>
{
    public int Stock => Model.Stock;

    public int Starts { get; private set; }

    /// <summary>
    /// Counts the start and adds a timer before it may throw, so a failed attempt has already done
    /// part of its work when the second one begins.
    /// </summary>
    protected override void OnStart()
    {
        Starts++;
        Timer.AddTimer(new Tillvale.Basic.Timer.DelayedTimerTask(1, 0, 0) { Tag = "fussy" }, () => { });
        if (failsAlways || Model.Stock < 0) throw new InvalidOperationException("a stock below zero");
    }

    protected override void OnStop()
    {
    }
}

/// <summary>Reads another service's loaded model when it starts.</summary>
public sealed class StockReader(Func<StockService> stock) : IService
{
    /// <summary>
    /// Stays at -1 until Start runs, which tells "never started" from a stock of 0.
    /// </summary>
    public int SeenAtStart = -1;

    public void Start() => SeenAtStart = stock().Stock;

    public void Stop()
    {
    }
}

public class ServiceSavegameTests
{
    /// <summary>
    /// The prefix "Savegame" and the module's class name make up the key, as in
    /// Savegame.StockService.
    /// </summary>
    private static LocalSavegame Savegame(IKeyValueStore store) =>
        new("0.0.1", new PrefsPersistencer(store, "Savegame"), store);

    private static TestBundle Bundle(CoreFixture fixture, StockService stock, StockReader? reader = null) =>
        new(fixture.Context.Container, b =>
        {
            // The stock service is added under two types on purpose: it must still count as one
            // module, since a second of the same name would be refused.
            b.AddService<ICropReceiverProbe>(stock);
            b.AddService(stock);
            if (reader is not null) b.AddService(reader);
        });

    [Fact]
    public void ModulesAreLoadedBeforeAnyServiceStartsAndSavedOnceUnderTheirClassName()
    {
        var store = new MemoryKeyValueStore();
        using (var fixture = new CoreFixture())
        {
            var savegame = Savegame(store);
            fixture.Context.Container.Register<ISavegame>(savegame);
            var stock = new StockService();
            var bundle = Bundle(fixture, stock);
            bundle.Start();
            stock.Stock = 42;
            // Must come before Stop, which takes the module out of the savegame.
            savegame.Save();
            bundle.Stop();
        }
        Assert.True(store.HasKey("Savegame.StockService"));

        // A new fixture and new services, so the 42 can only come from the store.
        using (var fixture = new CoreFixture())
        {
            fixture.Context.Container.Register<ISavegame>(Savegame(store));
            var stock = new StockService();
            var reader = new StockReader(() => stock);
            // The reader is added first but starts after every module is loaded.
            var bundle = new TestBundle(fixture.Context.Container, b =>
            {
                b.AddService(reader);
                b.AddService<ICropReceiverProbe>(stock);
                b.AddService(stock);
            });
            bundle.Start();
            Assert.Equal(42, reader.SeenAtStart);
            // Loading fills the model without leaving the service dirty, so a fresh load doesn't
            // look like an unsaved change.
            Assert.False(stock.IsDirty);
            bundle.Stop();
        }
    }

    // A service that cannot start on the state its record gave it starts again as in a new game, with its record
    // kept aside and told as unreadable; one that cannot start even so still ends the start.
    [Theory]
    [InlineData(5, false, 5, 1, false)]
    [InlineData(-1, false, 0, 2, true)]
    [InlineData(-1, true, 0, 2, true)]
    public void AServiceThatCannotStartOnItsRecordIsSetAsideAndStartsNew(int stored, bool failsAlways, int stock, int starts, bool setAside)
    {
        // A stored 5 starts at once: stock 5, one start. A stored -1 throws at the first start,
        // the model goes back to 0 and the second start succeeds, giving two starts. With
        // failsAlways the second start throws as well and the exception leaves the bundle's Start.
        var store = new MemoryKeyValueStore();
        var record = Tillvale.Tests.Data.Savegame.Records.Write(s => s.Serialize(ref stored, "Stock"));
        // Puts the record in the store in the form the savegame reads: Base64 text under the
        // prefix and class name.
        store.SetString("Savegame.FussyStockService", Convert.ToBase64String(record));
        using var fixture = new CoreFixture();
        var savegame = Savegame(store);
        fixture.Context.Container.Register<ISavegame>(savegame);
        var service = new FussyStockService(failsAlways);
        var bundle = new TestBundle(fixture.Context.Container, b => b.AddService(service));

        if (failsAlways) Assert.Throws<InvalidOperationException>(bundle.Start);
        else bundle.Start();

        Assert.Equal((stock, starts), (service.Stock, service.Starts));
        Assert.Equal(setAside ? ["FussyStockService"] : [], savegame.UnreadableRecords);
        // The refused record is kept under a key of its own with a varying ending, so only the
        // start of the key is compared.
        Assert.Equal(setAside ? 1 : 0, store.Keys.Count(k => k.StartsWith("Savegame.FussyStockService.unreadable.", StringComparison.Ordinal)));
        if (failsAlways) return;
        // The refused record is written over at the next save, so the next start does not meet it again.
        savegame.Save();
        // Compares with a record written from the expected stock: 5 in the first case, 0 once the
        // bad record was set aside.
        Assert.Equal(Convert.ToBase64String(Tillvale.Tests.Data.Savegame.Records.Write(s => s.Serialize(ref stock, "Stock"))), store.GetString("Savegame.FussyStockService"));
        bundle.Stop();
    }

    [Fact]
    public void ShutdownTakesTheModulesOutOfTheSavegame()
    {
        var store = new MemoryKeyValueStore();
        using var fixture = new CoreFixture();
        var savegame = Savegame(store);
        fixture.Context.Container.Register<ISavegame>(savegame);
        var stock = new StockService();
        var bundle = Bundle(fixture, stock);
        bundle.Start();
        bundle.Stop();
        // The setter still marks the service dirty, but after Stop the savegame no longer holds
        // it, so Save must write no record.
        stock.Stock = 7;
        savegame.Save();
        Assert.False(store.HasKey("Savegame.StockService"));
        // Added again by a new bundle without a duplicate-name error.
        var again = Bundle(fixture, new StockService());
        again.Start();
        again.Stop();
    }

    [Fact]
    public void ShutdownStillStopsServicesWithoutASavegame()
    {
        using var fixture = new CoreFixture();
        fixture.Context.Container.Register<ISavegame>(Savegame(new MemoryKeyValueStore()));
        var stock = new StockService();
        var bundle = Bundle(fixture, stock);
        bundle.Start();
        // Taken away while the bundle runs, so Stop can't remove its modules from a savegame. It
        // must still stop the service.
        fixture.Context.Container.Unregister<ISavegame>();
        bundle.Stop();
        Assert.False(stock.IsRunning);
    }

    [Fact]
    public void SecondModuleOfTheSameClassNameIsRefusedBySavegame()
    {
        using var fixture = new CoreFixture();
        fixture.Context.Container.Register<ISavegame>(Savegame(new MemoryKeyValueStore()));
        var first = Bundle(fixture, new StockService());
        first.Start();
        // Has a container of its own, so the clash doesn't come from a double registration there
        // but from the savegame, where the first bundle's StockService is still held.
        var second = new TestBundle(new ServiceContainer(), b => b.AddService(new StockService()));
        var e = Assert.ThrowsAny<Exception>(() => second.Start());
        Assert.Contains("Duplicated savegame module name", e.Message);
    }
}
