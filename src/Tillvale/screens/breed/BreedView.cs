/*
 * Runs the breeding page as a set of reactions: OnCreate builds the row pool, attaches handlers to
 * the view model in Bind, then caches layout positions and crop images and applies the first state
 * by hand. From then on control comes from the view model's requests and observable properties,
 * from focus messages and from button commands, while Update only refreshes the buff's time. Field
 * drawing is split in two: OnUpdateLands decides which crop pictures show, SetLandsState which
 * growth look. Both rely on the plot index being the same in Crops, LandsNode and the view model's
 * Lands. OnDestroy releases the rows and the focus subscription.
 */
using System.Collections;
using System.Numerics;
using Configs;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Logic;
using Tillvale.Logic.Breed;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;
using Tillvale.View.Main;

namespace Tillvale.View.Breed;

/// <summary>
/// The breeding farm's page under the main screen: the rows in a pooled list, the double-income markers and
/// time left, the fertilizer, the village head's button, and the small field with its farmer. It carries out
/// the page view model's requests: speech bubbles, crops flying to the market, the field's tutorial, the
/// bird's story and the marking of the row the current goal names.
/// </summary>
public class BreedView : Page<BreedViewModel>
{
    public const float BubbleSeconds = 2f;

    /// <summary>How far the side buttons fall back into place when the home tab returns.</summary>
    public const float DropHeight = 60f;

    private static readonly ILog Log = LogManager.GetLogger(typeof(BreedView));

    /// <summary>
    /// Images by plot index. OnUpdateLands reads this without a key check, so InitBreedFarming has
    /// to fill an entry for each element of Crops first.
    /// </summary>
    private readonly Dictionary<int, List<Image>> _cropsImage = [];
    private readonly Dictionary<int, List<Image>> _ripeImage = [];
    private ListView<BreedItemViewModel>? _breedingItemViews;
    private IDisposable? _mainUIFocusMessage;
    private Vector2 _lbOriginPos;
    /// <summary>
    /// The list content's scroll position at creation, put back each time the page regains focus.
    /// </summary>
    private Vector2 _originPos;
    private readonly OnceASecond _countdown = new();
    /// <summary>
    /// Set while a bubble is up; the routine clears it itself when it ends, so ShowBubble only
    /// stops one that still runs.
    /// </summary>
    private Routine? _bubbleRoutine;
    private Routine? _adRewardRoutine;
    /// <summary>
    /// The look now shown on the plots. It starts at -1, which is no child's index, so the first
    /// stage from 0 up is applied and not taken as unchanged.
    /// </summary>
    private int _cropIndex = -1;
    private SimpleCommand? _farmerTapped;

    [Wired] public Button? AccelerateBuyBtn { get; set; }
    [Wired] public SceneObject? ItemTemplate { get; set; }
    [Wired] public SceneObject? AddTrans { get; set; }
    [Wired] public SceneObject? RemoveTrans { get; set; }
    [Wired] public ScrollRect? ItemScroll { get; set; }
    [Wired] public StateAnimation? LbAnimation { get; set; }
    [Wired] public SceneObject[] Crops { get; set; } = [];
    [Wired] public BreedCharacterAnimator? CharaSkeleton { get; set; }
    [Wired] public Button? CharaterButton { get; set; }
    [Wired] public SceneObject? BubbleDialog { get; set; }
    [Wired] public Text? BubbleDialogText { get; set; }
    [Wired] public Button? LandsButton { get; set; }
    /// <summary>
    /// One object per plot; its children are the growth looks in order, the ripe one last.
    /// </summary>
    [Wired] public SceneObject[] LandsNode { get; set; } = [];
    [Wired] public SceneObject? RedObj { get; set; }
    [Wired] public SceneObject? DoubleObj { get; set; }
    [Wired] public Button? FertilizeButton { get; set; }
    [Wired] public Text? FertilizerCount { get; set; }
    [Wired] public Button? AdRewardButton { get; set; }
    [Wired] public PunchAnimation? AdRewardPunchAnimation { get; set; }
    [Wired] public Slider[] Sliders { get; set; } = [];
    [Wired] public Text? DoubleTime { get; set; }

    /// <summary>The row objects, in the list's order.</summary>
    public IReadOnlyList<SceneObject> Rows => _breedingItemViews?.ViewItems ?? [];

    /// <summary>
    /// A missing application context and a context without the service both come out as null here,
    /// so either one keeps the page from starting.
    /// </summary>
    protected override bool CanStart()
    {
        if (ApplicationContext.Current?.GetService<BreedService>() is not null) return true;
        // The page needs the breeding scene's services; a scene that failed to start them leaves it empty.
        Log.Error("The breeding page has no breeding service: it stays empty");
        return false;
    }

