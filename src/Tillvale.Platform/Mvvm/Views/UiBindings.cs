using System.ComponentModel;
using System.Linq.Expressions;
using System.Reflection;
using Tillvale.Platform.UI;

namespace Tillvale.Platform.Mvvm;

/// <summary>
/// The one way views bind their widgets, declared on a binding set: a button to a command, a text to a value
/// (with its format), a node's visibility to a value, a slider or toggle both ways. The value is an
/// <see cref="ObservableProperty{T}"/> or a property of a view model that announces its changes by name,
/// written as a lambda (<c>vm => vm.Title</c>).
/// </summary>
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

    /// <summary>A text shows a view-model property (formatted when a format is given; a null shows as empty).</summary>
    public static BindingSet Bind<TViewModel, T>(this BindingSet set, Text text, TViewModel viewModel,
        Expression<Func<TViewModel, T>> property, Func<T, string>? format = null)
        where TViewModel : INotifyPropertyChanged
    {
        ArgumentNullException.ThrowIfNull(text);
        var (name, get) = PropertyOf(property);
        return set.BindProperty(viewModel, name, () => get(viewModel),
            v => text.Value = format is not null ? format(v) : v?.ToString() ?? "");
    }

    /// <summary>The node is shown while the property is true.</summary>
    public static BindingSet BindVisible(this BindingSet set, SceneObject node, ObservableProperty<bool> source)
    {
        ArgumentNullException.ThrowIfNull(node);
        return set.Bind(source, node.SetActive);
    }

    /// <summary>The node is shown while <paramref name="visible"/> holds for the property's value.</summary>
    public static BindingSet BindVisible<T>(this BindingSet set, SceneObject node, ObservableProperty<T> source, Func<T, bool> visible)
    {
        ArgumentNullException.ThrowIfNull(node);
        return set.Bind(source, visible, node.SetActive);
    }

    /// <summary>The node is shown while <paramref name="visible"/> holds for the view-model property's value.</summary>
    public static BindingSet BindVisible<TViewModel, T>(this BindingSet set, SceneObject node, TViewModel viewModel,
        Expression<Func<TViewModel, T>> property, Func<T, bool> visible)
        where TViewModel : INotifyPropertyChanged
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(visible);
        var (name, get) = PropertyOf(property);
        return set.BindProperty(viewModel, name, () => get(viewModel), v => node.SetActive(visible(v)));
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

    /// <summary>The name and the getter of <c>vm => vm.Property</c>; anything else is refused.</summary>
    private static (string Name, Func<TViewModel, T> Get) PropertyOf<TViewModel, T>(Expression<Func<TViewModel, T>> property)
    {
        ArgumentNullException.ThrowIfNull(property);
        var body = property.Body is UnaryExpression { NodeType: ExpressionType.Convert } convert ? convert.Operand : property.Body;
        if (body is not MemberExpression { Member: PropertyInfo info } member || member.Expression != property.Parameters[0])
            throw new ArgumentException("Bind a property of the view model itself, as vm => vm.Name; got " + property, nameof(property));
        var get = info.PropertyType == typeof(T) && info.GetMethod is { IsStatic: false } getter
            ? (Func<TViewModel, T>)Delegate.CreateDelegate(typeof(Func<TViewModel, T>), getter)
            : property.Compile();
        return (info.Name, get);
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
