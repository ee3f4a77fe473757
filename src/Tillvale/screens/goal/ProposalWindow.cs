/*
 * Connects the proposal page's widgets to ProposalWindowViewModel, which holds the rules. OnCreate
 * builds the house list and binds the commands and requests; a press on the proposal button then
 * runs the view model, which answers by raising requests that the handlers here turn into visible
 * changes. Success shows the firework first and then, through a queue, loads the breeding farm and
 * dismisses the window. Handlers invoke the request's callback when they are done, since whoever
 * raised it may be waiting for that. HouseView shows one house per row and can be bound again to
 * another.
 */
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Logic;
using Tillvale.Platform;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Goal;

/// <summary>One house row of the proposal window: name, price, picture and the can / cannot mark.</summary>
public class HouseView : UIView
{
    private BindingSet? _bindings;
    /// <summary>
    /// The house shown now, or null when unbound. The picture's load callback also compares against
    /// it to tell whether its result is still wanted.
    /// </summary>
    private HouseViewModel? _videoModel;

    [Wired] public Text NameText { get; set; } = null!;
    [Wired] public Text PriceText { get; set; } = null!;
    [Wired] public Image IconImage { get; set; } = null!;
    [Wired] public SceneObject CanOfferMark { get; set; } = null!;
    [Wired] public SceneObject CannotOfferMark { get; set; } = null!;

    public HouseViewModel? Bound => _videoModel;

    public void Bind(HouseViewModel vm)
    {
        // Drops the former house's bindings first, so a reused row does not keep following two
        // houses.
        UnBind();
        _videoModel = vm;
        // Each row by its house, in the tree and for the tutorial.
        SceneObject.Name = "House" + vm.Description.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ProposalLayout.TagRow(SceneObject, vm.Description.Id);
        NameText.Value = vm.Name;
        PriceText.Value = vm.Price;
        var set = CreateBindingSet<HouseView, HouseViewModel>(vm);
        // Only affordability is bound, as name and price are read once above. With a price of 200,
        // gold of 150 shows the "cannot" mark, and reaching exactly 200 swaps to the "can" mark.
        set.BindProperty(vm, nameof(HouseViewModel.CanOffer), () => vm.CanOffer, can =>
        {
            CanOfferMark.SetActive(can);
            CannotOfferMark.SetActive(!can);
        });
        set.Build();
        _bindings = set;
        this.LoadAssetAsync<Sprite>(AtlasName.SpriteKey(AtlasName.HouseIcon, vm.Image), sprite =>
        {
            // The load may finish after the row was unbound or given another house; without this
            // test a late picture would land on the wrong row.
            if (!ReferenceEquals(_videoModel, vm)) return;
            IconImage.Sprite = sprite;
        });
    }

    /// <summary>
    /// Leaves the texts and picture in place until the next Bind overwrites them. A second call in
    /// a row does nothing.
    /// </summary>
    public void UnBind()
    {
        _bindings?.Dispose();
        _bindings = null;
        _videoModel = null;
    }
}

/// <summary>
/// The proposal: the houses and the gold saved, the mother-in-law's refusal, and on success the firework, the
/// move to the breeding farm and the wedding's video.
/// </summary>
public class ProposalWindow : BundledWindow
{
    private const string SoundGroupName = "General";

    private ListView<HouseViewModel>? _listView;
    private ProposalWindowViewModel? _viewModel;

    [Wired] public SceneObject HouseViewTemplate { get; set; } = null!;
    [Wired] public SceneObject HouseViewList { get; set; } = null!;
    [Wired] public Button ProposalButton { get; set; } = null!;
    [Wired] public SceneObject Fairy { get; set; } = null!;
    [Wired] public SceneObject ProposalFailed { get; set; } = null!;

    /// <summary>The refusal as a button: a tap on it puts it away.</summary>
    [Wired] public Button ProposalFailedButton { get; set; } = null!;
    [Wired] public Text ProposalFailedText { get; set; } = null!;
    [Wired] public Text MessageText { get; set; } = null!;
    [Wired] public Text ChapterIndex { get; set; } = null!;
    [Wired] public ParticleSystem Firework { get; set; } = null!;

    public ProposalWindowViewModel? ViewModel => _viewModel;

    /// <summary>
    /// Empty before OnCreate and after the window is dismissed, when there is no list.
    /// </summary>
    public IReadOnlyList<SceneObject> HouseRows => _listView?.ViewItems ?? [];

