using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Interaction;

/// <summary>Opens a window by name; by default through <see cref="OpenWindowAction"/>. The context is the bundle.</summary>
public sealed class OpenWindowRequest(string windowName) : RelayedInteractionRequest(new OpenWindowAction(windowName, null))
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

