using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Platform;
using Tillvale.Platform.Media.Physics;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.View.CowGame;

/// <summary>
/// One dropping of the cow: taken from the pool at the cow's back with a gravity of its own and a little push, golden
/// one time in ten. When it meets the basket it counts ("+1", "+3" for a golden one); when it meets the basket or the
/// floor it goes back to the pool. Its layer meets only those two, so droppings never touch one another.
/// </summary>
public class FertilizerBehavior : Behaviour, ITriggerEnterHandler2D
{
    public const string BasketTag = "Basket";
    public const float AddRise = 150;

    private static readonly float[] GravityArr = [0.2f, 0.8f, 1.3f];
    private static readonly float[] GravityP = [0.6f, 0.2f, 0.2f];

    private Rigidbody2D? _rb;
    private Image? _img;
    private SceneObjectPool? _addPool;

    public CowGameWindow? GameView { get; set; }

    /// <summary>Where droppings appear: the cow's back.</summary>
    public RectTransform? InitObj { get; set; }

    public string NormalSpr { get; set; } = "FarmItemSpriteAtlas[dung]";
    public string BuffSpr { get; set; } = "FarmItemSpriteAtlas[dung_gold]";

    /// <summary>The "+N" text's template.</summary>
    public Text? AddObj { get; set; }

    public RectTransform? BasketObj { get; set; }

    /// <summary>The push at the start: up to this much sideways either way, and up to <see cref="FertilizerY"/> upwards.</summary>
    public float FertilizerX { get; set; } = 110;
    public float FertilizerY { get; set; } = 160;

    public bool IsBuff { get; private set; }

    public Rigidbody2D? Body => _rb;

    /// <summary>The gravity scale for a draw <paramref name="u"/> in [0, 1]: 0.2 below 0.6, 0.8 below 0.8, 1.3 above.</summary>
    public static float PickGravity(float u)
    {
        var sum = 0f;
        for (var i = 0; i < GravityP.Length; i++)
        {
            sum += GravityP[i];
            if (u <= sum) return GravityArr[i];
        }
        // The sums reach 1; a draw above it (rounding) takes the last.
        return GravityArr[^1];
    }

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody2D>();
        _img = GetComponent<Image>();
        if (AddObj is not null) _addPool = new SceneObjectPool(AddObj.SceneObject, SceneObject.Parent, SceneObject.Parent);
    }

    // Taken from the pool: at the cow's back, with its gravity, its kind and its push.
    protected override void OnEnable()
    {
        if (InitObj is { } spawn) SceneObject.RectTransform!.Position = spawn.Position;
        InitGravity();
        IsBuff = Engine.Random.Range(0, 10) < 1;
        if (_img is not null)
        {
            _img.SpriteKey = IsBuff ? BuffSpr : NormalSpr;
            _img.SetNativeSize();
        }
        if (_rb is null) return;
        _rb.Velocity = Vector2.Zero;
        _rb.AddForce(new Vector2(Engine.Random.Range(-FertilizerX, FertilizerX), Engine.Random.Range(0f, FertilizerY)), ForceMode2D.Impulse);
    }

    public void InitGravity()
    {
        if (_rb is not null) _rb.GravityScale = PickGravity(Engine.Random.Value);
    }

    public void OnTriggerEnter2D(BoxCollider2D other)
    {
        if (other.Tag == BasketTag)
        {
            UiSound.Play("Farm", "s_harvest");
            ShowAdd(other.SceneObject.RectTransform);
            GameView?.ViewModel.AddFertilizerCount(IsBuff);
        }
        GameView?.ReturnDropping(SceneObject);
    }

    private void ShowAdd(RectTransform? basket)
    {
        if (_addPool is not { } pool || basket is null) return;
        var add = pool.Allocate();
        GameView?.NameCopy(add, "Add");
        if (add.GetComponent<Text>() is { } text) text.Value = IsBuff ? "+3" : "+1";
        var rect = add.RectTransform!;
        rect.LocalPosition = basket.LocalPosition + new Vector3(50, 0, 0);
        rect.DoLocalMoveY(basket.LocalPosition.Y + AddRise, 1).OnComplete(() => pool.Free(add));
    }

    protected override void OnDestroy() => _addPool?.Dispose();
}
