using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Interaction;

/// <summary>
/// Opens a window by name; by default through <see cref="OpenWindowAction"/>, which tells <paramref name="onFinished"/>
/// the window once its show was requested, or null when it could not open. The context is the bundle.
/// </summary>
public sealed class OpenWindowRequest(string windowName, Action<IWindow?>? onFinished = null)
    : RelayedInteractionRequest(new OpenWindowAction(windowName, null) { OnFinished = onFinished })
{
    public string WindowName { get; } = windowName;
}

/// <summary>Opens the alert dialog; by default through <see cref="OpenDialogAction"/>.</summary>
public sealed class OpenDialogRequest : RelayedInteractionRequest<OpenDialogContext>
{
    public OpenDialogRequest() : base(new OpenDialogAction())
    {
    }

    public OpenDialogRequest(object? sender) : base(sender, new OpenDialogAction())
    {
    }
}

