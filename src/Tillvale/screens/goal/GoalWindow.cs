using System.Collections;
using System.Globalization;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Logic.Achievement;
using Tillvale.Platform;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;

namespace Tillvale.View.Goal;

/// <summary>
/// The goal window: the current chapter with its speaker, target, reward and progress, the finish button and
/// the daily boost; a finish shows the next chapter in place. For the tutorial it plays its firework three times.
/// </summary>
public class GoalWindow : Window<GoalWindowViewModel>, ITutorialAnimation
{
    private const string SoundGroupName = "General";

    [Wired] public Text TitleText { get; set; } = null!;
    [Wired] public Text DetailText { get; set; } = null!;
    [Wired] public Text TargetText { get; set; } = null!;
    [Wired] public Text FinishText { get; set; } = null!;
    [Wired] public Text PortraitNameText { get; set; } = null!;
    [Wired] public Text ProgressText { get; set; } = null!;
    [Wired] public Text AccelerateProcessText { get; set; } = null!;
    [Wired] public Text AccelerateTipsText { get; set; } = null!;
    [Wired] public Image PlaceImage { get; set; } = null!;
    [Wired] public Image PeopleImage { get; set; } = null!;
    [Wired] public Slider Progress { get; set; } = null!;
    [Wired] public Button FinishButton { get; set; } = null!;
    [Wired] public Button AccelerateProcess { get; set; } = null!;

    /// <summary>The boost's button with today's count under it, shown together.</summary>
    [Wired] public SceneObject Boost { get; set; } = null!;

    /// <summary>The reward badges, indexed like the award type: none, gold, diamond.</summary>
    [Wired] public SceneObject Awards { get; set; } = null!;

    /// <summary>The opening animations, each grown from <see cref="OpeningScale"/> to full size as the window opens.</summary>
    public StateAnimation[] StateAnimations { get; set; } = [];

    public const float OpeningScale = 0.9f;
    [Wired] public ParticleSystem Firework { get; set; } = null!;

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        var set = CreateBindingSet<GoalWindow, GoalWindowViewModel>(vm).AddDefaultBindings();
        set.Bind(TitleText, vm, v => v.ChapterTitle)
            .Bind(DetailText, vm, v => v.Detail)
            .Bind(TargetText, vm, v => v.Target)
            .Bind(PortraitNameText, vm, v => v.PortraitName)
            .Bind(FinishText, vm, v => v.FinishType, GoalWindowViewModel.FinishText);
        set.BindProperty(vm, nameof(GoalWindowViewModel.RewardType), () => vm.RewardType, _ => ShowReward(vm));
        set.BindProperty(vm, nameof(GoalWindowViewModel.Reward), () => vm.Reward, _ => ShowReward(vm));
        // Painted pictures have no size of their own: they fill the box the layout gave them.
        set.BindProperty(vm, nameof(GoalWindowViewModel.PlaceImage), () => vm.PlaceImage, key => Load(key, PlaceImage));
        set.BindProperty(vm, nameof(GoalWindowViewModel.PeopleImage), () => vm.PeopleImage, key => Load(key, PeopleImage));
        set.BindProperty(vm, nameof(GoalWindowViewModel.Progress), () => vm.Progress, p =>
        {
            Progress.SetValueWithoutNotify(p);
            ProgressText.Value = ((int)(p * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        });
        set.Bind(FinishButton, vm.FinishUpCommand);
        set.BindRequest(vm.AccelerateSuccessRequest, (_, args) =>
        {
            PlayFirework();
            args.Callback?.Invoke();
        });
        set.Bind(AccelerateProcess, vm.AccelerateProcessCommand);
        set.BindVisible(Boost, vm, v => v.IsAccelerateButtonShown, shown => shown);
        set.Bind(vm.IsAccelerateProcess, _ => Boost.SetActive(vm.IsAccelerateButtonShown));
        set.Bind(AccelerateProcessText, vm, v => v.AccelerateProcessText);
        // Today's boosts change in the goal model too (a new day): the tips follow both.
        set.Bind(AccelerateTipsText, vm, v => v.AccelerateTipsText);
        set.Bind(vm.AccelerateNum, _ => AccelerateTipsText.Value = vm.AccelerateTipsText);
        set.Build();
        foreach (var preset in StateAnimations)
        {
            preset.TargetRect.LocalScale = new System.Numerics.Vector3(OpeningScale, OpeningScale, 1);
            preset.Play(withSound: true);
        }
    }

    protected override void Start()
    {
        base.Start();
        // Opened with the chain done: its view model asked to close before anything was bound to hear it.
        if (ViewModel.IsAllFinished) Dismiss(true);
    }

    /// <summary>Shows the badge of the chapter's reward with its words.</summary>
    private void ShowReward(GoalWindowViewModel vm)
    {
        var badges = Awards.Children;
        for (var i = 0; i < badges.Count; i++)
        {
            var shown = i == (int)vm.RewardType;
            badges[i].SetActive(shown);
            if (shown && badges[i].GetComponentsInChildren<Text>(true).FirstOrDefault() is { } text) text.Value = "奖励：" + vm.Reward;
        }
    }

    private void Load(string key, Image image)
    {
        if (key.Length > 0) this.LoadAssetAsync<Sprite>(key, sprite => image.Sprite = sprite);
    }

    private void PlayFirework()
    {
        Firework.Play();
        UiSound.Play(SoundGroupName, "m_fire");
    }

    /// <summary>The tutorial's highlight: the firework three times in a row, with its sound.</summary>
    public void PlayTutorialAnimation()
    {
        UiSound.Play(SoundGroupName, "m_fire");
        StartRoutine(PlayFireWork(3), nameof(PlayFireWork));
    }

    public IEnumerator PlayFireWork(int count)
    {
        while (count > 0)
        {
            if (Firework.IsPlaying)
            {
                yield return null;
                continue;
            }
            count--;
            Firework.Play();
        }
    }

    protected override void DoDismiss()
    {
        if (!IsDismissed)
        {
            foreach (var preset in StateAnimations) preset.Stop();
            UiSound.Play(SoundGroupName, "s_cancel");
        }
        base.DoDismiss();
    }
}
