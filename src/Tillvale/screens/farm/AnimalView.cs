using System.Numerics;
using Configs;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Farm;

/// <summary>
/// The animal sitting on a plot: its looping figure with its name under it, and the button that catches it. Hidden
/// while the plot has no animal; shown once the figure of the animal set has arrived (a late figure is dropped).
/// </summary>
public class AnimalView : UIView
{
    private bool _haveAnimal;

    [Wired] public SkeletonGraphic? IconImg { get; set; }
    [Wired] public Text? NameText { get; set; }
    [Wired] public Button? Button { get; set; }

    /// <summary>The animal's row; a binding target whose reading gives none.</summary>
    public IAnimalProperty? AnimalProperty
    {
        get => null;
        set => Show(value);
    }

    /// <summary>Whether an animal is set (its figure may still be on its way).</summary>
    public bool HaveAnimal => _haveAnimal;

    private void Show(IAnimalProperty? row)
    {
        if (row is null)
        {
            SceneObject.SetActive(false);
            _haveAnimal = false;
            return;
        }
        _haveAnimal = true;
        if (NameText is not null) NameText.Value = row.Name.Value;
        this.LoadAssetAsync<SkeletonData>(AtlasName.SkeletonDataKey(row.PictureId), data => OnFigure(row, data));
    }

    private void OnFigure(IAnimalProperty row, SkeletonData data)
    {
        // The animal left before its figure came.
        if (!_haveAnimal || IconImg is not { } icon) return;
        icon.SkeletonData = data;
        SceneObject.SetActive(true);
        var rect = icon.RectTransform!;
        rect.LocalScale = new Vector3(row.SkeletonScale, row.SkeletonScale, 1);
        rect.AnchoredPosition = new Vector2(0, row.SkeletonPosy);
        icon.Initialize(true);
        var state = icon.AnimationState;
        state?.ClearTrack(0);
        state?.AddAnimation(1, CharacterAnimator.IdleAnimation, true, 0);
    }
}
