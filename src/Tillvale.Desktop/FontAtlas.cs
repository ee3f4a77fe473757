using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Rendering;

namespace Tillvale.Desktop;

/// <summary>
/// One font atlas of only the code points the game shows: Latin letters, digits and punctuation from the
/// Latin font, everything else (Chinese) from the CJK font, each from the other when one lacks it. Code points
/// met for the first time are noted and, after the frame, rasterized alone and packed into the free room of
/// the atlas, which doubles its height when full: what is in it is never rasterized again. The mipmaps that keep
/// small text from shimmering are made here on the CPU, for the changed rows only (a software renderer takes
/// a tenth of a second to make them).
/// </summary>
public sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    public const int BaseSize = 48;
    public const int Width = 2048;
    public const int MaxHeight = 8192;
    private const int FirstHeight = 256;
    private const int Padding = 4;

    // The code points every screen has: ready before the first frame.
    private const string FirstPunctuation = "，。！？：；、（）《》“”‘’…—·￥％";

    private static readonly ILog Log = LogManager.GetLogger(typeof(FontAtlas));

    public static readonly string[] CjkCandidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/google-droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/TTF/DroidSansFallbackFull.ttf",
    ];

    public static readonly string[] LatinCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
    ];

    /// <summary>Common characters of the game's texts: a font that has none of them has no Chinese glyphs.</summary>
    public const string ChineseSample = "田园开始游戏的一是不了人我在有";

    private readonly FontFile? _cjk;
    private readonly FontFile? _latin;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly HashSet<int> _pending = new();
    private readonly HashSet<int> _missing = new();
    private readonly ApproximateTextMeasurer _approx = new();
    private readonly GlyphSheet _sheet = new(Width, FirstHeight, MaxHeight);
    private bool _full;
    private Texture2D _texture;
    private bool _hasTexture;

    /// <summary>Rasterizes the first code points; no window is needed yet, so it may run beside the window's opening.</summary>
    public FontAtlas(FontFile? cjk, FontFile? latin)
    {
        _cjk = cjk;
        _latin = latin;
        for (var c = 32; c < 127; c++) _pending.Add(c);
        foreach (var ch in FirstPunctuation) _pending.Add(ch);
        AddPending();
    }

    public string? CjkPath => _cjk?.Path;

    public string? LatinPath => _latin?.Path;

    public int GlyphCount => _glyphs.Count;

    public int AtlasHeight => _sheet.Height;

    /// <summary>Goes up whenever glyphs were added: measurements of texts with them may have changed.</summary>
    public int Generation { get; private set; }

    /// <summary>Goes up whenever the texture was made again: what was drawn with the old one must be drawn again.</summary>
    public int TextureGeneration { get; private set; }

    public bool HasPending => _pending.Count > 0;

    /// <summary>
    /// The fonts the game draws with: the settings' files when they are fonts that suit, else the first
    /// well-known one that does. Every file passed over is logged with the reason.
    /// </summary>
    public static (FontFile? Cjk, FontFile? Latin) Choose(string? cjkSetting, string? latinSetting)
    {
        var cjk = Choose(FontRole.Chinese, cjkSetting, CjkCandidates);
        var latin = Choose(FontRole.Latin, latinSetting, LatinCandidates);
        if (cjk is null && latin is null) Log.Error("No usable font: texts are drawn with the window library's small built-in font, without Chinese");
        return (cjk, latin);
    }

    /// <summary>The setting's font when it suits the role, else the first of the candidates that does; null when none.</summary>
    internal static FontFile? Choose(FontRole role, string? setting, IReadOnlyList<string> candidates)
    {
        string? tried = null;
        if (!string.IsNullOrWhiteSpace(setting))
        {
            tried = Path.GetFullPath(setting);
            var font = TryLoad(setting, role);
            if (font is not null) return font;
        }
        foreach (var candidate in candidates)
        {
            if (tried == Path.GetFullPath(candidate) || !File.Exists(candidate)) continue;
            var font = TryLoad(candidate, role);
            if (font is null) continue;
            if (tried is not null) Log.Warn("Using the " + role.Name + " font " + candidate + " instead");
            return font;
        }
        Log.Error("No font with " + role.Name + " glyphs found (looked in " + string.Join(", ", candidates) + "). Install it with: sudo apt-get install " +
                  role.Package + ", or pass " + role.Option + " FILE." + (role == FontRole.Chinese ? " Chinese text will not show." : ""));
        return null;
    }

    private static FontFile? TryLoad(string path, FontRole role)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log.Warn("The font " + path + " does not exist");
                return null;
            }
            var font = FontFile.Load(path);
            if (role.Suits(font)) return font;
            Log.Warn("The font " + path + " cannot be used as the " + role.Name + " font: " + role.Unsuitable);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warn("The font " + path + " cannot be used: " + e.Message);
        }
        return null;
    }

    /// <summary>Notes the code points of a text so that the next <see cref="AddPending"/> has them.</summary>
    public void Need(string text)
    {
        foreach (var rune in text.EnumerateRunes()) Want(rune.Value);
    }

    private void Want(int cp)
    {
        if (cp >= 32 && !_glyphs.ContainsKey(cp)) _pending.Add(cp);
    }

    public float Advance(int cp, float fontSize)
    {
        if (_glyphs.TryGetValue(cp, out var g)) return g.Advance * fontSize / BaseSize;
        Want(cp);
        return _approx.Advance(cp, fontSize);
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;

    /// <summary>Rasterizes and packs the code points met since the last call; false when there were none.</summary>
    public bool AddPending()
    {
        if (_pending.Count == 0) return false;
        var byFont = new Dictionary<FontFile, List<int>>();
        foreach (var cp in _pending.Order())
        {
            var font = FontFor(cp);
            if (font is null)
            {
                _glyphs[cp] = new Glyph(default, 0, 0, _approx.Advance(cp, BaseSize), false);
                continue;
            }
            if (!byFont.TryGetValue(font, out var list)) byFont[font] = list = new List<int>();
            list.Add(cp);
        }
        _pending.Clear();
        foreach (var (font, codePoints) in byFont) Rasterize(font, codePoints);
        Generation++;
        return true;
    }

    private FontFile? FontFor(int cp)
    {
        var (first, second) = IsLatin(cp) ? (_latin, _cjk) : (_cjk, _latin);
        if (first?.Has(cp) == true) return first;
        if (second?.Has(cp) == true) return second;
        if (cp > 32 && _missing.Add(cp) && (first ?? second) is not null)
            Log.WarnFormat("No font has a glyph for U+{0:X4} \"{1}\"", cp, char.ConvertFromUtf32(cp));
        // The missing-glyph box of the first font, so that a gap in the fonts shows.
        return first ?? second;
    }

    private void Rasterize(FontFile font, List<int> codePoints)
    {
        var cps = codePoints.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = font.Data)
        fixed (int* cp = cps)
            infos = Raylib.LoadFontData(data, font.Data.Length, BaseSize, cp, cps.Length, FontType.Default);
        if (infos == null)
        {
            Log.Error("The font " + font.Path + " could not be rasterized");
            foreach (var c in cps) _glyphs[c] = new Glyph(default, 0, 0, _approx.Advance(c, BaseSize), false);
            return;
        }
        try
        {
            for (var i = 0; i < cps.Length; i++) Place(cps[i], infos[i]);
        }
        finally
        {
            for (var i = 0; i < cps.Length; i++) Raylib.UnloadImage(infos[i].Image);
            Raylib.MemFree(infos);
        }
    }

    private void Place(int cp, GlyphInfo info)
    {
        var image = info.Image;
        float advance = info.AdvanceX > 0 ? info.AdvanceX : image.Width;
        if (cp == ' ' || image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedGrayscale)
        {
            _glyphs[cp] = new Glyph(default, 0, 0, advance, false);
            return;
        }
        var cell = _sheet.Place(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height), image.Width, image.Height, Padding);
        if (cell is not { } at)
        {
            if (!_full) Log.Error("The font atlas is full: further glyphs are not drawn");
            _full = true;
            _glyphs[cp] = new Glyph(default, 0, 0, advance, false);
            return;
        }
        var size = new Rectangle(at.X, at.Y, image.Width + 2 * Padding, image.Height + 2 * Padding);
        _glyphs[cp] = new Glyph(size, info.OffsetX - Padding, info.OffsetY - Padding, advance, true);
    }

    /// <summary>Brings the texture up to date with the atlas: needs the window; true when it was made again.</summary>
    public bool Upload()
    {
        if (_latin is null && _cjk is null) return false;
        if (_hasTexture && !_sheet.HasChanges) return false;
        _sheet.MakeMipmaps();
        Texture2D texture;
        fixed (byte* data = _sheet.Pixels)
        {
            var image = new Image { Data = data, Width = _sheet.Width, Height = _sheet.Height, Mipmaps = _sheet.Levels, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        _texture = texture;
        _hasTexture = true;
        TextureGeneration++;
        return true;
    }

    /// <summary>After a frame: the code points it met are added and the texture brought up to date.</summary>
    public bool Update()
    {
        var added = AddPending();
        return Upload() || added;
    }

    /// <summary>The window pixels <see cref="DrawText"/> may touch drawing this text (its glyphs' cells), or null for none.</summary>
    public Rectangle? TextBounds(string text, Vector2 position, float size)
    {
        if (_latin is null && _cjk is null) return null;
        var scale = size / BaseSize;
        var (x, y) = (position.X, position.Y);
        var (x0, y0, x1, y1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n')
            {
                x = position.X;
                y += LineHeight(size);
                continue;
            }
            if (!_glyphs.TryGetValue(cp, out var g))
            {
                x += _approx.Advance(cp, size);
                continue;
            }
            if (g.Visible)
            {
                var (gx, gy) = (x + g.OffsetX * scale, y + g.OffsetY * scale);
                (x0, y0) = (MathF.Min(x0, gx), MathF.Min(y0, gy));
                (x1, y1) = (MathF.Max(x1, gx + g.Cell.Width * scale), MathF.Max(y1, gy + g.Cell.Height * scale));
            }
            x += g.Advance * scale;
        }
        return x1 < x0 ? new Rectangle(position.X, position.Y, 0, 0) : new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Draws one line of text with its glyphs' top at <paramref name="position"/> (window pixels); code points not
    /// in the atlas yet are noted and left out of this frame.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, Color tint)
    {
        if (_latin is null && _cjk is null)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, size, size / 10, tint);
            return;
        }
        var scale = size / BaseSize;
        var x = position.X;
        var y = position.Y;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n')
            {
                x = position.X;
                y += LineHeight(size);
                continue;
            }
            if (!_glyphs.TryGetValue(cp, out var g))
            {
                Want(cp);
                x += _approx.Advance(cp, size);
                continue;
            }
            if (g.Visible)
            {
                var dest = new Rectangle(x + g.OffsetX * scale, y + g.OffsetY * scale, g.Cell.Width * scale, g.Cell.Height * scale);
                Raylib.DrawTexturePro(_texture, g.Cell, dest, Vector2.Zero, 0, tint);
            }
            x += g.Advance * scale;
        }
    }

    private static bool IsLatin(int cp) => cp < 0x2E80 && cp is not (>= 0x3000 and <= 0x303F);

    public void Dispose()
    {
        if (!_hasTexture) return;
        Raylib.UnloadTexture(_texture);
        _hasTexture = false;
    }

    /// <summary>What a font must have to draw one part of the game's texts, and where to get one.</summary>
    internal sealed record FontRole(string Name, Func<FontFile, bool> Suits, string Unsuitable, string Package, string Option)
    {
        public static readonly FontRole Chinese = new("Chinese", f => f.CountCovered(ChineseSample) > 0, "it has no Chinese glyphs",
            "fonts-droid-fallback", "--cjk-font");

        public static readonly FontRole Latin = new("Latin", f => f.Has('0') && f.Has('A'), "it has no Latin digits and letters",
            "fonts-dejavu-core", "--latin-font");
    }

    /// <summary>A glyph's cell in the atlas (with its padding), the cell's offset from the pen and the pen's advance, at the base size.</summary>
    private readonly record struct Glyph(Rectangle Cell, float OffsetX, float OffsetY, float Advance, bool Visible);
}
