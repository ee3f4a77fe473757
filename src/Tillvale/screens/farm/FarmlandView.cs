using System.Collections;
using Configs;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Logic.Farming;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.View.Main;

namespace Tillvale.View.Farm;

/// <summary>
/// One plot of the farm page: its land, the crop in its growth stages with a growth bar (and the ripe crop's pictures),
/// the seed bag over an empty plot, and the animal on it. The page binds it to one plot of the farm.
/// </summary>
public class FarmlandView : UIView
{
    public const float WaitTime = 1.0f;
    public const string DestroyedTitle = "糟糕";
    public const string DestroyedMessage = "你的庄稼被糟蹋了";
    public const string CaughtTitle = "恭喜";
    public const string DialogButton = "确认";

    private BindingSet? _bindings;
    private BindingSet? _cropBindings;
    private CropInFarmland? _crop;

    [Wired] public Button? LandButton { get; set; }
    [Wired] public SceneObject? CropNode { get; set; }
    [Wired] public SceneObject? GrowthNode { get; set; }
    [Wired] public Slider? GrowthSlider { get; set; }

    /// <summary>The growth-stage pictures, first stage first, the ripe one last; exactly one is shown.</summary>
    [Wired] public SceneObject? CropStages { get; set; }

    /// <summary>The pictures of the plot's crops (one or two), in the ripe stage.</summary>
    [Wired] public Image[] CropImage { get; set; } = [];

    [Wired] public Image? LandImage { get; set; }
    [Wired] public AnimalView? Animal { get; set; }

    /// <summary>The seed bag over an empty plot: tap to sow.</summary>
    [Wired] public SceneObject? EmptyHint { get; set; }

    public FarmlandViewModel? ViewModel { get; private set; }

    public bool IsBound { get; private set; }

    /// <summary>Called with this plot whenever a crop is set on it: the farmer sows here.</summary>
    public Action<FarmlandView>? OnSeed { get; set; }

    /// <summary>Called with the animal's view when the animal is tapped: the farmer kicks it.</summary>
    public Action<AnimalView>? OnCatchAnimal { get; set; }

    /// <summary>The crop shown; a binding target whose reading gives none.</summary>
    public CropInFarmland? Crop
    {
        get => null;
        set => SetCrop(value);
    }

    /// <summary>The growth whose stage picture is shown; a binding target whose reading gives 0.</summary>
    public float CropGrowth
    {
        get => 0;
        set => ShowStage(value);
    }

    /// <summary>The stage picture shown: the integer part of (growth + 0.01) × n, less one, kept in the stages; a ripe crop shows the last.</summary>
    public static int GrowthStage(float growth, bool ripe, int stages)
    {
        if (stages <= 0) return -1;
        var f = ripe ? 1.01f : growth + 0.01f;
        return Math.Clamp((int)(f * stages) - 1, 0, stages - 1);
    }

    public void Bind(Farmland data)
    {
        IsBound = true;
        var vm = new FarmlandViewModel(data);
        ViewModel = vm;
        var set = Bindings(vm);
        _bindings = set;
        set.BindProperty(vm.Model, nameof(Farmland.Crop), () => vm.Model.Crop, c => Crop = c);
        set.BindProperty(vm, nameof(vm.Animal), () => vm.Animal, a => Animal!.AnimalProperty = a);
        set.BindRequest(vm.CropDestroyedRequest, OnCropDestroyedRequest);
        set.BindRequest(vm.CaughtAnimalRequest, OnAnimalCaughtRequest);
        set.BindRequest(vm.CropPickedRequest, OnCropPickedRequest);
        set.BindRequest(vm.KickRequest, (_, _) => OnCatchAnimal?.Invoke(Animal!));
        set.Bind(LandButton!, vm.Clicked);
        set.Bind(Animal!.Button!, vm.CatchAnimal);
        set.Build();
    }

    public void UnBind()
    {
        IsBound = false;
        _cropBindings?.Dispose();
        _cropBindings = null;
        _bindings?.Dispose();
        _bindings = null;
        _crop = null;
        ViewModel?.Dispose();
        ViewModel = null;
    }

    private void SetCrop(CropInFarmland? value)
    {
        _cropBindings?.Dispose();
        _cropBindings = null;
        _crop = value;
        EmptyHint?.SetActive(value is null);
        if (value is null)
        {
            CropNode?.SetActive(false);
            GrowthNode?.SetActive(false);
            return;
        }
        CropNode?.SetActive(true);
        GrowthNode?.SetActive(true);
        for (var i = 0; i < CropImage.Length; i++)
        {
            var image = CropImage[i];
            image.SceneObject.SetActive(i < value.Propertys.Length);
            if (i < value.Propertys.Length)
                this.LoadAssetAsync<Sprite>(AtlasName.SpriteKey(AtlasName.FarmItem, value.Propertys[i].PictureId), sprite => image.Sprite = sprite);
        }
        var set = Bindings(value);
        _cropBindings = set;
        set.Bind(value.ObservableGrowth, g => GrowthSlider!.Value = g);
        set.Bind(value.ObservableGrowth, g => CropGrowth = g);
        // Ripening sets the growth first and the state after it: the ripe picture follows the state too.
        set.Bind(value.ObservableState, _ => CropGrowth = value.Growth);
        set.Build();
        OnSeed?.Invoke(this);
    }

    // Sets of one binding or one crop, released by this view: a long session makes many, and none is kept after its release.
    private BindingSet<FarmlandView, T> Bindings<T>(T source) where T : class =>
        new(this, source, () => !IsDestroyed && !SceneObject.IsDestroyed);

    private void ShowStage(float growth)
    {
        if (CropStages is not { } stages) return;
        var children = stages.Children;
        var shown = GrowthStage(growth, _crop?.State == FarmlandCropState.RipeForPick, children.Count);
        for (var i = 0; i < children.Count; i++) children[i].SetActive(i == shown);
    }

    public void OnCropDestroyedRequest(object? sender, InteractionEventArgs args) =>
        new OpenDialogAction().Action(new OpenDialogContext(DestroyedTitle, DestroyedMessage, DialogButton, false), null);

    public void OnAnimalCaughtRequest(object? sender, InteractionEventArgs<IAnimalProperty> args) =>
        StartRoutine(ShowCaught(args.Context));

    private static IEnumerator ShowCaught(IAnimalProperty animal)
    {
        yield return new WaitForSeconds(WaitTime);
        new OpenDialogAction().Action(new OpenDialogContext(CaughtTitle, FarmlandViewModel.CaughtMessage(animal), DialogButton, false), null);
    }

    public void OnCropPickedRequest(object? sender, InteractionEventArgs<ICropProperty> args)
    {
        var crop = args.Context;
        // Without a main screen the crop simply does not fly.
        this.Publish(new FlyCropToMarket(crop.PictureId, SceneObject.RectTransform!.Position));
    }

    protected override void OnDestroy()
    {
        UnBind();
        base.OnDestroy();
    }
}
