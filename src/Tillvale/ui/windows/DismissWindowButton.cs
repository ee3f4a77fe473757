using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI;

/// <summary>A close button: dismisses its window (the nearest window above it unless one is set).</summary>
public class DismissWindowButton : Behaviour
{
    private Window? _targetWindow;
    private Button? _button;

    public Window? TargetWindow
    {
        get => _targetWindow ??= GetComponentInParent<Window>();
        set => _targetWindow = value;
    }

    public bool IgnoreAnimation { get; set; }

    // The button on the same object is added by the layout: it is taken when enabled, not on waking.
    protected override void OnEnable()
    {
        if (_button is not null) return;
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Dismiss);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Dismiss);

    private void Dismiss()
    {
        if (TargetWindow is { IsDismissed: false } window) window.Dismiss(IgnoreAnimation);
    }
}
