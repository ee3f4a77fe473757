using System.Collections;
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Media.Physics;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.View.CowGame;

/// <summary>
/// The cow-dung game: a count-in with a hint how to drag the basket, then ten seconds of a cow walking to and fro at the
/// top and dropping dung, one or two droppings a second, while the player drags the basket along its lane at the
/// bottom. At the end the catch is granted and shown in the award popup; clicking it closes the game.
/// </summary>
public class CowGameWindow : Window<CowGameViewModel>, IPointerDownHandler, IDragHandler
{
    /// <summary>Half the basket's lane: it is 750 units wide, centred on its parent's origin.</summary>
    public const float LaneHalfWidth = 375;
    public const float CowTurnX = 75;
    public const int DroppingLayer = 8;
    public const int BasketLayer = 9;
    public const int FloorLayer = 10;

    private SceneObjectPool? _fertilizerPool;
    private Vector3 _delta;
    private Vector3 _originalPos;
    private float _basketBorderMin;
    private float _basketBorderMax;
    private bool _isStart;
    private bool _ended;
    private int _serial;

    [Wired] public SceneObject? FertilizerObj { get; set; }
    [Wired] public SceneObject? ReadyObj { get; set; }
    [Wired] public RectTransform? CowTrans { get; set; }
    [Wired] public SkeletonGraphic? CowSkeleton { get; set; }
    [Wired] public SceneObject? BasketObj { get; set; }
    [Wired] public SceneObject? FingerObj { get; set; }
    [Wired] public SceneObject? CountObj { get; set; }
    [Wired] public Text? CountText { get; set; }
    [Wired] public RectTransform? TimeTrans { get; set; }
    [Wired] public StateAnimation[] ReadyAnimation { get; set; } = [];

    /// <summary>Where droppings wait and fall: the play area.</summary>
    [Wired] public SceneObject? DroppingRoot { get; set; }

    public float ManureInterval { get; set; } = 1;

    /// <summary>Seconds of play (the name as the game spells it).</summary>
    public int Durtion { get; set; } = 10;

    /// <summary>The cow's walk, units a second.</summary>
    public float Speed { get; set; } = 30;

    public bool MoveRight { get; set; }

    public bool IsStart => _isStart;

    public bool IsEnded => _ended;

    public SceneObjectPool? FertilizerPool => _fertilizerPool;


    /// <summary>The basket's horizontal limits for a basket <paramref name="width"/> units wide.</summary>
    public static (float Min, float Max) BasketBorders(float width) => (0.5f * width - LaneHalfWidth, LaneHalfWidth - 0.5f * width);

    /// <summary>Where a drag puts the basket: the finger's x less the offset it had at touch-down, kept in the lane.</summary>
    public static float BasketX(float pointerX, float deltaX, float min, float max) => Math.Min(Math.Max(pointerX - deltaX, min), max);

    /// <summary>Droppings meet only the basket and the floor: never each other, so two born together both fall.</summary>
    public static void SetUpLayers(PhysicsWorld2D world)
    {
        for (var layer = 0; layer < 32; layer++) world.SetLayerCollision(DroppingLayer, layer, layer is BasketLayer or FloorLayer);
    }

    protected override void OnCreate(Bundle? bundle)
    {
        _fertilizerPool = new SceneObjectPool(FertilizerObj!, DroppingRoot, DroppingRoot);
        if (Platform.Media.MediaSystems.Current is { } media) SetUpLayers(media.Physics);
        var set = CreateBindingSet<CowGameWindow, CowGameViewModel>(ViewModel).AddDefaultBindings();
        set.Build();
    }

    protected override void Start()
    {
        base.Start();
        var width = BasketObj!.RectTransform!.Size.X;
        (_basketBorderMin, _basketBorderMax) = BasketBorders(width);
        _originalPos = BasketObj.RectTransform.LocalPosition;
        StartRoutine(Ready(), nameof(Ready));
    }

    /// <summary>The count-in: the presets grow in, the basket shows how it moves, then "3", "2", "1", each a second.</summary>
    public IEnumerator Ready()
    {
        foreach (var preset in ReadyAnimation)
        {
            preset.TargetRect.LocalScale = Vector3.Zero;
            preset.Play(true);
        }
        yield return new WaitForSeconds(0.3f);
        var basket = BasketObj!.RectTransform!;
        var demo = Tweens.Sequence().SetTarget(BasketObj);
        demo.Append(basket.DoLocalMoveX(-150, 0.5f)).Append(basket.DoLocalMoveX(150, 1)).Append(basket.DoLocalMoveX(0, 0.5f));
        demo.OnComplete(() => FingerObj?.SetActive(false));
        ReadyObj!.SetActive(true);
        var count = 3;
        while (true)
        {
            CountText!.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (count <= 0) break;
            yield return new WaitForSeconds(1);
            count -= 1;
        }
        ReadyObj.SetActive(false);
        var timer = ReadyAnimation.Length > 1 ? ReadyAnimation[1] : null;
        if (timer is not null) timer.TargetRect.LocalScale = Vector3.Zero;
        CountObj!.RectTransform!.Position = TimeTrans!.Position;
        timer?.Play(true);
        StartGame();
    }