    protected override void OnCreate(BreedViewModel viewModel)
    {
        // Created before Bind, which passes it on as non-null.
        _farmerTapped = new SimpleCommand(ShowBubbleDialog);
        // Can run before Bind because the offline windows are opened by name and need no handler
        // of this page.
        viewModel.OpenOfflineWindow();
        var pool = new SceneObjectPool(ItemTemplate!, AddTrans, RemoveTrans);
        _breedingItemViews = new ListView<BreedItemViewModel>(pool,
            (obj, vm) => obj.GetComponent<BreedItemView>()?.Bind(vm),
            (obj, vm) => obj.GetComponent<BreedItemView>()?.UnBind(vm));

        Bind(viewModel);
        // Read before FocusAnimation, which shifts the object; read afterwards, the raised start
        // position would be kept as the resting place.
        if (LbAnimation?.SceneObject.RectTransform is { } lb) _lbOriginPos = lb.AnchoredPosition;
        FocusAnimation();
        _mainUIFocusMessage = this.Subscribe<MainUIFocusMessager>(OnMainUIFocus);
        // Raises AchievementStartRequest, so it has to follow Bind, which attaches the handler
        // that marks the goal's row.
        viewModel.OnNewAchievement();
        if (AddTrans?.RectTransform is { } content) _originPos = content.AnchoredPosition;
        InitBreedFarming();
        // Hidden before TryShowADReward, whose request can switch the button on again; in the
        // reverse order a button just shown would disappear.
        AdRewardButton!.SceneObject.SetActive(false);
        viewModel.TryShowADReward();
    }

