using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;

namespace Tillvale.View.Main;

/// <summary>The goal widget of the main screen: the current goal's target and its progress bar.</summary>
public class GoalView : UIView, ITutorialAnimation
{
    private GoalViewModel? _goalModel;
    private PunchAnimation? _punchAnimation;

    [Wired] public Text? ProgressText { get; set; }

    /// <summary>The target's title (the name is the layout's).</summary>
    [Wired] public Text? ChapterIndex { get; set; }

    [Wired] public Slider? Progress { get; set; }

    /// <summary>The widget's own button; the main screen binds it to the target's command.</summary>
    [Wired] public Button? OpenButton { get; set; }

    public GoalViewModel? ViewModel => _goalModel;

    protected override void Start()
    {
        _goalModel = new GoalViewModel();
        var set = CreateBindingSet<GoalView, GoalViewModel>(_goalModel);
        var vm = _goalModel;
        set.BindProperty(vm, nameof(GoalViewModel.Progress), () => vm.Progress, v => Progress!.SetValueWithoutNotify(v))
            .Bind(ProgressText!, vm, v => v.Progress, _ => vm.ProgressText)
            .Bind(ChapterIndex!, vm, v => v.Title)
            .Build();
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
