using Tillvale.Common.UI;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Main;

/// <summary>The goal widget of the main screen: the current goal's target and its progress bar.</summary>
public class GoalView : UIView
{
    private GoalViewModel? _goalModel;
    private PunchAnimation? _punchAnimation;

    public Text? ProgressText { get; set; }

    /// <summary>The target's title (the name is the layout's).</summary>
    public Text? ChapterIndex { get; set; }

    public Slider? Progress { get; set; }

    /// <summary>The widget's own button; the main screen binds it to the target's command.</summary>
    public Button? OpenButton { get; set; }

    public GoalViewModel? ViewModel => _goalModel;

    protected override void Start()
    {
        _goalModel = new GoalViewModel();
        var set = CreateBindingSet<GoalView, GoalViewModel>(_goalModel);
        set.BindProperty(_goalModel, nameof(GoalViewModel.Progress), () => _goalModel.Progress, v =>
        {
            Progress?.SetValueWithoutNotify(v);
            if (ProgressText is not null) ProgressText.Value = _goalModel.ProgressText;
        });
        set.BindProperty(_goalModel, nameof(GoalViewModel.Title), () => _goalModel.Title, v =>
        {
            if (ChapterIndex is not null) ChapterIndex.Value = v;
        });
        set.Build();
        _punchAnimation = GetComponent<PunchAnimation>();
    }

    /// <summary>Draws the eye to the widget; after breeding is unlocked it stays still.</summary>
    public void PlayTutorialAnimation()
    {
        if (_goalModel is null || _goalModel.IsBreed()) return;
        _punchAnimation?.Play(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _goalModel?.Dispose();
        _goalModel = null;
    }
}
