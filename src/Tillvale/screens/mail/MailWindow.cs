using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Audio;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Mail;

/// <summary>
/// The mail tab: the nine cards dealt by its view model, the postman and his bubble, and once breeding is unlocked
/// the countdown to the next batch in the bubble.
/// </summary>
public class MailWindow : Window<MailViewModel>
{
    public const string GreetingSound = "s_postman_1";

    private ListView<CardViewModel>? _cardViews;
    private SoundController? _controller;
    private readonly OnceASecond _countdown = new();

    /// <summary>The card every place on the table is copied from.</summary>
    [Wired] public SceneObject? CardTemplate { get; set; }

    /// <summary>The table the cards lie on, a grid of three by three.</summary>
    [Wired] public SceneObject? AddTrans { get; set; }

    [Wired] public Text? DialogText { get; set; }
    [Wired] public BubbleDialogBehavious? BubbleBehavious { get; set; }
    [Wired] public SkeletonGraphic? CharaSkeleton { get; set; }

    /// <summary>The cards on the table, in place order.</summary>
    public IReadOnlyList<SceneObject> Cards => _cardViews?.ViewItems ?? [];

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        var pool = new SceneObjectPool(CardTemplate!, AddTrans, SceneObject) { MaxSize = MailViewModel.CardCount };
        _cardViews = new ListView<CardViewModel>(pool,
            (obj, card) => obj.GetComponent<CardView>()!.Bind(card),
            (obj, _) => obj.GetComponent<CardView>()!.Unbind());
        _cardViews.Items = vm.CardViewModels;
        CreateBindingSet<MailWindow, MailViewModel>(vm)
            .AddDefaultBindings()
            .BindRequest(vm.UpdateBubbleTextRequest, UpdateDialogReq)
            .Build();
    }

    protected override void Start()
    {
        base.Start();
        if (!Created) return;
        _controller = EngineHost.Current?.Sound.Play(MailViewModel.SoundGroupName, GreetingSound);
        UpdateDialog();
    }

    protected override void Update()
    {
        base.Update();
        if (!Created || IsDismissed || !ViewModel.IsCountingDown) return;
        if (!_countdown.Tick((EngineHost.Current?.Clock ?? Engine.Clock).DeltaTime)) return;
        DialogText!.Value = ViewModel.CountdownText(Engine.Clock.UnixSeconds);
    }

    private void UpdateDialogReq(object? sender, InteractionEventArgs args) => UpdateDialog();

    private void UpdateDialog()
    {
        var (text, typewriter) = ViewModel.BubbleLine();
        BubbleBehavious!.SetBubbleDialogText(text, typewriter);
        // The countdown overwrites its line on the next frame.
        _countdown.Restart();
        PlayCharaAnim();
    }

    private void PlayCharaAnim()
    {
        var state = CharaSkeleton?.AnimationState;
        if (state is null) return;
        state.ClearTrack(0);
        state.SetAnimation(0, "ts", false);
        state.AddAnimation(0, "idle", true, 0);
    }

    protected override void OnDismiss()
    {
        if (_controller is { IsPlaying: true }) _controller.Stop();
        _cardViews?.Dispose();
        base.OnDismiss();
    }
}
