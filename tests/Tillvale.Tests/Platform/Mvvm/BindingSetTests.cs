/*
 * Checks how BindingSet ties view model members (observable properties, plain properties, commands
 * and requests) to view callbacks. Each test records bindings on a set, calls Build to connect
 * them and push the current values, then changes one side and looks at the other. ShopViewModel is
 * the source side, while FakeSlider and Unsubscribe stand for controls whose listeners are removed
 * through an IDisposable. Releasing the set, either by Dispose or because its view guard turns
 * false, has to silence its bindings.
 */
namespace Tillvale.Tests.Platform.Mvvm;

public class BindingSetTests
{
    private sealed class ShopViewModel : ViewModelBase
    {
        private string _title = "集市";

        /// <summary>
        /// Passes in its own messenger, so the tests need no application context that supplies one.
        /// </summary>
        public ShopViewModel() : base(new Messenger())
        {
        }

        public ObservableProperty<long> Gold { get; } = new(100);
        public ObservableProperty<float> Volume { get; } = new(0.5f);
        /// <summary>
        /// Starts disabled so that setting Enabled to true in the release test is a real change,
        /// which a live binding would report.
        /// </summary>
        public SimpleCommand Buy { get; } = new(() => { }, enabled: false);
        public InteractionRequest<string> OpenWindow { get; } = new();

        public string Title
        {
            get => _title;
            set => Set(ref _title, value);
        }
    }

    /// <summary>A control that reports its own changes, as a slider does.</summary>
    private sealed class FakeSlider
    {
        /// <summary>
        /// A plain field: writing it raises nothing, so a value applied by a binding does not look
        /// like a user's drag. Only Drag raises Changed.
        /// </summary>
        public float Value;
        public event Action<float>? Changed;

        public void Drag(float v)
        {
            Value = v;
            Changed?.Invoke(v);
        }

        public IDisposable Listen(Action<float> listener)
        {
            Changed += listener;
            return new Unsubscribe(() => Changed -= listener);
        }
    }

    /// <summary>
    /// Turns an action into the IDisposable that a binding keeps for its release. The action runs
    /// at each Dispose; those passed here can be repeated without harm.
    /// </summary>
    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    [Fact]
    public void NothingIsBoundUntilBuildAndBuildAppliesCurrentValues()
    {
        var vm = new ShopViewModel();
        string? label = null;
        var set = new BindingSet<object, ShopViewModel>(this, vm);
        set.Bind(vm.Gold, g => g.ToString(System.Globalization.CultureInfo.InvariantCulture), t => label = t);

        // A change before Build is neither delivered nor lost: Build reads the value as it then
        // stands, so the label goes from null straight to "150", not "100".
        vm.Gold.Value = 150;
        Assert.Null(label);

        set.Build();
        Assert.Equal("150", label);
        vm.Gold.Value = 200;
        Assert.Equal("200", label);
    }

    [Fact]
    public void ATypedRequestHandsItsBoundHandlerTheContextAsItsType()
    {
        var request = new InteractionRequest<(int Plot, string Picture)>();
        (int Plot, string Picture)? seen = null, returned = null;
        var set = new BindingSet();
        set.BindRequest(request, (_, e) =>
        {
            seen = e.Context;
            // The handler passes no argument, yet the raiser's callback receives the tuple: the
            // request itself supplies the context when the callback runs.
            e.Callback!();
        });
        set.Build();

        request.Raise((2, "crop_1001"), c => returned = c);

        Assert.Equal((2, "crop_1001"), seen);
        Assert.Equal((2, "crop_1001"), returned);
    }

    [Fact]
    public void AfterReleaseNoHandlerOfTheSetRunsAgain()
    {
        var vm = new ShopViewModel();
        var runs = new List<string>();
        var set = new BindingSet();
        set.Bind(vm.Gold, _ => runs.Add("gold"))
            .BindProperty(vm, nameof(vm.Title), () => vm.Title, _ => runs.Add("title"))
            .BindRequest(vm.OpenWindow, (_, _) => runs.Add("request"))
            .BindCommand(vm.Buy, _ => runs.Add("enabled"), _ => new Unsubscribe(() => { }));
        set.Build();
        // Build has already run the apply callbacks with the current values, so those entries are
        // dropped and only runs after the release can count.
        runs.Clear();

        set.Dispose();
        vm.Gold.Value = 1;
        vm.Title = "市场";
        vm.OpenWindow.Raise("Market");
        vm.Buy.Enabled = true;

        Assert.Empty(runs);
        Assert.False(vm.OpenWindow.HasHandlers);
    }

