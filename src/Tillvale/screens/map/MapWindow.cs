using System.Collections;
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Media;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.View.Main;

namespace Tillvale.View.Map;

/// <summary>The map's pictures: one icon per location, drawn in greys while it is out of reach.</summary>
public sealed class MapWindowSettings
{
    public IReadOnlyList<string> Icons { get; init; } = [];
}

/// <summary>
/// The world map: the nine locations along a tall scrolling picture, and the avatar's walk to every location
/// reached since the map last showed them, with its firework and, at three places, a storyline.
/// </summary>
public class MapWindow : Window<MapWindowViewModel>
{
    public const float StarrySkyTime = 14.0f;
    public const string SkyText = "奔赴星辰大海,\n种田人终极浪漫";
    public const float PauseBeforeSegment = 0.5f;

    /// <summary>Path time per second of game time: a segment takes 2 s.</summary>
    public const float WalkSpeed = 0.5f;

    /// <summary>Where the walk puts the reached location below the centre of the view.</summary>
    public const float CentreOffset = -300f;

    private const string SoundGroupName = "General";
    private const string SkySound = "Target";

    private Image[] _locationIcons = [];
    private MapDescItemView[] _locationDescItems = [];
    private CurvePath[] _avatarPaths = [];
    private bool _isAnimating;
    private bool _shouldDoUnlockAnimationOnStart;
    private bool _skyPlaying;
    private Routine? _walk;

    public MapWindowSettings Settings { get; set; } = new();
    [Wired] public SceneObject AvatarPathRoot { get; set; } = null!;
    [Wired] public SceneObject LocationIconRoot { get; set; } = null!;
    [Wired] public SceneObject LocationDescRoot { get; set; } = null!;
    [Wired] public RectTransform Avatar { get; set; } = null!;
    [Wired] public ScrollRect ScrollRect { get; set; } = null!;
    [Wired] public ParticleSystem Firework { get; set; } = null!;
    [Wired] public SceneObject StarrySky { get; set; } = null!;
    [Wired] public SceneObject GoWork { get; set; } = null!;
    [Wired] public AnimationText SkyTextView { get; set; } = null!;

    /// <summary>True while the walk runs (the player cannot scroll then).</summary>
    public bool IsWalking => _walk is { IsDone: false };

    /// <summary>Which card is still drawn locked, by index.</summary>
    public bool IsCardLocked(int index) => _locationDescItems[index].IsLocked;

    /// <summary>Whether icon <paramref name="index"/> is drawn in greys.</summary>
    public bool IsIconGrey(int index) => _locationIcons[index].Desaturate;

    public IReadOnlyList<CurvePath> AvatarPaths => _avatarPaths;

    // Read when the window is created: the layout has wired the roots by then, and nothing has woken yet.
    private void CollectChildren()
    {
        _locationIcons = ChildrenWith<Image>(LocationIconRoot);
        _locationDescItems = ChildrenWith<MapDescItemView>(LocationDescRoot);
        _avatarPaths = ChildrenWith<CurvePath>(AvatarPathRoot);
    }

    private static T[] ChildrenWith<T>(SceneObject root) where T : Component
    {
        var list = new List<T>();
        foreach (var child in root.Children)
            if (child.GetComponent<T>() is { } c) list.Add(c);
        return list.ToArray();
    }

    protected override void OnCreate(Bundle? bundle)
    {
        CollectChildren();
        var vm = ViewModel;
        for (var i = 0; i < vm.Items.Count && i < _locationDescItems.Length; i++)
        {
            var item = vm.Items[i];
            // A location whose unlock is still to be shown starts locked: the walk unlocks it on arrival.
            var locked = !item.IsUnlocked || item.ShouldDoUnlockAnimation;
            _locationDescItems[i].SetUp(item, locked);
            _shouldDoUnlockAnimationOnStart |= item.ShouldDoUnlockAnimation;
            SetIcon(i, locked);
        }
        if (_shouldDoUnlockAnimationOnStart) WarmSounds(vm);
        var set = CreateBindingSet<MapWindow, MapWindowViewModel>(vm).AddDefaultBindings();
        set.BindRequest(vm.UnlockItemRequest, OnNewMapItem);
        set.Build();
        StarrySky.SetActive(false);
        GoWork.SetActive(false);
    }

    // The walk's sounds are made when the map opens, not in the frame the avatar arrives.
    private static void WarmSounds(MapWindowViewModel vm)
    {
        if (EngineHost.Current?.Sound is not { } sound) return;
        sound.Clip("m_fire");
        if (vm.Items.Any(i => i.ShouldDoUnlockAnimation && MapWindowViewModel.StorylineOf(i.Id) == MapStoryline.StarrySky))
        {
            sound.Clip("m_sky");
            sound.Clip("m_main_theme");
        }
    }

    private void SetIcon(int index, bool locked)
    {
        if (index >= _locationIcons.Length) return;
        var icon = _locationIcons[index];
        if (index < Settings.Icons.Count) icon.SpriteKey = Settings.Icons[index];
        icon.Desaturate = locked;
    }

    private void SetItemLocked(int index, bool locked)
    {
        SetIcon(index, locked);
        if (index < _locationDescItems.Length) _locationDescItems[index].SetLocked(locked);
    }

