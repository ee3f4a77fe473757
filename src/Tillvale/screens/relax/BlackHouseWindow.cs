using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.View.LittleGame.Moyu;

/// <summary>
/// The black house: first the caught notice; after a tap the dark room with its countdown, eyes blinking in the
/// dark, a running line of people leaving with diamonds, and the two ways out (an ad, or the diamonds). The room
/// lets the player out by itself when the minute is over.
/// </summary>
public class BlackHouseWindow : Window<BlackHouseViewModel>
{
    public const float MaxPosY = 410;
    public const float MinPosY = -255;
    public const float BulletEndX = -1100;
    public const float BulletSeconds = 10;

    private readonly OnceASecond _countdown = new();
    private float _bubbleTime;
    private float _eyetime;
    private Vector2 _bubbleOriPos;
    private Tween? _bulletTw;

    /// <summary>The countdown title (spelled so).</summary>
    [Wired] public Text? Tittle { get; set; }

    [Wired] public SceneObject? EyesObj { get; set; }
    [Wired] public Button? AdBtn { get; set; }
    [Wired] public Button? GetBtn { get; set; }

    /// <summary>The running message line and its text.</summary>
    [Wired] public SceneObject? BulletLine { get; set; }

    [Wired] public Text? BulletText { get; set; }

    /// <summary>The caught notice, shown first.</summary>
    [Wired] public SceneObject? NoReward { get; set; }

    [Wired] public SceneObject? BlackObj { get; set; }
    [Wired] public StateAnimation? NoRewardAnimation { get; set; }
    [Wired] public Button? NoRewardBtn { get; set; }

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        var enter = new SimpleCommand(EnterRoom);
        CreateBindingSet<BlackHouseWindow, BlackHouseViewModel>(vm)
            .AddDefaultBindings()
            .Bind(AdBtn!, vm.AdCommand)
            .Bind(GetBtn!, vm.GetCommand)
            .Bind(NoRewardBtn!, enter)
            .Build();
        ChangeBtnPos();
    }

    /// <summary>Half the time the two buttons swap places, so the ad is not always under the same thumb.</summary>
    private void ChangeBtnPos()
    {
        if (Engine.Random.Range(0, 2) != 1) return;
        var ad = AdBtn!.RectTransform!;
        var get = GetBtn!.RectTransform!;
        (ad.AnchoredPosition, get.AnchoredPosition) = (get.AnchoredPosition, ad.AnchoredPosition);
    }

    protected override void Start()
    {
        base.Start();
        if (!Created) return;
        NoReward!.SetActive(true);
        BlackObj!.SetActive(false);
        NoRewardAnimation!.Stop();
        NoRewardAnimation.TargetRect.LocalScale = Vector3.Zero;
        NoRewardAnimation.Play();
        _bubbleOriPos = BulletLine!.RectTransform!.AnchoredPosition;
    }

    private void EnterRoom()
    {
        NoReward!.SetActive(false);
        BlackObj!.SetActive(true);
    }

    protected override void Update()
    {
        base.Update();
        if (!Created || IsDismissed) return;
        var dt = (EngineHost.Current?.Clock ?? Engine.Clock).DeltaTime;
        _bubbleTime -= dt;
        _eyetime -= dt;
        if (_countdown.Tick(dt)) CountDown();

        if (_bubbleTime < 0)
        {
            _bubbleTime = BulletSeconds;
            PlayBullet();
        }

        if (_eyetime < 0)
        {
            _eyetime = 4;
            EyesObj!.SetActive(true);
            EyesObj.RectTransform!.AnchoredPosition = new Vector2(Engine.Random.Range(-199, 201), Engine.Random.Range(MinPosY, MaxPosY));
        }

        if (_eyetime < 2) EyesObj!.SetActive(false);
    }

    private void CountDown()
    {
        var now = Engine.Clock.UnixSeconds;
        Tittle!.Value = ViewModel.TitleText(now);
        ViewModel.CountDown(now);
    }

    private void PlayBullet()
    {
        var line = BulletLine!.RectTransform!;
        line.AnchoredPosition = new Vector2(_bubbleOriPos.X, Engine.Random.Range(MinPosY, MaxPosY));
        BulletText!.Value = BlackHouseViewModel.BulletMessage();
        // One line runs at a time: the last one stops where it is.
        _bulletTw?.Kill();
        _bulletTw = line.DoAnchorPosX(BulletEndX, BulletSeconds).SetEase(Ease.Linear).SetTarget(BulletLine);
    }

    protected override void OnDismiss()
    {
        _bulletTw?.Kill();
        _bulletTw = null;
        base.OnDismiss();
    }
}
