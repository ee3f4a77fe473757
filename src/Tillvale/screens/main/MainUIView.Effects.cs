using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Platform;
using Tillvale.Platform.Media;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.View.Main;

/// <summary>The main screen's decorations: the barrage, the crop fly-in to the market tab and the coin burst.</summary>
public partial class MainUIView
{
    public const float BulletMinY = 128;
    public const float BulletMaxY = 508;

    /// <summary>
    /// The breeding page's lowest item: above its double-income button, which the barrage (drawn over the page)
    /// would otherwise cross.
    /// </summary>
    public const float BreedBulletMinY = 290;
    public const float BulletStartX = 375;
    public const int BulletPictureCount = 10;
    public const float CropFlightSeconds = 0.8f;

    private SceneObjectPool? _bulletPool;
    private SceneObjectPool? _cropPool;
    private float _bulletTime;
    private int _bulletSerial;
    private int _cropSerial;

    /// <summary>Seconds between two barrage items; the layout may change it.</summary>
    public float BulletRepeatTime { get; set; } = 5;

    /// <summary>Seconds an item takes to cross.</summary>
    public float BulletDuration { get; set; } = 10;

    /// <summary>Flies a harvested crop's picture from a canvas position to the market tab.</summary>
    public void PlayReceiveCropAnimation(string cropImage, Vector3 startWorldPos)
    {
        if (_cropPool is null || MarketEntry?.RectTransform is not { } end) return;
        var copy = _cropPool.Allocate();
        // Copies have names of their own, so that a path names one of them.
        copy.Name = "Crop" + (++_cropSerial).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var image = copy.GetComponent<Image>() ?? copy.GetComponentInChildren<Image>(includeInactive: true);
        if (image is not null)
            this.LoadAssetAsync<Sprite>(AtlasName.SpriteKey(AtlasName.FarmItem, cropImage), sprite => image.Sprite = sprite);
        copy.SetActive(true);
        var rect = copy.RectTransform!;
        rect.Position = startWorldPos;
        var to = end.Position;
        var control = CropFlightControl(startWorldPos, to, Engine.Random.Value);
        copy.DoKill();
        var pool = _cropPool;
        rect.DoPath([control, control, to], CropFlightSeconds, PathType.CubicBezier, 10).OnComplete(() => pool.Free(copy));
    }

    /// <summary>
    /// The one inner point of a crop's curve: from the middle of the straight line it leans towards the corner that
    /// has the end's x and the start's y, by up to a quarter of the way (<paramref name="r"/> from 0 to 1).
    /// </summary>
    public static Vector3 CropFlightControl(Vector3 start, Vector3 end, float r)
    {
        var mid = (start + end) / 2;
        var corner = new Vector3(end.X, start.Y, 0);
        var t = Math.Clamp(r * 0.25f, 0f, 1f);
        return mid + (corner - mid) * t;
    }

    private void InitPools()
    {
        if (Crop is not null) _cropPool = new SceneObjectPool(Crop, null, null);
        if (Bullet is not null) _bulletPool = new SceneObjectPool(Bullet, BulletNode, BulletNode);
    }

    private void UpdateBarrage(float dt)
    {
        _bulletTime -= dt;
        // Away from the main page the countdown runs on below zero, so the page's return shows an item at once.
        if (_bulletTime >= 0 || !_isFocusedMain) return;
        _bulletTime = BulletRepeatTime;
        ShowBullet();
    }

    private void ShowBullet()
    {
        if (_bulletPool is null || _viewModel is null) return;
        var copy = _bulletPool.Allocate();
        copy.Name = "Bullet" + (++_bulletSerial).ToString(System.Globalization.CultureInfo.InvariantCulture);
        copy.SetActive(true);
        var rect = copy.RectTransform!;
        rect.LocalPosition = new Vector3(BulletStartX, Engine.Random.Range(IsBreed ? BreedBulletMinY : BulletMinY, BulletMaxY), 0);
        var item = copy.GetComponent<BulletBehavior>();
        if (item is null) return;
        item.SetIcon(null);
        var picture = Engine.Random.Range(0, BulletPictureCount);
        this.LoadAssetAsync<Sprite>(AtlasName.SpriteKey(AtlasName.BulletIcon, picture.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            sprite => item.SetIcon(sprite));
        item.SetMessage(_viewModel.GetMessage());
        var pool = _bulletPool;
        item.DoMoveX(BulletDuration, () => pool.Free(copy));
    }

    private void PlayCoinBurst()
    {
        CoinParticle?.Play();
        Sound?.Play("General", "s_coin2");
    }
}
