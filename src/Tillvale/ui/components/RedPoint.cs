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

    public string Tag { get; set; } = "";

    public SceneObject? Target { get; set; }

    protected override void Awake()
    {
        var context = ApplicationContext.Current;
        _service = context?.GetService<IGameServiceLocator>()?.GetService<RedPointService>();
        Target?.SetActive(_service?.IsRed(Tag) == true);
        _subscription = context?.GetService<IMessenger>()?.Subscribe<RedPointMessage>(OnRedPoint);
        _button = SceneObject.GetComponent<Button>();
        if (_button is not null) _button.OnClick.AddListener(OnReacted);
    }

    private void OnRedPoint(RedPointMessage message)
    {
        if (message.Tag != Tag) return;
        Target?.SetActive(message.IsRed);
    }

    public void OnReacted() => _service?.Unset(Tag);

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
        if (_button is not null) _button.OnClick.RemoveListener(OnReacted);
    }
}