    private void Bind(BreedViewModel vm)
    {
        var set = CreateBindingSet<BreedView, BreedViewModel>(vm);
        set.Bind(AccelerateBuyBtn!, vm.OpenDoubleWindow)
            .BindRequest(vm.AchievementStartRequest, OnNewAchievement)
            .Bind(LandsButton!, vm.ClickedLandsCommand)
            .BindRequest(vm.UpdateFarmingRequest, (_, _) => OnUpdateLands())
            .BindRequest(vm.CropPickedRequest, OnCropPicked)
            .BindRequest(vm.ShowBubbleRequest, (_, e) => ShowBubble(e.Context))
            .BindRequest(vm.FarmingTutorialRequest, OnStartFarmingTutorial)
            .BindRequest(vm.CropGrowRequest, (_, _) => SetLandsState())
            .BindRequest(vm.ChangeCharacterStateRequest, (_, _) => CharaSkeleton!.TurnState(vm.CharacterState))
            .BindVisible(RedObj!, vm.ObservableIsDouble, on => !on)
            .BindVisible(DoubleObj!, vm.ObservableIsDouble)
            // A buff that starts or ends shows its time at once.
            .Bind(vm.ObservableIsDouble, _ => _countdown.Restart())
            .Bind(FertilizeButton!, vm.FertilizeCommand)
            .Bind(FertilizerCount!, vm.FertilizerCount, n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .BindRequest(vm.PlayVideoRequest, OnPlayVideoRequest)
            .Bind(AdRewardButton!, vm.ADRewardCommand)
            .BindRequest(vm.ADRewardAnimationRequest, (_, e) => DoADRewardAnimation(e.Context))
            .Bind(vm.Growth, growth =>
            {
                // The sliders all show the one shared growth; a value of 1.2 is drawn as a full
                // bar.
                foreach (var slider in Sliders) slider.Value = Math.Clamp(growth, 0f, 1f);
            })
            .Bind(vm.ObservableCharacterState, state =>
            {
                foreach (var slider in Sliders) slider.SceneObject.SetActive(state == FarmingState.Farming);
            })
            .Bind(CharaterButton!, _farmerTapped!);
        set.Build();
        // The list is handed over once, so later rows must be inserted into this same instance, as
        // UpdateItemByLocation does.
        if (_breedingItemViews is not null) _breedingItemViews.Items = vm.BreedItemViewModels;
    }

    protected override void Update()
    {
        // Without an engine host the frame counts as 0 seconds. The text is rebuilt only when the
        // tick reports true, not on each frame.
        if (_countdown.Tick(EngineHost.Current?.Clock.DeltaTime ?? 0f)) UpdateDoubleTime();
    }

    private void UpdateDoubleTime()
    {
        if (DoubleTime is null || ViewModel is not { } vm) return;
        // Both times are Unix seconds: an end of 1000 at time 940 passes 60 to Remaining. Without
        // a buff the text is emptied, so no old time stays on screen.
        DoubleTime.Value = vm.IsDouble ? BreedTexts.Remaining(vm.BuffEndTime - Engine.Clock.UnixSeconds) : "";
    }

    // ---- focus and the page's animations ----

    private void OnMainUIFocus(MainUIFocusMessager message)
    {
        if (ViewModel is null) return;
        // The setter also calls TryShowADReward, so a visit that became due while another tab was
        // open brings up its button on return.
        ViewModel.IsInBreed = message.IsFocus;
        if (!message.IsFocus) return;
        if (AddTrans?.RectTransform is { } content) content.AnchoredPosition = _originPos;
        // Stopped together with the reset, so a scroll still under way does not carry the content
        // off again.
        ItemScroll?.StopMovement();
        FocusAnimation();
    }

    /// <summary>
    /// Starts from the stored resting place, not the current one, so replaying it midway cannot add
    /// up: a resting y of 100 starts at 160 each time.
    /// </summary>
    private void FocusAnimation()
    {
        if (LbAnimation is null) return;
        // From a little above its place, the animation's move brings it back to where the layout put it.
        if (LbAnimation.SceneObject.RectTransform is { } rt) rt.AnchoredPosition = _lbOriginPos + new Vector2(0, DropHeight);
        LbAnimation.Play(withSound: true);
    }

    // ---- the village head ----

    private void DoADRewardAnimation(bool show)
    {
        // Ends the earlier loop first, so two showings in a row do not leave two loops punching
        // the same button.
        if (_adRewardRoutine is not null) StopRoutine(_adRewardRoutine);
        _adRewardRoutine = null;
        AdRewardButton?.SceneObject.SetActive(show);
        if (!show) return;
        // Starts the countdown to the village head's departure, hence only after the early return
        // for a hidden button.
        ViewModel?.ShowedADReward();
        // Comes after the button is switched on, since the loop ends as soon as it finds the
        // button inactive.
        _adRewardRoutine = StartRoutine(PunchAdReward(), nameof(PunchAdReward));
    }

    private IEnumerator PunchAdReward()
    {
        while (AdRewardButton is { SceneObject.ActiveSelf: true })
        {
            AdRewardPunchAnimation?.Play(withSound: true);
            yield return new WaitForSeconds(BreedConstantTable.ADrewaedAnimationInterval);
        }

        _adRewardRoutine = null;
    }

    // ---- speech bubbles ----

    public void ShowBubble(string text)
    {
        // Gives the new text its full time. With a second bubble at 1.5 seconds, the first routine
        // would otherwise close it at 2 seconds instead of 3.5.
        if (_bubbleRoutine is not null) StopRoutine(_bubbleRoutine);
        _bubbleRoutine = StartRoutine(Bubble(text), nameof(Bubble));
    }

    private void ShowBubbleDialog()
    {
        if (ViewModel is null) return;
        ShowBubble(BreedTexts.FarmerBubble(ViewModel.CharacterState));
    }

    private IEnumerator Bubble(string text)
    {
        if (BubbleDialogText is not null) BubbleDialogText.Value = text;
        BubbleDialog?.SetActive(true);
        yield return new WaitForSeconds(BubbleSeconds);
        BubbleDialog?.SetActive(false);
        _bubbleRoutine = null;
    }

    // ---- the field ----

    private void InitBreedFarming()
    {
        _cropsImage.Clear();
        for (var k = 0; k < Crops.Length; k++)
            _cropsImage[k] = Crops[k].Children.Select(c => c.GetComponent<Image>()).OfType<Image>().ToList();
        // The ripe look (a plot's last) shows the plot's crops upon it.
        _ripeImage.Clear();
        // Joins the images of all "Crops" rows into one list in child order, so two rows of three
        // become indexes 0 to 5, matched to the plot's crop ids. A plot without looks gets an
        // empty list.
        for (var k = 0; k < LandsNode.Length; k++)
            _ripeImage[k] = LandsNode[k].Children.Count == 0 ? [] : LandsNode[k].Children[^1].Children.Where(c => c.Name == "Crops")
                .SelectMany(row => row.Children).Select(c => c.GetComponent<Image>()).OfType<Image>().ToList();
        // Needs both image caches filled by the loops above.
        OnUpdateLands();
        SetLandsState();
        InitCharacter();
    }

    private void OnUpdateLands()
    {
        if (ViewModel is not { } vm) return;
        var lands = vm.Lands;
        for (var k = 0; k < Crops.Length; k++)
        {
            // Null stands for an unplanted plot and hides its crops. The index must be below the
            // count as well as a key, so planted plots are expected to be numbered from 0 without
            // gaps.
            int[]? ids = k < lands.Count && lands.TryGetValue(k, out var planted) ? planted : null;
            ShowCrops(_cropsImage[k], ids);
            // LandsNode may have fewer entries than Crops, so the ripe images are looked up with a
            // check.
            if (_ripeImage.TryGetValue(k, out var ripe)) ShowCrops(ripe, ids);
        }
    }

    private static void ShowCrops(List<Image> images, int[]? ids)
    {
        for (var i = 0; i < images.Count; i++)
        {
            // With three ids and five images, images 0 to 2 show and 3 and 4 are hidden; ids
            // beyond the last image are not drawn.
            var shown = ids is not null && i < ids.Length;
            if (shown && ConfigManager.CropPropertyTable.TryGetValue(ids![i], out var crop))
                images[i].SpriteKey = AtlasName.SpriteKey(AtlasName.FarmItem, crop.PictureId);
            images[i].SceneObject.SetActive(shown);
        }
    }

    private void SetLandsState()
    {
        if (LandsNode.Length == 0 || ViewModel is not { } vm) return;
        // The first plot's number of looks stands for all plots, so they need the same set of
        // children.
        var looks = LandsNode[0].Children.Count;
        var stage = BreedTexts.StageLook(vm.Growth.Value, looks);
        // Runs on each growth change, but most of the work is skipped until the growth reaches
        // another look.
        if (stage == _cropIndex) return;
        _cropIndex = stage;
        foreach (var plot in LandsNode)
        {
            var children = plot.Children;
            for (var i = 0; i < children.Count; i++) children[i].SetActive(i == stage);
        }
    }

    private void InitCharacter()
    {
        if (CharaSkeleton is null || ViewModel is null) return;
        CharaSkeleton.InitIdle();
        CharaSkeleton.TurnState(ViewModel.CharacterState);
    }

    private void OnCropPicked(object? sender, InteractionEventArgs<(int Plot, string PictureId)> e)
    {
        var (plot, picture) = e.Context;
        // Drops a crop whose plot has no object here, since the flight needs a start position.
        if (plot < 0 || plot >= LandsNode.Length || LandsNode[plot].RectTransform is not { } rt) return;
        // Sent once per crop, so a plot with three crops starts three flights from the same point.
        // The view model raises these before it calls Pick.
        this.Publish(new FlyCropToMarket(picture, rt.Position));
    }

    // ---- scripted moments ----

    // The lesson points at this page's field, tagged "Farmland"; a scene started on its own has no tutorial system.
    private void OnStartFarmingTutorial(object? sender, InteractionEventArgs e)
    {
        if (!CodeBuiltTutorials.StartFarmingTutorial()) Log.Info("The field's tutorial is skipped: no tutorial system runs");
    }

    private void OnPlayVideoRequest(object? sender, InteractionEventArgs<VidoeName> e)
    {
        var name = e.Context;
        var bundle = new Bundle();
        // The entry holds the VidoeName value itself; the view model has already called LoadVideo
        // for it.
        bundle.Put("VideoPath", name);
        new OpenWindowAction(WindowName.Video, null).Action(bundle, null);
    }

    private void OnNewAchievement(object? sender, InteractionEventArgs<Logic.Achievement.Achievement> e)
    {
        var goal = e.Context;
        // Handles only an existing goal; when none is left, the view model clears the marks
        // itself.
        MarkGoalItem(ViewModel?.BreedItemViewModels ?? [], goal.Description.ConditionParams);
    }

    /// <summary>Marks the row of the item the goal's parameters name, and unmarks every other.</summary>
    public static void MarkGoalItem(IEnumerable<BreedItemViewModel> rows, string? conditionParams)
    {
        var target = BreedTexts.GoalTarget(conditionParams);
        // Writes every row, so the previous goal's mark goes without being remembered, and a
        // target that matches no row clears them all.
        foreach (var row in rows) row.IsTarget = row.Id == target;
    }

    protected override void OnDestroy()
    {
        // The rows let go of their view models before the page's view model is disposed with the page.
        _breedingItemViews?.Dispose();
        // Makes Rows return an empty list from here on.
        _breedingItemViews = null;
        // Ends the subscription so that later focus messages no longer reach this page.
        _mainUIFocusMessage?.Dispose();
        _mainUIFocusMessage = null;
        base.OnDestroy();
    }
}