    [Fact]
    public void ReleaseDuringADeliveryStopsTheLaterBindingsOfTheSameNotice()
    {
        var vm = new ShopViewModel();
        var runs = new List<string>();
        var set = new BindingSet();
        // Hooked up before Build connects the set, so it comes first when Gold changes. The set is
        // then released in the middle of a notice, and its own handler must stay quiet even if the
        // notice still reaches it. The one entry, "gold 100", comes from Build.
        vm.Gold.ValueChanged += (_, _) => set.Dispose();
        set.Bind(vm.Gold, g => runs.Add("gold " + g));
        set.Build();

        vm.Gold.Value = 5;

        Assert.Equal(["gold 100"], runs);
    }

    [Fact]
    public void TwoWayBindingWritesBackWithoutEchoing()
    {
        var vm = new ShopViewModel();
        var slider = new FakeSlider();
        var applied = 0;
        var set = new BindingSet();
        set.BindTwoWay(vm.Volume, v => { applied++; slider.Value = v; }, slider.Listen);
        set.Build();

        // Build applied 0.5 once. The drag to 0.8 goes into Volume, and the resulting change
        // notice must not be applied back to the slider, so applied stays at 1.
        slider.Drag(0.8f);
        Assert.Equal(0.8f, vm.Volume.Value);
        Assert.Equal(1, applied);

        vm.Volume.Value = 0.2f;
        Assert.Equal(0.2f, slider.Value);

        set.Dispose();
        slider.Drag(1f);
        Assert.Equal(0.2f, vm.Volume.Value);
    }

    [Fact]
    public void CommandBindingFollowsEnablingAndTriggersOnlyWhileEnabled()
    {
        var bought = 0;
        var command = new SimpleCommand(() => bought++, enabled: false);
        var interactable = true;
        Action? tap = null;
        var set = new BindingSet();
        // The third argument receives the trigger to call on a tap and returns its removal.
        // Disposing the set must run that removal, which is why tap ends as null.
        set.BindCommand(command, e => interactable = e, t =>
        {
            tap = t;
            return new Unsubscribe(() => tap = null);
        });
        set.Build();

        Assert.False(interactable);
        // This tap arrives while the command is disabled and buys nothing; only the one after
        // enabling counts, so bought ends at 1.
        tap!();
        command.Enabled = true;
        Assert.True(interactable);
        tap!();

        Assert.Equal(1, bought);
        set.Dispose();
        Assert.Null(tap);
    }

    [Fact]
    public void NamedConverterComesFromTheBindingServices()
    {
        var context = new ApplicationContext();
        // The name "Not" is looked up in the services of the current context, so the bundle has to
        // be started and the context put in use before the binding is made.
        new BindingServiceBundle(context.Container).Start();
        using var _ = ApplicationContext.Use(context);
        var on = new ObservableProperty<bool>(true);
        bool? shown = null;
        var set = new BindingSet();

        set.Bind<bool, bool>(on, "Not", v => shown = v).Build();

        Assert.False(shown);
    }
}

public class BindingSetGuardTests
{
    [Fact]
    public void SetWhoseViewIsGoneReleasesItselfAtTheNextNotice()
    {
        var gold = new ObservableProperty<int>(1);
        var alive = true;
        var seen = new List<int>();
        var set = new BindingSet(() => alive);
        set.Bind(gold, seen.Add).Build();

        // The guard is false only for the notice of 2. That notice disposes the set instead of
        // delivering, and turning the guard true again does not revive it, so 3 is missed too and
        // seen holds just the 1 from Build.
        alive = false;
        gold.Value = 2;
        alive = true;
        gold.Value = 3;

        Assert.Equal([1], seen);
        Assert.True(set.IsDisposed);
    }
}
