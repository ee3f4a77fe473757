using Tillvale.Platform.UI;

namespace Tillvale.Platform.Mvvm;

/// <summary>Bindings of the UI toolkit's controls.</summary>
public static class UiBindings
{
    /// <summary>A button runs the command on click, and is interactable only while the command can execute.</summary>
    public static BindingSet Bind(this BindingSet set, Button button, ICommand command, object? parameter = null)
    {
        ArgumentNullException.ThrowIfNull(button);
        return set.BindCommand(command, enabled => button.Interactable = enabled, trigger =>
        {
            var listener = new Action(trigger);
            button.OnClick.AddListener(listener);
            return new Release(() => button.OnClick.RemoveListener(listener));
        }, parameter);
    }

    /// <summary>A text shows the property's value.</summary>
    public static BindingSet Bind(this BindingSet set, Text text, ObservableProperty<string> source)
    {
        ArgumentNullException.ThrowIfNull(text);
        return set.Bind(source, v => text.Value = v ?? "");
    }

    /// <summary>A text shows the property's value as formatted by <paramref name="format"/>.</summary>
    public static BindingSet Bind<T>(this BindingSet set, Text text, ObservableProperty<T> source, Func<T, string> format)
    {
        ArgumentNullException.ThrowIfNull(text);
        return set.Bind(source, format, v => text.Value = v ?? "");
    }

    /// <summary>A slider follows the property and writes the player's drags back to it.</summary>
    public static BindingSet BindTwoWay(this BindingSet set, Slider slider, ObservableProperty<float> source)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return set.BindTwoWay(source, slider.SetValueWithoutNotify, write =>
        {
            var listener = new Action<float>(write);
            slider.OnValueChanged.AddListener(listener);
            return new Release(() => slider.OnValueChanged.RemoveListener(listener));
        });
    }

    /// <summary>A toggle follows the property and writes the player's taps back to it.</summary>
    public static BindingSet BindTwoWay(this BindingSet set, Toggle toggle, ObservableProperty<bool> source)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        return set.BindTwoWay(source, toggle.SetIsOnWithoutNotify, write =>
        {
            var listener = new Action<bool>(write);
            toggle.OnValueChanged.AddListener(listener);
            return new Release(() => toggle.OnValueChanged.RemoveListener(listener));
        });
    }

    private sealed class Release(Action action) : IDisposable
    {
        private Action? _action = action;

        public void Dispose()
        {
            _action?.Invoke();
            _action = null;
        }
    }
}
