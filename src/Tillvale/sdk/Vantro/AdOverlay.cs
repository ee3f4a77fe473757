using System.Globalization;
using System.Numerics;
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

    private void Build()
    {
        var canvas = Canvas.Create("AdOverlayCanvas", SortingOrder);
        _layer = canvas.SceneObject;
        _layer.KeepAcrossLoads();

        // The dim backdrop takes every touch: the game underneath is not reachable while the ad plays.
        var backdrop = Ui("Backdrop", _layer);
        backdrop.RectTransform!.Stretch();
        backdrop.AddComponent<Panel>().Color = new Color(0.02f, 0.02f, 0.06f, 0.88f);

        var card = Ui("Card", _layer);
        card.RectTransform!.SizeDelta = new Vector2(620, 760);
        var cardPanel = card.AddComponent<Panel>();
        cardPanel.Color = new Color(0.12f, 0.14f, 0.24f);
        cardPanel.CornerRadius = 28;
        cardPanel.OutlineColor = new Color(1f, 0.8f, 0.3f);

        Label(card, "Badge", "广告", 30, new Vector2(-240, 330), new Vector2(100, 44), new Color(1f, 0.85f, 0.35f));
        Label(card, "Title", "田园好物推荐", 44, new Vector2(0, 250), new Vector2(560, 70), Color.White);

        var stage = Ui("Stage", card);
        stage.RectTransform!.SizeDelta = new Vector2(520, 300);
        stage.RectTransform.AnchoredPosition = new Vector2(0, 40);
        var stagePanel = stage.AddComponent<Panel>();
        stagePanel.Color = new Color(0.2f, 0.45f, 0.3f);
        stagePanel.CornerRadius = 16;
        _bars = new Panel[7];
        for (var i = 0; i < _bars.Length; i++)
        {
            var bar = Ui("Bar" + i.ToString(CultureInfo.InvariantCulture), stage);
            bar.RectTransform!.SizeDelta = new Vector2(36, 100);
            bar.RectTransform.AnchoredPosition = new Vector2(-210 + i * 70, 0);
            var panel = bar.AddComponent<Panel>();
            panel.Color = Color.Lerp(new Color(1f, 0.75f, 0.2f), new Color(0.95f, 0.35f, 0.3f), i / 6f);
            panel.CornerRadius = 12;
            _bars[i] = panel;
        }

        var track = Ui("ProgressTrack", card);
        track.RectTransform!.SizeDelta = new Vector2(520, 16);
        track.RectTransform.AnchoredPosition = new Vector2(0, -150);
        track.AddComponent<Panel>().Color = new Color(1, 1, 1, 0.15f);
        var fill = Ui("ProgressFill", track);
        fill.RectTransform!.AnchorMin = fill.RectTransform.AnchorMax = fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.RectTransform.SizeDelta = new Vector2(0, 16);
        _progress = fill.AddComponent<Panel>();
        _progress.Color = new Color(1f, 0.8f, 0.3f);

        _countdown = Label(card, "Countdown", "", 34, new Vector2(0, -220), new Vector2(560, 60), Color.White);

        var close = Ui("CloseButton", card);
        close.RectTransform!.SizeDelta = new Vector2(240, 84);
        close.RectTransform.AnchoredPosition = new Vector2(0, -310);
        var closePanel = close.AddComponent<Panel>();
        closePanel.Color = new Color(0.85f, 0.3f, 0.3f);
        closePanel.CornerRadius = 40;
        var button = close.AddComponent<Button>();
        button.TargetGraphic = closePanel;
        button.OnClick.AddListener(Close);
        Label(close, "Label", "关闭", 36, Vector2.Zero, new Vector2(240, 84), Color.White).RaycastTarget = false;
    }

    private static SceneObject Ui(string name, SceneObject parent) => SceneObject.CreateUi(name, parent);

    private static Text Label(SceneObject parent, string name, string text, float size, Vector2 position, Vector2 box, Color color)
    {
        var obj = Ui(name, parent);
        obj.RectTransform!.SizeDelta = box;
        obj.RectTransform.AnchoredPosition = position;
        var label = obj.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }
}