    protected override void OnCreate(Bundle? bundle)
    {
        var pool = new SceneObjectPool(HouseViewTemplate, HouseViewList, SceneObject);
        _listView = new ListView<HouseViewModel>(pool,
            (row, item) => row.GetComponent<HouseView>()?.Bind(item),
            (row, _) => row.GetComponent<HouseView>()?.UnBind());
        // The constructor already fills HouseViewModels, ordered by id, and reads the fairy flag
        // from the bundle, so both are ready for the lines below.
        var vm = _viewModel = new ProposalWindowViewModel(bundle);
        var set = CreateBindingSet<ProposalWindow, ProposalWindowViewModel>(vm);
        _listView.Items = vm.HouseViewModels;
        ChapterIndex.Value = vm.ChapterText;
        set.Bind(ProposalButton, vm.ProposalCommand);
        set.BindRequest(vm.ProposalFailedRequest, OnProposalFailed);
        set.BindRequest(vm.ProposalSucceedRequest, OnProposalSucceed);
        set.BindRequest(vm.ShowFireworkRequest, OnShowFirework);
        set.BindRequest(vm.HideFairyRequest, (_, args) =>
        {
            Fairy.SetActive(false);
            // Tells the raiser that the fairy is gone, so that a sequence waiting on this request
            // can go on.
            args.Callback?.Invoke();
        });
        set.BindRequest(vm.HideFailedRequest, (_, args) =>
        {
            ProposalFailed.SetActive(false);
            args.Callback?.Invoke();
        });
        set.BindRequest(vm.DismissRequest, OnDismissRequest);
        set.BindRequest(vm.OpenDialogRequest, OnOpenAlertRequest);
        // The wording depends on the goal's condition as well as the amount, so the whole text is
        // made anew for each gold value.
        set.Bind(vm.Gold, gold => MessageText.Value = vm.GetMessageText(gold));
        set.Bind(ProposalFailedButton, new SimpleCommand(() => ProposalFailed.SetActive(false)));
        set.Build();
        // The layout leaves the card and the fairy active, so both are hidden here before the
        // fairy is shown on demand.
        ProposalFailed.SetActive(false);
        Fairy.SetActive(false);
        if (vm.ShouldShowFairy)
        {
            vm.ShouldShowFairy = false;
            Fairy.SetActive(true);
        }
    }

    private void OnProposalFailed(object? sender, InteractionEventArgs args)
    {
        ProposalFailed.SetActive(true);
        // Written at each refusal because the named house depends on the gold. With the first two
        // of five houses affordable it names the third, with none the first, and with all five,
        // while the goal still does not hold, the last.
        ProposalFailedText.Value = _viewModel!.RefusalText();
        args.Callback?.Invoke();
    }

    private void OnShowFirework(object? sender, InteractionEventArgs args)
    {
        UiSound.Play(SoundGroupName, "m_fire");
        Firework.Play();
        args.Callback?.Invoke();
    }

    // Queued on "PROPOSAL_SUCCEED": its completion runs once the move to the breeding farm is over, however it went.
    // The proposal's and the wedding's clips are the tutorial's to play, before it lets this request go.
    private void OnProposalSucceed(object? sender, InteractionEventArgs args)
    {
        // The callback gets false once three loads in a row have failed. The window then stays
        // open under a dialog that offers another try, and that later try does not come back to
        // this callback.
        _viewModel!.MoveToBreedingFarm(loaded =>
        {
            try
            {
                // The load takes time, and the window may have been closed meanwhile, so it is not
                // dismissed twice.
                if (loaded && !IsDismissed) Dismiss(true);
            }
            finally
            {
                // In a finally block so that the queue is released even if dismissing throws;
                // otherwise requests queued behind this one would wait forever.
                args.Callback?.Invoke();
            }
        });
    }

    protected override void DoDismiss()
    {
        // The sound is skipped when the window already counts as dismissed, so a repeated call
        // stays silent.
        if (!IsDismissed) UiSound.Play(SoundGroupName, "s_cancel");
        base.DoDismiss();
        // The list goes before the view model whose houses it shows, and clearing the field makes
        // HouseRows empty.
        _listView?.Dispose();
        _listView = null;
        _viewModel?.Dispose();
    }
}
