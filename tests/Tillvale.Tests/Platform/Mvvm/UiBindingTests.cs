/*
 * Checks that a binding set carries values and commands between a view model and UI components,
 * and stops doing so once its view is destroyed. Each test starts a headless host, builds a small
 * scene with Layout, creates a set from the view, declares bindings and calls Build before
 * asserting anything. Two view models cover the two sources: PlotViewModel holds observable
 * properties and a command, while PriceViewModel raises changes by property name.
 */
namespace Tillvale.Tests.Platform.Mvvm;

public class UiBindingTests
{
    private static HeadlessHost Host() => new(new GameClock(new ManualWallClock(1_700_000_000)), new EngineRandom(1));

    private sealed class PlotView : UIView;

    private sealed class PlotViewModel : ViewModelBase
    {
        /// <summary>
        /// Starts disabled, so a test must set Enabled before a tap can raise Picks.
        /// </summary>
        public PlotViewModel() : base(new Messenger()) => Clicked = new SimpleCommand(() => Picks++, enabled: false);

        public int Picks;
        public SimpleCommand Clicked { get; }
        public ObservableProperty<string> Label { get; } = new("空地");
        public ObservableProperty<float> Volume { get; } = new(0.5f);
        public ObservableProperty<bool> Muted { get; } = new(false);
    }

    /// <summary>
    /// Called after Host() in each test, because it creates scene objects. The button gets a size
    /// and an Image as it is the one that gets tapped; the label needs neither.
    /// </summary>
    private static (PlotView View, Button Button, Text Label) Layout()
    {
        var canvas = Canvas.Create();
        var root = SceneObject.CreateUi("Plot", canvas.SceneObject);
        var view = root.AddComponent<PlotView>();
        var buttonObj = SceneObject.CreateUi("Button", root);
        buttonObj.RectTransform!.SizeDelta = new Vector2(200, 200);
        buttonObj.AddComponent<Image>();
        var button = buttonObj.AddComponent<Button>();
        var label = SceneObject.CreateUi("Label", root).AddComponent<Text>();
        return (view, button, label);
    }

    [Fact]
    public void CommandEnablingDrivesTheBoundButton()
    {
        using var host = Host();
        var (view, button, _) = Layout();
        var vm = new PlotViewModel();
        var set = view.CreateBindingSet<PlotView, PlotViewModel>(vm);
        set.Bind(button, vm.Clicked);
        set.Build();

        Assert.False(button.Interactable);
        // A refused tap returns false and gives its reason through the out parameter instead of
        // throwing, so the text can be compared.
        Assert.False(host.TryTap(button.SceneObject, out var problem));
        Assert.Equal("is not interactable", problem);
        Assert.Equal(0, vm.Picks);

        vm.Clicked.Enabled = true;
        Assert.True(button.Interactable);
        host.Tap(button.SceneObject);
        Assert.Equal(1, vm.Picks);

        vm.Clicked.Enabled = false;
        Assert.False(host.TryTap(button.SceneObject, out _));
        Assert.Equal(1, vm.Picks);
    }

    [Fact]
    public void AfterTheViewIsDestroyedNoBindingRunsAndTheButtonLetsGo()
    {
        using var host = Host();
        var (view, button, label) = Layout();
        var vm = new PlotViewModel { };
        vm.Clicked.Enabled = true;
        var set = view.CreateBindingSet<PlotView, PlotViewModel>(vm);
        set.Bind(button, vm.Clicked).Bind(label, vm.Label);
        set.Build();
        Assert.Equal("空地", label.Value);

        // Nothing here disposes the set: destroying the view's object must do it. The changes that
        // follow would reach the label and button if a binding were still alive.
        view.SceneObject.Destroy();
        vm.Label.Value = "成熟";
        vm.Clicked.Enabled = false;
        // Raises the event directly, past the interactable check of a tap, so Picks staying 0
        // shows that the command's listener is gone.
        button.OnClick.Invoke();

        Assert.True(set.IsDisposed);
        Assert.Equal("空地", label.Value);
        // True is what the button got while the command was enabled; the later change to false
        // must not arrive.
        Assert.True(button.Interactable);
        Assert.Equal(0, vm.Picks);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void SliderAndToggleAreBoundBothWays()
    {
        using var host = Host();
        var (view, _, _) = Layout();
        var slider = SceneObject.CreateUi("Volume", view.SceneObject).AddComponent<Slider>();
        var toggle = SceneObject.CreateUi("Mute", view.SceneObject).AddComponent<Toggle>();
        var vm = new PlotViewModel();
        var set = view.CreateBindingSet<PlotView, PlotViewModel>(vm);
        set.BindTwoWay(slider, vm.Volume).BindTwoWay(toggle, vm.Muted);
        set.Build();
        Assert.Equal(0.5f, slider.Value);

        // First the controls write to the model, then the model writes back to the controls, with
        // values that differ each time so that a dead direction shows up.
        slider.Value = 0.9f;
        toggle.IsOn = true;
        Assert.Equal(0.9f, vm.Volume.Value);
        Assert.True(vm.Muted.Value);

        vm.Volume.Value = 0.1f;
        vm.Muted.Value = false;
        Assert.Equal(0.1f, slider.Value);
        Assert.False(toggle.IsOn);
    }

    /// <summary>A view model of the other kind: plain properties that announce their changes by name.</summary>
    private sealed class PriceViewModel : ViewModelBase
    {
        private int _price = 120;
        private string? _name = "白菜";

        public PriceViewModel() : base(new Messenger())
        {
        }

        public int Price { get => _price; set => Set(ref _price, value); }
        public string? Name { get => _name; set => Set(ref _name, value); }
        /// <summary>
        /// A field on purpose: it cannot announce changes, and a test below expects binding to it
        /// to be refused.
        /// </summary>
        public int Other = 0;
    }

    [Fact]
    public void TextsAndVisibilityFollowAViewModelsNamedPropertiesWithTheirFormat()
    {
        using var host = Host();
        var (view, button, label) = Layout();
        var vm = new PriceViewModel();
        var set = view.CreateBindingSet<PlotView, PriceViewModel>(vm);
        // The format functions run on the first push as well as on changes: 120 gives "120元", and
        // a null Name gives false, which hides the button.
        set.Bind(label, vm, v => v.Price, p => p + "元")
            .BindVisible(button.SceneObject, vm, v => v.Name, n => !string.IsNullOrEmpty(n));
        set.Build();
        Assert.Equal("120元", label.Value);
        Assert.True(button.SceneObject.ActiveSelf);

        vm.Price = 98;
        vm.Name = null;
        Assert.Equal("98元", label.Value);
        Assert.False(button.SceneObject.ActiveSelf);

        view.SceneObject.Destroy();
        vm.Price = 1;
        Assert.Equal("98元", label.Value);
    }

    [Fact]
    public void OnlyAPropertyOfTheViewModelItselfCanBeBound()
    {
        using var host = Host();
        var (view, _, label) = Layout();
        var vm = new PriceViewModel();
        var set = view.CreateBindingSet<PlotView, PriceViewModel>(vm);
        // Rejected are a field, a computed value and a member of a property's value. The exception
        // comes from Bind itself, before any Build.
        Assert.Throws<ArgumentException>(() => set.Bind(label, vm, v => v.Other));
        Assert.Throws<ArgumentException>(() => set.Bind(label, vm, v => v.Price * 2));
        Assert.Throws<ArgumentException>(() => set.Bind(label, vm, v => v.Name!.Length));
    }
}
