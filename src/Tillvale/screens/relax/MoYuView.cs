using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.Scripts.Logic.Relax;

namespace Tillvale.View.LittleGame.Moyu;

/// <summary>One entry of the pool of finds: its picture and its label ("稀有", "传说").</summary>
public class MoYuItemView : Behaviour
{
    [Wired] public Image? Icon { get; set; }
    [Wired] public SceneObject? TapObj { get; set; }
    [Wired] public Text? TapText { get; set; }

    public void Show(MoYuPoolEntry entry)
    {
        this.LoadAssetAsync<Sprite>(entry.Sprite, sprite => Icon!.Sprite = sprite);
        TapObj!.SetActive(entry.Tap != "");
        TapText!.Value = entry.Tap;
    }
}

/// <summary>
/// The office of the slacking-off tab: a tap anywhere on it starts a break, the character slacks off, and the
/// outcome shows when the animation ends; a find waits on its panel, which covers the office, until it is sold.
/// </summary>
public class MoYuView : UIView
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(MoYuView));

    private MoYoViewModel? _viewMode;
    private readonly OnceASecond _countdown = new();

    [Wired] public SkeletonGraphic? SkeletonGraphic { get; set; }

    /// <summary>The sparkle shown with a find.</summary>
    [Wired] public SkeletonGraphic? RewardSkeleton { get; set; }

    [Wired] public StateAnimation? RewardAnimation { get; set; }

    /// <summary>The reward panel with its backdrop; while it shows, nothing else on the tab can be tapped.</summary>
    [Wired] public SceneObject? NormalReward { get; set; }

    [Wired] public Button? TouchArea { get; set; }
    [Wired] public Text? Title { get; set; }
    [Wired] public Text? Reward { get; set; }
    [Wired] public Image? Icon { get; set; }
    [Wired] public SceneObject? TapObj { get; set; }
    [Wired] public Text? TapText { get; set; }
    [Wired] public Button? Btn { get; set; }
    [Wired] public Text? BtnText { get; set; }
    [Wired] public Text? Des { get; set; }

    /// <summary>The pool entry every find of the table is copied from.</summary>
    [Wired] public SceneObject? ItemTemplate { get; set; }

    [Wired] public StateAnimation? RewardPoolAnimation { get; set; }

    public MoYoViewModel? ViewModel => _viewMode;

    protected override void Start()
    {
        base.Start();
        if (ApplicationContext.Current?.GetService<RelaxService>() is null)
        {
            Log.Error("No relax service: the office stays closed");
            return;
        }

        var vm = _viewMode = new MoYoViewModel();
        var touch = new SimpleCommand(OnTouch);
        this.CreateBindingSet(vm)
            .Bind(TouchArea!, touch)
            .Bind(Des!, vm.Status)
            .Bind(Title!, vm.Title)
            .Bind(Reward!, vm.RewardText)
            .Bind(BtnText!, vm.SellText)
            .Bind(TapText!, vm.TapText)
            .BindVisible(TapObj!, vm.TapText, t => t != "")
            .Bind(Btn!, vm.SellCommand)
            .Bind(vm.FindSprite, ShowFindPicture)
            .Bind(vm.IsFindShown, ShowPanel)
            .Build();

        PopIn(RewardPoolAnimation!);
        foreach (var entry in MoYoViewModel.PoolEntries())
        {
            var item = SceneObject.Instantiate(ItemTemplate!, ItemTemplate!.Parent);
            item.Name = entry.Picture;
            item.SetActive(true);
            item.GetComponent<MoYuItemView>()!.Show(entry);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (_viewMode is null) return;
        if (!_countdown.Tick((EngineHost.Current?.Clock ?? Engine.Clock).DeltaTime)) return;
        _viewMode.UpdateCount(Engine.Clock.UnixSeconds);
    }

    private void OnTouch()
    {
        if (_viewMode?.Touch() != MoYuTouch.Started) return;
        var state = SkeletonGraphic?.AnimationState;
        if (state is null || SkeletonGraphic!.SkeletonData?.FindAnimation("ts") is null)
        {
            _viewMode.SlackEnded();
            return;
        }

        state.ClearTrack(0);
        var slacking = state.SetAnimation(0, "ts", false);
        state.AddAnimation(0, "idle", true, 0);
        slacking.End += _ => GetCallBack();
    }

    // The slacking animation ended (the idle one has taken over): the outcome shows.
    private void GetCallBack()
    {
        if (IsDestroyed) return;
        _viewMode?.SlackEnded();
    }

    private void ShowFindPicture(string sprite)
    {
        Icon!.Sprite = null;
        if (sprite == "") return;
        this.LoadAssetAsync<Sprite>(sprite, loaded =>
        {
            if (_viewMode?.FindSprite.Value == sprite) Icon.Sprite = loaded;
        });
    }

    private void ShowPanel(bool shown)
    {
        NormalReward!.SetActive(shown);
        if (!shown) return;
        PlayRewardAnimation();
        PopIn(RewardAnimation!);
    }

    private void PlayRewardAnimation()
    {
        var effect = RewardSkeleton!;
        effect.SceneObject.SetActive(true);
        var state = effect.AnimationState;
        if (state is null) return;
        state.ClearTrack(0);
        var entry = state.SetAnimation(0, "ts", false);
        entry.Complete += _ => effect.SceneObject.SetActive(false);
    }

    /// <summary>Grows a part of the tab out of nothing.</summary>
    private static void PopIn(StateAnimation animation)
    {
        animation.Stop();
        animation.TargetRect.LocalScale = Vector3.Zero;
        animation.Play();
    }

    protected override void OnDestroy()
    {
        _viewMode?.Dispose();
        base.OnDestroy();
    }
}
