using Tillvale.Logic;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.Basic.Services;

namespace Tillvale.Common.UI;

/// <summary>The red dot of a button: follows a red-point tag and clears it when the button is pressed.</summary>
public class RedPoint : Behaviour
{
    private IDisposable? _subscription;
    private Button? _button;
    private RedPointService? _service;
    private bool _hooked;

    [Wired] public string Tag { get; set; } = "";

    [Wired] public SceneObject? Target { get; set; }

    // The tag, the dot and the button are wired by the layout, so they are read on enabling and on the first frame,
    // never on waking: a badge is right whether it was wired before it was shown or just after.
    protected override void OnEnable() => Refresh();

    protected override void Start()
    {
        if (!_hooked)
        {
            _hooked = true;
            var context = ApplicationContext.Current;
            _subscription = context?.GetService<IMessenger>()?.Subscribe<RedPointMessage>(OnRedPoint);
            _button = SceneObject.GetComponent<Button>();
            _button?.OnClick.AddListener(OnReacted);
        }
        Refresh();
    }

    private RedPointService? Service => _service ??= ApplicationContext.Current?.GetService<IGameServiceLocator>()?.GetService<RedPointService>();

    private void Refresh() => Target?.SetActive(Service?.IsRed(Tag) == true);

    private void OnRedPoint(RedPointMessage message)
    {
        if (message.Tag != Tag) return;
        Target?.SetActive(message.IsRed);
    }

    public void OnReacted() => Service?.Unset(Tag);

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
        _button?.OnClick.RemoveListener(OnReacted);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _hooked = false;
        _subscription = null;
        _button = null;
        _service = null;
    }
}
