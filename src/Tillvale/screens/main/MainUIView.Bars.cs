using System.Numerics;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.View.Main;

/// <summary>The parts of the main screen that change by time and by stage: bars, hero voice, breeding look, tab moves.</summary>
public partial class MainUIView
{
    public const string BreedMainText = "养殖";

    private bool _isBreed;
    private readonly OnceASecond _bars = new();
    private float _soundDeltaTime = 20;
    private Vector3[] _boardAnimationByPos = [];
    private Vector3[] _boardAnimationFromPos = [];
    private Vector3[] _boardAnimationToPos = [];
    private Vector3[] _iconAnimationScaleBy = [];
    private Vector3[] _iconRestScale = [];
    private Vector3 _lbPos;

    /// <summary>The breeding farm's look is on.</summary>
    public bool IsBreed => _isBreed;

    protected override void Update()
    {
        if (_viewModel is null) return;
        var dt = Engine.Clock.DeltaTime;
        UpdateBarrage(dt);
        _soundDeltaTime -= dt;
        // Once a second is enough for bars that count whole seconds.
        if (!_bars.Tick(dt)) return;
        var now = Engine.Clock.UnixSeconds;
        if (_viewModel.RelaxActive.Value) UpdateRelaxText(now);
        if (_isBreed) UpdateMailProcess(now);
        if (_soundDeltaTime < 0) PlayCharacterIdeaSound();
    }

    private void UpdateRelaxText(long now)
    {
        var state = MainUIBars.Relax(_viewModel!.RelaxEnableTime.Value, now, _viewModel.GetRelaxInterval());
        if (RelaxSlider is { } slider)
        {
            slider.SceneObject.SetActive(state.SliderShown);
            if (state.SliderShown) slider.SetValueWithoutNotify(state.Value);
        }
        RelaxEntry?.SceneObject.SetActive(state.EntryClickable);
    }

    private void UpdateMailProcess(long now)
    {
        var state = MainUIBars.Mail(_viewModel!.GetMailActiveTime(), now, _viewModel.GetMailInterval());
        if (MailProcess is not { } bar) return;
        if (state.Value is { } value) bar.SetValueWithoutNotify(value);
        if (state.Hidden) bar.SceneObject.SetActive(false);
    }

    private void PlayCharacterIdeaSound()
    {
        _soundDeltaTime = Engine.Random.Range(20, 120);
        if (_isFocusedMain) Sound?.Play("Farm", "s_hero_1");
    }

    /// <summary>The breeding farm's look: the main tab's icon and label, and the lower-left buttons moved up.</summary>
    private void OnBreed(bool isFirst)
    {
        _isBreed = true;
        if (MainImg is not null && BreedSpr is not null) MainImg.SpriteKey = BreedSpr;
        if (MainText is not null) MainText.Value = BreedMainText;
        SetButtonPicture(MapEntry, 0);
        SetButtonPicture(RankEntry, 1);
        if (RankBadge?.RectTransform is { } badge) badge.AnchoredPosition = MainUILayout.BreedBadgeAt;
        if (LBAnimation?.RectTransform is { } group)
        {
            var canvasPosition = group.Position;
            group.AnchorMin = group.AnchorMax = new Vector2(0, 0.5f);
            group.Position = canvasPosition;
            _lbPos = new Vector3(group.AnchoredPosition.X, 130, 0);
            group.AnchoredPosition = new Vector2(_lbPos.X, _lbPos.Y);
        }
        if (isFirst) LBAnimation?.Play(true);
    }

    private void SetButtonPicture(Button? button, int index)
    {
        if (button?.TargetGraphic is not Image image || index >= LBSprites.Length) return;
        // The pictures are painted to the button's size: it keeps the size the layout gave it.
        image.SpriteKey = LBSprites[index];
    }

    private void InitAnimationBy()
    {
        var n = Animations.Length;
        _boardAnimationByPos = new Vector3[n];
        _boardAnimationFromPos = new Vector3[n];
        _boardAnimationToPos = new Vector3[n];
        _iconAnimationScaleBy = new Vector3[IconAnimations.Length];
        _iconRestScale = new Vector3[IconAnimations.Length];
        for (var i = 0; i < n; i++)
        {
            _boardAnimationByPos[i] = Animations[i].Animation?.Move.By ?? Vector3.Zero;
            _boardAnimationFromPos[i] = new Vector3(Animations[i].TargetRect.AnchoredPosition, 0);
            _boardAnimationToPos[i] = _boardAnimationFromPos[i] + _boardAnimationByPos[i];
        }
        for (var i = 0; i < IconAnimations.Length; i++)
        {
            _iconAnimationScaleBy[i] = IconAnimations[i].Animation?.Scale.By ?? Vector3.Zero;
            _iconRestScale[i] = IconAnimations[i].TargetRect.LocalScale;
        }
        if (LBAnimation?.RectTransform is { } group) _lbPos = new Vector3(group.AnchoredPosition, 0);
    }

    /// <summary>
    /// Raises a tab's board and grows its icon on focus, and puts them back when it goes. Both aim at their raised or
    /// rest values from where they are, so a tab that was never raised does not shrink and quick switches end in place.
    /// </summary>
    private void TapAnimation(int i, bool focused)
    {
        if (i < Animations.Length && Animations[i].Animation is { } board)
        {
            var current = new Vector3(Animations[i].TargetRect.AnchoredPosition, 0);
            board.Move.By = (focused ? _boardAnimationToPos[i] : _boardAnimationFromPos[i]) - current;
            Animations[i].Play(focused);
        }
        if (i < IconAnimations.Length && IconAnimations[i].Animation is { } icon)
        {
            var rest = _iconRestScale[i];
            icon.Scale.By = (focused ? rest + _iconAnimationScaleBy[i] : rest) - IconAnimations[i].TargetRect.LocalScale;
            IconAnimations[i].Play(focused);
        }
    }

    private void PlayMainFocusAnimations()
    {
        if (TargetAnimation is { } target)
        {
            target.TargetRect.LocalScale = Vector3.Zero;
            target.Play(true);
        }
        if (LBAnimation is { } group)
        {
            group.TargetRect.AnchoredPosition = new Vector2(_lbPos.X, _lbPos.Y);
            group.Play(true);
        }
    }

    private void ResetLowerLeftGroup()
    {
        if (LBAnimation?.RectTransform is { } group) group.AnchoredPosition = new Vector2(_lbPos.X, _lbPos.Y);
    }
}