    protected override void Start()
    {
        base.Start();
        if (!_shouldDoUnlockAnimationOnStart)
        {
            var last = 0;
            for (var i = 0; i < ViewModel.Items.Count; i++)
                if (ViewModel.Items[i].IsUnlocked) last = i;
            Avatar.Position = last > 0 ? PathEnd(last - 1) : PathStart(0);
            LocateAt(Avatar.Position.Y, CentreOffset);
            return;
        }
        _shouldDoUnlockAnimationOnStart = false;
        _walk = StartRoutine(StartAnimation(PlayStoryline), nameof(StartAnimation));
    }

    private Vector3 PathStart(int path) => path < _avatarPaths.Length ? _avatarPaths[path].StartPoint : Avatar.Position;

    private Vector3 PathEnd(int path) => path < _avatarPaths.Length ? _avatarPaths[path].EndPoint : Avatar.Position;

    /// <summary>The walk: to every location still to be shown, in order; each segment takes 2 s after a 0.5 s pause.</summary>
    public IEnumerator StartAnimation(Func<int, MapStoryline> callback)
    {
        _isAnimating = false;
        ScrollRect.Enabled = false;
        var vm = ViewModel;
        for (var i = vm.NextToWalk(1); i >= 0; i = vm.NextToWalk(i + 1))
        {
            var path = i - 1;
            if (path >= _avatarPaths.Length) break;
            Avatar.Position = PathStart(path);
            LocateAt(PathEnd(path).Y, CentreOffset);
            yield return new WaitForSeconds(PauseBeforeSegment);
            var t = 0f;
            while (t < 1f)
            {
                yield return null;
                t = Math.Min(1f, t + Engine.Clock.DeltaTime * WalkSpeed);
                Avatar.Position = _avatarPaths[path].GetPoint(t);
            }
            _locationDescItems[i].ToUnlock();
            SetItemLocked(i, false);
            Firework.RectTransform!.Position = _locationIcons[i].RectTransform!.Position;
            Firework.Play();
            UiSound.Play(SoundGroupName, "m_fire");
            callback(i);
        }
        _isAnimating = true;
        ScrollRect.Enabled = true;
    }

    /// <summary>What the reached location adds; the view model records it as shown (the last one once the ending opened).</summary>
    private MapStoryline PlayStoryline(int index)
    {
        var storyline = ViewModel.OnArrived(index);
        switch (storyline)
        {
            case MapStoryline.StarrySky:
                StartRoutine(PlayStarrySky(), nameof(PlayStarrySky));
                break;
            case MapStoryline.GoWork:
                GoWork.SetActive(true);
                break;
            case MapStoryline.GameEnd:
                StartRoutine(GotoWork(), nameof(GotoWork));
                break;
        }
        return storyline;
    }

    private IEnumerator PlayStarrySky()
    {
        Firework.Stop();
        StarrySky.SetActive(true);
        _skyPlaying = true;
        var sound = EngineHost.Current?.Sound;
        sound?.StopAll();
        sound?.PlayLoop(SkySound, "m_sky");
        SkyTextView.Animate(SkyText);
        yield return new WaitForSeconds(StarrySkyTime);
        EndSky();
    }

    // The sky's music gives way to the main theme again, also when the map is closed under the sky.
    private void EndSky()
    {
        if (!_skyPlaying) return;
        _skyPlaying = false;
        var sound = EngineHost.Current?.Sound;
        sound?.Stop(SkySound, "m_sky");
        if (!StarrySky.IsDestroyed) StarrySky.SetActive(false);
        this.Publish(new ResumeMainTheme());
    }

    private IEnumerator GotoWork()
    {
        yield return new WaitForSeconds(1f);
        ViewModel.OpenGameEndWindow();
        Dismiss(true);
    }

    /// <summary>A location reached while the map is open lights up at once; its walk waits for the next opening.</summary>
    private void OnNewMapItem(object? sender, InteractionEventArgs<int> args)
    {
        var index = args.Context;
        var item = ViewModel.Items[index];
        if (!item.ShouldDoUnlockAnimation) SetItemLocked(index, false);
        else if (!_isAnimating && !IsWalking) _walk = StartRoutine(StartAnimation(PlayStoryline), nameof(StartAnimation));
        args.Callback?.Invoke();
    }

    /// <summary>Scrolls so that the canvas height <paramref name="y"/> sits <paramref name="offset"/> from the view's centre.</summary>
    public void LocateAt(float y, float offset)
    {
        ScrollRect.StopMovement();
        if (ScrollRect.Content is not { } content || ScrollRect.Viewport is not { } viewport) return;
        var contentRect = content.GetCanvasRect();
        var h = viewport.GetCanvasRect().Height;
        var hidden = contentRect.Height - h;
        if (hidden <= 0) return;
        var fromBottom = y - contentRect.Y;
        // The view's top edge goes half-way between two places, where no card lies: none is cut under the header.
        const float gap = MapLayout.FirstY + MapLayout.Step / 2;
        var steps = MathF.Round((fromBottom - h * 0.5f + offset + h - gap) / MapLayout.Step);
        steps = Math.Clamp(steps, MathF.Ceiling((h - gap) / MapLayout.Step), MathF.Floor((contentRect.Height - gap) / MapLayout.Step));
        ScrollRect.VerticalNormalizedPosition = Math.Clamp((gap + MapLayout.Step * steps - h) / hidden, 0f, 1f);
    }

    protected override void DoDismiss()
    {
        if (!IsDismissed)
        {
            UiSound.Play(SoundGroupName, "s_cancel");
            EndSky();
        }
        base.DoDismiss();
    }
}
