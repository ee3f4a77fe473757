using System.Globalization;
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Ovix.Portkit.Vantro;

/// <summary>
/// The stand-in SDK's ad on a desktop: a modal layer over the whole window with a playing "video", a
/// countdown and a close button. Watching to the end verifies the reward; closing early does not.
/// It also steps the stand-in SDK once per frame, on real time, so ads and loads go on while the game's
/// time scale is changed.
/// </summary>
public sealed class AdOverlay : Behaviour, IAdPresenter
{
    /// <summary>Above every game canvas and dialog.</summary>
    public const int SortingOrder = 32000;

    private VantroSdkSimulator? _sdk;
    private SceneObject? _layer;
    private Text? _countdown;
    private Panel? _progress;
    private Panel[] _bars = [];
    private Action<AdWatchOutcome>? _finished;
    private float _total;
    private float _remaining;

    public bool IsShowing => _layer is not null;

    public float Remaining => _remaining;

    /// <summary>Makes the overlay host, kept across scene loads, and makes it the simulator's presenter.</summary>
    public static AdOverlay Install(VantroSdkSimulator sdk)
    {
        var host = new SceneObject("VantroAdOverlay");
        host.KeepAcrossLoads();
        var overlay = host.AddComponent<AdOverlay>();
        overlay._sdk = sdk;
        sdk.Presenter = overlay;
        return overlay;
    }

    protected override void Update()
    {
        var dt = Engine.Clock.UnscaledDeltaTime;
        _sdk?.Step(dt);
        if (_layer is null) return;
        _remaining -= dt;
        if (_remaining <= 0)
        {
            End(AdWatchOutcome.WatchedToEnd);
            return;
        }
        _countdown!.Value = string.Format(CultureInfo.InvariantCulture, "{0} 秒后可获得奖励", (int)Math.Ceiling(_remaining));
        var done = 1 - _remaining / _total;
        _progress!.RectTransform!.SizeDelta = new Vector2(520 * done, 16);
        for (var i = 0; i < _bars.Length; i++)
        {
            var wave = 0.5f + 0.5f * MathF.Sin((float)Engine.Clock.RealtimeSinceStartup * 5 + i * 0.9f);
            _bars[i].RectTransform!.SizeDelta = new Vector2(36, 40 + 160 * wave);
        }
    }

    protected override void OnDestroy()
    {
        if (_layer is not null) End(AdWatchOutcome.ClosedEarly);
        if (_sdk is not null && ReferenceEquals(_sdk.Presenter, this)) _sdk.Presenter = null;
    }

    public void Present(float seconds, Action<AdWatchOutcome> finished)
    {
        if (_layer is not null) End(AdWatchOutcome.ClosedEarly);
        _finished = finished;
        _total = _remaining = Math.Max(0.1f, seconds);
        Build();
    }

    /// <summary>The player's close button.</summary>
    public void Close()
    {
        if (_layer is not null) End(AdWatchOutcome.ClosedEarly);
    }

    private void End(AdWatchOutcome outcome)
    {
        var finished = _finished;
        _finished = null;
        _layer?.Destroy();
        _layer = null;
        _countdown = null;
        _progress = null;
        _bars = [];
        finished?.Invoke(outcome);
    }

    // The ad's own look, not the game's: a dark card with a gold edge, as a publisher's ad would come.
    private static readonly Color AdInk = Color.White;
    private static readonly Color AdGold = new(1f, 0.8f, 0.3f);

    private void Build()
    {
        var canvas = Canvas.Create("AdOverlayCanvas", SortingOrder);
        _layer = canvas.SceneObject;
        _layer.KeepAcrossLoads();

        // The dim backdrop takes every touch: the game underneath is not reachable while the ad plays.
        Kit.Panel(_layer, "Backdrop", size: Vector2.Zero, anchor: Anchor.Fill, color: new Color(0.02f, 0.02f, 0.06f, 0.88f), radius: 0)
            .Allow(LintAllow.Overlap);
        var card = Kit.Panel(_layer, "Card", size: new Vector2(620, 760), color: new Color(0.12f, 0.14f, 0.24f), outline: AdGold);
        {
            Kit.Label(card, "Badge", "广告", size: new Vector2(100, 44), at: new Vector2(-240, 330), font: 30, color: new Color(1f, 0.85f, 0.35f));
            Kit.Label(card, "Title", "田园好物推荐", size: new Vector2(560, 70), at: new Vector2(0, 250), font: 44, color: AdInk);
            var stage = Kit.Panel(card, "Stage", size: new Vector2(520, 300), at: new Vector2(0, 40), color: new Color(0.2f, 0.45f, 0.3f), radius: 16)
                .AsRow(spacing: 34);
            _bars = new Panel[7];
            for (var i = 0; i < _bars.Length; i++)
            {
                var bar = Kit.Panel(stage, "Bar" + i.ToString(CultureInfo.InvariantCulture), size: new Vector2(36, 100),
                    color: Color.Lerp(new Color(1f, 0.75f, 0.2f), new Color(0.95f, 0.35f, 0.3f), i / 6f), radius: 12);
                _bars[i] = bar.GetComponent<Panel>()!;
            }
            var track = Kit.Panel(card, "ProgressTrack", size: new Vector2(520, 16), at: new Vector2(0, -150), color: new Color(1, 1, 1, 0.15f), radius: 0);
            _progress = Kit.Panel(track, "ProgressFill", size: new Vector2(0, 16), anchor: Anchor.Left, color: AdGold, radius: 0).GetComponent<Panel>();
            _countdown = Kit.Label(card, "Countdown", "", size: new Vector2(560, 60), at: new Vector2(0, -220), font: 34, color: AdInk);
            var close = Kit.Button(card, "CloseButton", "关闭", size: new Vector2(240, 84), at: new Vector2(0, -310), color: new Color(0.85f, 0.3f, 0.3f), font: 36);
            close.OnClick.AddListener(Close);
        }
    }
}
