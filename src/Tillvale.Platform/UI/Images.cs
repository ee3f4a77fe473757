using System.Numerics;
using Tillvale.Platform.Rendering;

namespace Tillvale.Platform.UI;

/// <summary>A picture by key: "Atlas[pictureId]" or a bare id; painted by code from its recipe.</summary>
public sealed record Sprite(string Key, Vector2 NativeSize)
{
    /// <summary>The sprite of a key at the native size its picture recipe gives.</summary>
    public static Sprite FromKey(string key) => new(key, Pictures.PictureBook.Default.Resolve(key).NativeSize);

    /// <summary>The atlas part of "Atlas[id]", or "" for a bare id.</summary>
    public string Atlas => SplitKey(Key).Atlas;

    public string PictureId => SplitKey(Key).Id;

    public static (string Atlas, string Id) SplitKey(string key)
    {
        var open = key.IndexOf('[');
        if (open > 0 && key.EndsWith(']')) return (key[..open], key[(open + 1)..^1]);
        return ("", key);
    }
}

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A pie for plain-colour images; a sprite falls back to filling from the bottom.</summary>
    Radial360,
}

/// <summary>An image: a sprite (or a plain colour when none), tinted; "filled" images show a fraction.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1;

    public Sprite? Sprite { get; set; }

    /// <summary>Shortcut: sets the sprite by key.</summary>
    public string? SpriteKey
    {
        get => Sprite?.Key;
        set => Sprite = value is null ? null : Sprite.FromKey(value);
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 at the left (bottom) end; fills toward the other unless reversed.</summary>
    public bool FillFromEnd { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0, 1);
    }

    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius for a plain-colour image.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Drawn in greys of the same lightness: the look of what is locked or not yet reached.</summary>
    public bool Desaturate { get; set; }

    protected override Vector2? NativeSize => Sprite?.NativeSize;

    protected override void OnDraw(DrawContext context, Rect rect, Color color)
    {
        var r = context.Renderer;
        var fill = Type == ImageType.Filled ? _fill : 1;
        if (Desaturate) color = color.Greyed();
        if (fill <= 0) return;
        if (fill < 1 && FillMethod == FillMethod.Radial360 && Sprite is null)
        {
            // A pie from twelve o'clock, clockwise: countdown rings and cool-down covers.
            var c = rect.Center;
            var steps = Math.Max(2, (int)(48 * fill));
            var prev = c + new Vector2(0, -rect.Height / 2);
            for (var i = 1; i <= steps; i++)
            {
                var a = -MathF.PI / 2 + 2 * MathF.PI * fill * i / steps * (FillFromEnd ? -1 : 1);
                var next = c + new Vector2(MathF.Cos(a) * rect.Width / 2, MathF.Sin(a) * rect.Height / 2);
                r.FillTriangle(c, prev, next, color);
                prev = next;
            }
            return;
        }
        var clipped = false;
        if (fill < 1)
        {
            var clip = FillMethod switch
            {
                FillMethod.Horizontal => FillFromEnd
                    ? new Rect(rect.XMax - rect.Width * fill, rect.Y, rect.Width * fill, rect.Height)
                    : new Rect(rect.X, rect.Y, rect.Width * fill, rect.Height),
                _ => FillFromEnd
                    ? new Rect(rect.X, rect.Y, rect.Width, rect.Height * fill)
                    : new Rect(rect.X, rect.YMax - rect.Height * fill, rect.Width, rect.Height * fill),
            };
            r.PushClip(clip);
            clipped = true;
        }
        if (Sprite is { } sprite)
        {
            var target = rect;
            if (PreserveAspect && sprite.NativeSize.X > 0 && sprite.NativeSize.Y > 0)
            {
                var s = Math.Min(rect.Width / sprite.NativeSize.X, rect.Height / sprite.NativeSize.Y);
                var w = sprite.NativeSize.X * s;
                var h = sprite.NativeSize.Y * s;
                target = new Rect(rect.Center.X - w / 2, rect.Center.Y - h / 2, w, h);
            }
            r.DrawPicture(sprite.Key, target, color, Desaturate);
        }
        else if (RectTransform is { Rotation: not 0 } rt)
        {
            r.FillPolygon(context.DrawCorners(rt), color);
        }
        else if (CornerRadius > 0) r.FillRoundedRect(rect, CornerRadius, color);
        else r.FillRect(rect, color);
        if (clipped) r.PopClip();
    }
}

/// <summary>A texture that can draw itself: video frames and other pictures made at run time.</summary>
public interface ITexture
{
    float Width { get; }
    float Height { get; }

    /// <summary>Draws the part <paramref name="uv"/> (fractions of the texture) into the draw-space rect.</summary>
    void Draw(IRenderer renderer, Rect rect, Rect uv, Color tint);
}

/// <summary>Shows an <see cref="ITexture"/>; without one, a plain rect in its colour.</summary>
public sealed class RawImage : Graphic
{
    public ITexture? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected override Vector2? NativeSize => Texture is null ? null : new Vector2(Texture.Width, Texture.Height);

    protected override void OnDraw(DrawContext context, Rect rect, Color color)
    {
        if (Texture is null) context.Renderer.FillRect(rect, color);
        else Texture.Draw(context.Renderer, rect, UvRect, color);
    }
}
