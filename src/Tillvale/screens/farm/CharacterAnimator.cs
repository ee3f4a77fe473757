using System.Numerics;
using Tillvale.Platform;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.UI;

namespace Tillvale.View.Farm;

/// <summary>
/// The farmer: he stands idle on the field, jumps to a plot to sow it ("dk") or to an animal to kick it ("fly"), then
/// returns to idle. A one-shot started while another plays cuts that one off without its completion. He wears the
/// Colored or the Gray skin; a change while a one-shot plays reaches the idle figure when the one-shot ends.
/// </summary>
public class CharacterAnimator : Behaviour
{
    public enum SkinStyle
    {
        Colored = 0,
        Gray = 1,
    }

    public const string IdleAnimation = "idle";
    public const string SeedAnimation = "dk";
    public const string KickAnimation = "fly";

    private SkeletonGraphic? _currentSkeleton;
    private SkinStyle _skinStyle = SkinStyle.Gray;

    [Wired] public SkeletonGraphic? IdleSkel { get; set; }
    [Wired] public SkeletonGraphic? KickSkel { get; set; }
    [Wired] public SkeletonGraphic? SeedSkel { get; set; }

    /// <summary>The data of each figure; its skins are the styles, by name.</summary>
    [Wired] public SkeletonData? IdleAsset { get; set; }
    [Wired] public SkeletonData? KickAsset { get; set; }
    [Wired] public SkeletonData? SeedAsset { get; set; }

    /// <summary>Added to the target's position when sowing: the farmer stands beside the plot.</summary>
    public Vector3 SeedOffset { get; set; }

    /// <summary>Added to the target's position when kicking.</summary>
    public Vector3 KickOffset { get; set; }

    public SkinStyle Skin => _skinStyle;

    public bool IsBusyPlaying => _currentSkeleton is not null;

    /// <summary>The one-shot figure now playing, or none.</summary>
    public SkeletonGraphic? CurrentSkeleton => _currentSkeleton;

    public RectTransform IdleTrans => IdleSkel!.RectTransform!;

    /// <summary>Raised when a one-shot has played to its end and the farmer stands idle again.</summary>
    public event Action? Completed;

    public static string SkinName(SkinStyle style) => style == SkinStyle.Gray ? SkeletonLibrary.GraySkin : SkeletonLibrary.ColoredSkin;

    private string TargetSkin => SkinName(_skinStyle);

    /// <summary>Whether the idle figure wears what the current skin asks for.</summary>
    public bool IdleIsCurrent => IdleSkel is { } idle && ReferenceEquals(idle.SkeletonData, IdleAsset) && idle.Skin == TargetSkin;

    protected override void Start()
    {
        if (IdleSkel is { Skeleton: null }) ResetIdle();
    }

    public void SetSkinStyle(SkinStyle skin)
    {
        _skinStyle = skin;
        // The new skin reaches the idle figure when the one-shot ends.
        if (IsBusyPlaying) return;
        ResetIdle();
    }

    public void Seed(RectTransform target, bool flipX) => PlayOneShot(SeedSkel!, SeedAsset, SeedAnimation, target, SeedOffset, flipX);

    public void Kick(RectTransform target, bool flipX) => PlayOneShot(KickSkel!, KickAsset, KickAnimation, target, KickOffset, flipX);

    private void ResetIdle()
    {
        if (IdleSkel is not { } idle) return;
        idle.SkeletonData = IdleAsset;
        idle.Skin = TargetSkin;
        idle.Initialize(true);
        idle.Play(IdleAnimation, true);
    }

    private void PlayOneShot(SkeletonGraphic figure, SkeletonData? data, string animation, RectTransform target, Vector3 offset, bool flipX)
    {
        if (!ReferenceEquals(figure.SkeletonData, data) || figure.Skin != TargetSkin || figure.Skeleton is null)
        {
            figure.SkeletonData = data;
            figure.Skin = TargetSkin;
            figure.Initialize(true);
        }
        var parent = figure.RectTransform!.ParentRect;
        var world = target.Position;
        var local = parent is null ? new Vector2(world.X, world.Y) : parent.CanvasToLocal(new Vector2(world.X, world.Y));
        IdleSkel?.SceneObject.SetActive(false);
        if (_currentSkeleton is { } playing)
        {
            // A new sowing or kick cuts the running one off: no completion for it.
            playing.AnimationState?.ClearTrack(0);
            playing.SceneObject.SetActive(false);
            _currentSkeleton = null;
        }
        _currentSkeleton = figure;
        figure.SceneObject.SetActive(true);
        figure.RectTransform!.LocalPosition = new Vector3(local, 0) + offset;
        figure.FlipX = flipX;
        var state = figure.AnimationState;
        if (state is null)
        {
            OnComplete();
            return;
        }
        state.ClearTrack(0);
        state.SetAnimation(0, animation, false).Complete += _ => OnComplete();
    }

    private void OnComplete()
    {
        if (_currentSkeleton is { } current)
        {
            current.SceneObject.SetActive(false);
            _currentSkeleton = null;
        }
        if (!IdleIsCurrent) ResetIdle();
        IdleSkel?.SceneObject.SetActive(true);
        Completed?.Invoke();
    }
}
