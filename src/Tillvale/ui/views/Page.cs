using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.UI;

/// <summary>
/// Base of a scene's page under the main screen, the counterpart of <see cref="Window{TViewModel}"/>: it makes its
/// view model when the page starts, hands it to <see cref="OnCreate"/> to be bound, and disposes it with the page.
/// </summary>
public abstract class Page<TViewModel> : UIView where TViewModel : ViewModel, new()
{
    /// <summary>The page's view model; null until the page has started, and for a page that could not start.</summary>
    public TViewModel? ViewModel { get; private set; }

    protected override void Start()
    {
        base.Start();
        if (ViewModel is not null || !CanStart()) return;
        ViewModel = new TViewModel();
        OnCreate(ViewModel);
    }

    /// <summary>Whether what the page needs is there; a page that cannot start makes no view model and stays empty.</summary>
    protected virtual bool CanStart() => true;

    /// <summary>Binds the view model, as a window does in its own OnCreate.</summary>
    protected abstract void OnCreate(TViewModel viewModel);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ViewModel?.Dispose();
        ViewModel = null;
    }
}
