namespace Tillvale.Platform.Mvvm;

/// <summary>
/// Base of the views: a component on the view's object with its enter and exit animation slots and the
/// binding sets it made, which are released when the view is destroyed.
/// </summary>
public class UIView : Behaviour
{
    private List<BindingSet> _bindingSets = [];

    public IAnimation? EnterAnimation { get; set; }
    public IAnimation? ExitAnimation { get; set; }

    /// <summary>Whether the view's object is active.</summary>
    public bool Visibility
    {
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    /// <summary>A binding set of this view; released when the view is destroyed.</summary>
    public BindingSet<TView, TViewModel> CreateBindingSet<TView, TViewModel>(TViewModel viewModel)
        where TView : UIView
        where TViewModel : class
    {
        var set = new BindingSet<TView, TViewModel>((TView)this, viewModel, () => !IsDestroyed && !SceneObject.IsDestroyed);
        Track(set);
        return set;
    }

    internal void Track(BindingSet set) => _bindingSets.Add(set);

    /// <summary>A binding set of this view for a view model only known by its type.</summary>
    public BindingSet<UIView, TViewModel> CreateBindingSet<TViewModel>(TViewModel viewModel) where TViewModel : class =>
        CreateBindingSet<UIView, TViewModel>(viewModel);

    protected void ReleaseBindings()
    {
        var sets = _bindingSets;
        _bindingSets = [];
        foreach (var set in sets) set.Dispose();
    }

    protected internal override void OnDestroy()
    {
        ReleaseBindings();
        base.OnDestroy();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _bindingSets = [];
        EnterAnimation = null;
        ExitAnimation = null;
    }
}

public static class BindingSetExtensions
{
    /// <summary>
    /// A binding set owned by any component: released when that component's object is destroyed
    /// (also when it was never active, at the next notice).
    /// </summary>
    public static BindingSet<TView, TViewModel> CreateBindingSet<TView, TViewModel>(this TView view, TViewModel viewModel)
        where TView : Behaviour
        where TViewModel : class
    {
        var set = new BindingSet<TView, TViewModel>(view, viewModel, () => !view.IsDestroyed && !view.SceneObject.IsDestroyed);
        if (view is UIView uiView) uiView.Track(set);
        else (view.GetComponent<BindingLifecycle>() ?? view.SceneObject.AddComponent<BindingLifecycle>()).Add(set);
        return set;
    }
}

/// <summary>Releases the binding sets of the components on its object when the object is destroyed.</summary>
public sealed class BindingLifecycle : Behaviour
{
    private List<BindingSet> _sets = [];

    internal void Add(BindingSet set) => _sets.Add(set);

    protected internal override void OnDestroy()
    {
        var sets = _sets;
        _sets = [];
        foreach (var set in sets) set.Dispose();
    }

    protected internal override void OnCloned(Component source) => _sets = [];
}