    public void StartGame()
    {
        _isStart = true;
        PlayCowAnim();
        _originalPos = BasketObj!.RectTransform!.LocalPosition;
        StartRoutine(CountDown(), nameof(CountDown));
        StartRoutine(ManureProduce(), nameof(ManureProduce));
    }

    public void PlayCowAnim()
    {
        var state = CowSkeleton?.AnimationState;
        state?.ClearTrack(0);
        state?.SetAnimation(0, "walk", true);
    }

    public IEnumerator CountDown()
    {
        var time = Durtion;
        while (true)
        {
            CountText!.Value = time.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (time <= 0)
            {
                _isStart = false;
                EndGame();
                yield break;
            }
            yield return new WaitForSeconds(1);
            time -= 1;
        }
    }

    public IEnumerator ManureProduce()
    {
        while (_isStart)
        {
            var n = Engine.Random.Range(1, 3);
            for (var i = 0; i < n; i++)
                if (_fertilizerPool?.Allocate() is { } dropping) NameCopy(dropping, "Dung");
            yield return new WaitForSeconds(ManureInterval);
        }
    }

    protected override void Update()
    {
        if (!_isStart || CowTrans is not { } cow) return;
        FrameMotion.Say(MotionKind.Watched);
        var p = cow.LocalPosition;
        var step = Speed * Engine.Clock.DeltaTime;
        if (MoveRight)
        {
            p.X += step;
            if (p.X >= CowTurnX)
            {
                MoveRight = false;
                cow.LocalScale = new Vector3(1, 1, 1);
            }
        }
        else
        {
            p.X -= step;
            if (p.X < -CowTurnX)
            {
                MoveRight = true;
                cow.LocalScale = new Vector3(-1, 1, 1);
            }
        }
        cow.LocalPosition = p;
    }

    /// <summary>The time is up: the routines stop, the catch is granted and shown; droppings still falling no longer count.</summary>
    public void EndGame()
    {
        if (_ended) return;
        _ended = true;
        _isStart = false;
        StopAllRoutines();
        ViewModel.GetReward();
        ViewModel.OnShowDialog(() =>
        {
            if (!IsDismissed) Dismiss();
        });
        if (BasketObj?.GetComponent<BoxCollider2D>() is { } collider) collider.Enabled = false;
    }

    /// <summary>Pooled copies get names of their own, so that a path names one of them.</summary>
    public void NameCopy(SceneObject copy, string prefix) =>
        copy.Name = prefix + (++_serial).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A dropping that met the basket or the floor goes back to the pool.</summary>
    public void ReturnDropping(SceneObject dropping)
    {
        if (_fertilizerPool is { } pool && !dropping.IsDestroyed && dropping.ActiveSelf) pool.Free(dropping);
    }

    public void OnPointerDown(PointerEventData e)
    {
        var basket = BasketObj!.RectTransform!;
        _originalPos = basket.LocalPosition;
        var pointer = PointerInParent(basket, e.Position);
        _delta = new Vector3(pointer.X - _originalPos.X, pointer.Y - _originalPos.Y, -_originalPos.Z);
    }

    public void OnDrag(PointerEventData e)
    {
        var basket = BasketObj!.RectTransform!;
        var pointer = PointerInParent(basket, e.Position);
        basket.LocalPosition = new Vector3(BasketX(pointer.X, _delta.X, _basketBorderMin, _basketBorderMax), _originalPos.Y, _originalPos.Z);
    }

    // The finger in the lane's own units: canvas units, whatever the window's size.
    private static Vector2 PointerInParent(RectTransform basket, Vector2 canvasPoint) =>
        basket.ParentRect is { } lane ? lane.CanvasToLocal(canvasPoint) : canvasPoint;

    protected override void OnDismiss()
    {
        // Closed before its end, or after it: what was caught is the player's, and the tutorial hears of it.
        if (HasViewModel)
        {
            ViewModel.GetReward();
            ViewModel.PublishPicked();
        }
        StopAllRoutines();
        _isStart = false;
        BasketObj?.DoKill();
        _fertilizerPool?.Dispose();
        base.OnDismiss();
    }
}
