using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Common.UI;

/// <summary>A tab bar: a list of tabs of which at most one is focused.</summary>
public class TabView : Behaviour
{
    /// <summary>A tab of a <see cref="TabView"/>.</summary>
    public abstract class Navigator : Behaviour
    {
        public TabView? Owner { get; set; }

        /// <summary>The tab's name; for the main screen, the name of the window it opens.</summary>
        public string? Tag { get; set; }

        public abstract event Action<Navigator>? ClickHandle;

        public abstract void OnStateChanged(bool isFocused);

        public void Focus() => Owner?.FocusOnTab(this);
    }

    private readonly List<Navigator> _navigators = [];
    private Navigator? _current;

    public IReadOnlyList<Navigator> Navigators => _navigators;

    public Navigator? Current => _current;

    /// <summary>Tabs set up by the layout before the bar starts; <paramref name="current"/> starts focused.</summary>
    public void Setup(IEnumerable<Navigator> navigators, Navigator? current = null)
    {
        _navigators.Clear();
        _navigators.AddRange(navigators);
        _current = current;
    }

    protected override void Start()
    {
        foreach (var tab in _navigators.ToArray())
        {
            tab.Owner = this;
            tab.OnStateChanged(ReferenceEquals(tab, _current));
        }
    }

    protected override void OnDestroy()
    {
        foreach (var tab in _navigators) tab.Owner = null;
    }

    public Navigator? FindTab(string tabTag) => _navigators.FirstOrDefault(t => t.Tag == tabTag);

    public void AddTab(Navigator navigator)
    {
        ArgumentNullException.ThrowIfNull(navigator);
        if (_navigators.Contains(navigator)) throw new InvalidOperationException("Duplicated");
        _navigators.Add(navigator);
        navigator.Owner = this;
    }

    public void RemoveTab(Navigator navigator)
    {
        if (!_navigators.Remove(navigator)) return;
        if (ReferenceEquals(navigator, _current))
        {
            navigator.OnStateChanged(false);
            _current = null;
        }
        navigator.Owner = null;
    }

    /// <summary>A tag that no tab has leaves the focus as it is.</summary>
    public void FocusOnTab(string navigatorTag)
    {
        var tab = FindTab(navigatorTag);
        if (tab is not null) FocusOnTab(tab);
    }

    public void FocusOnTab(Navigator navigator)
    {
        if (ReferenceEquals(navigator, _current)) return;
        _current?.OnStateChanged(false);
        _current = navigator;
        navigator.OnStateChanged(true);
    }
}

/// <summary>A plain tab on a button: a focused tab cannot be clicked again.</summary>
public class TabViewNavigator : TabView.Navigator
{
    private Button? _button;

    public SceneObject? Focused { get; set; }

    public SceneObject? UnFocused { get; set; }

    public Action<bool>? StateHandler { get; set; }

    public Action<bool>? EnabledHandler { get; set; }

    public override event Action<TabView.Navigator>? ClickHandle;

    private bool _hooked;

    // The button on the same object is added by the layout: it is taken on first use, not on waking.
    private Button? OwnButton
    {
        get
        {
            if (_hooked) return _button;
            _hooked = true;
            _button = SceneObject.GetComponent<Button>();
            if (_button is null) return null;
            _button.OnClick.AddListener(OnClicked);
            _button.Interactable = base.Enabled;
            return _button;
        }
    }

    protected override void OnEnable() => _ = OwnButton;

    protected override void OnDestroy()
    {
        if (_button is not null) _button.OnClick.RemoveListener(OnClicked);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _hooked = false;
        _button = null;
    }

    private void OnClicked()
    {
        if (base.Enabled) ClickHandle?.Invoke(this);
    }

    /// <summary>The component's enabled state; a disabled tab ignores clicks and its button is not interactable.</summary>
    public new bool Enabled
    {
        get => base.Enabled;
        set
        {
            if (value == base.Enabled) return;
            base.Enabled = value;
            if (OwnButton is { } button) button.Interactable = value;
            EnabledHandler?.Invoke(value);
        }
    }

    public override void OnStateChanged(bool isFocused)
    {
        if (OwnButton is { } button) button.Enabled = !isFocused;
        Focused?.SetActive(isFocused);
        UnFocused?.SetActive(!isFocused);
        StateHandler?.Invoke(isFocused);
    }
}

/// <summary>A tab that holds sub-tabs and shows one of them; it answers to its current sub-tab's tag.</summary>
public class CompositeTabViewNavigator : TabView.Navigator
{
    private readonly List<TabViewNavigator> _subNavigators = [];
    private TabViewNavigator? _initial;
    private TabViewNavigator? _current;
    private bool _isFocused;

    public override event Action<TabView.Navigator>? ClickHandle;

    public IReadOnlyList<TabViewNavigator> SubNavigators => _subNavigators;

    /// <summary>Sub-tabs wired by the layout, before the component wakes.</summary>
    public void Setup(IEnumerable<TabViewNavigator> subNavigators, TabViewNavigator? initial = null)
    {
        _subNavigators.Clear();
        _subNavigators.AddRange(subNavigators);
        _initial = initial;
        if (_initial is null && _subNavigators.Count > 0) _initial = _subNavigators[0];
        Current = _initial;
    }

    public TabViewNavigator? Current
    {
        get => _current;
        set
        {
            if (ReferenceEquals(value, _current)) return;
            if (_current is not null) _current.ClickHandle -= OnSubClicked;
            _current = value;
            Tag = null;
            foreach (var sub in _subNavigators) sub.SceneObject.SetActive(ReferenceEquals(sub, value));
            if (value is null) return;
            if (value.Tag is not null) Tag = value.Tag;
            value.ClickHandle += OnSubClicked;
            value.OnStateChanged(_isFocused);
        }
    }

    public void Select(int index)
    {
        if (index < 0 || index >= _subNavigators.Count) throw new ArgumentOutOfRangeException(nameof(index));
        Current = _subNavigators[index];
    }

    public void Select(string subTab) =>
        Current = _subNavigators.FirstOrDefault(s => s.Tag == subTab)
                  ?? throw new KeyNotFoundException(subTab);

    private void OnSubClicked(TabView.Navigator _) => ClickHandle?.Invoke(this);

    public override void OnStateChanged(bool isFocused)
    {
        _isFocused = isFocused;
        _current?.OnStateChanged(isFocused);
    }
}
