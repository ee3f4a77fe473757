using System.Runtime.InteropServices;
using Raylib_cs;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Rendering;

namespace Tillvale.Desktop;

/// <summary>
/// One font atlas of only the code points the game shows: Latin letters, digits and punctuation from the
/// Latin font, everything else (Chinese) from the CJK font. Code points met for the first time are noted
/// and the atlas is rebuilt after the frame.
/// </summary>
public sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    public const int BaseSize = 48;
    private const int Padding = 4;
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

    private readonly byte[]? _cjk;
    private readonly byte[]? _latin;
    private readonly HashSet<int> _loaded = new();
    private readonly HashSet<int> _wanted = new();
    private readonly Dictionary<int, float> _advance = new();
    private readonly ApproximateTextMeasurer _approx = new();
    private Font _font;
    private bool _own;

    public FontAtlas(string? cjkPath, string? latinPath)
    {
        CjkPath = cjkPath;
        LatinPath = latinPath;
        _cjk = cjkPath is null ? null : File.ReadAllBytes(cjkPath);
        _latin = latinPath is null ? null : File.ReadAllBytes(latinPath);
        for (var c = 32; c < 127; c++) _wanted.Add(c);
        foreach (var ch in "，。！？：；、（）《》“”‘’…—·￥％") _wanted.Add(ch);
        Rebuild();
    }

    public string? CjkPath { get; }

    public string? LatinPath { get; }

    public Font Font => _font;

    public int GlyphCount => _loaded.Count;

    public int Generation { get; private set; }

    /// <summary>The font file: the setting's path when it exists, else the first well-known path found.</summary>
    public static string? Find(string? setting, IEnumerable<string> candidates)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (File.Exists(setting)) return setting;
            Log.Warn("The font set as " + setting + " does not exist; looking in the system's font folders");
        }
        return candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>Notes the code points of a text so that the next rebuild has them.</summary>
    public void Need(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && !_loaded.Contains(rune.Value))
                _wanted.Add(rune.Value);
    }

    public bool HasPending => _wanted.Count > _loaded.Count;

    public float Advance(int cp, float fontSize)
    {
        if (_advance.TryGetValue(cp, out var a)) return a * fontSize / BaseSize;
        if (cp >= 32) _wanted.Add(cp);
        return _approx.Advance(cp, fontSize);
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;

    /// <summary>Builds the atlas again when new code points were met; false when nothing changed.</summary>
    public bool RebuildIfNeeded()
    {
        if (!HasPending) return false;
        Rebuild();
        return true;
    }

    private void Rebuild()
    {
        var latin = new List<int>();
        var cjk = new List<int>();
        foreach (var cp in _wanted.OrderBy(c => c))
        {
            if (IsLatin(cp) && _latin is not null) latin.Add(cp);
            else if (_cjk is not null) cjk.Add(cp);
            else if (_latin is not null) latin.Add(cp);
        }
        if (_latin is null && _cjk is null)
        {
            _font = Raylib.GetFontDefault();
            _own = false;
            Generation++;
            foreach (var cp in _wanted) _loaded.Add(cp);
            return;
        }
        var parts = new List<(IntPtr Glyphs, int Count)>();
        if (latin.Count > 0 && _latin is not null) parts.Add((Load(_latin, latin), latin.Count));
        if (cjk.Count > 0 && _cjk is not null) parts.Add((Load(_cjk, cjk), cjk.Count));
        var total = parts.Sum(p => p.Count);
        var glyphs = (GlyphInfo*)NativeMemory.Alloc((nuint)total, (nuint)sizeof(GlyphInfo));
        var at = 0;
        foreach (var (ptr, count) in parts)
        {
            if (ptr == IntPtr.Zero) continue;
            Buffer.MemoryCopy((void*)ptr, glyphs + at, (long)count * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            at += count;
            Raylib.MemFree((void*)ptr);
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, at, BaseSize, Padding, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        // Small texts are drawn well below the atlas size: mipmaps keep them from shimmering.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Free();
        _font = new Font { BaseSize = BaseSize, GlyphCount = at, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        _own = true;
        _loaded.Clear();
        _advance.Clear();
        for (var i = 0; i < at; i++)
        {
            var g = glyphs[i];
            _loaded.Add(g.Value);
            _advance[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : recs[i].Width;
        }
        foreach (var cp in _wanted) _loaded.Add(cp); // code points neither font has are not asked for again
        Generation++;
        Log.InfoFormat("Font atlas built with {0} glyphs", at);
    }

    private static IntPtr Load(byte[] file, List<int> codepoints)
    {
        var cps = codepoints.ToArray();
        fixed (byte* data = file)
        fixed (int* cp = cps)
            return (IntPtr)Raylib.LoadFontData(data, file.Length, BaseSize, cp, cps.Length, FontType.Default);
    }

    private static bool IsLatin(int cp) => cp < 0x2E80 && cp is not (>= 0x3000 and <= 0x303F);

    private void Free()
    {
        if (!_own) return;
        for (var i = 0; i < _font.GlyphCount; i++) Raylib.UnloadImage(_font.Glyphs[i].Image);
        NativeMemory.Free(_font.Glyphs);
        Raylib.MemFree(_font.Recs);
        Raylib.UnloadTexture(_font.Texture);
        _own = false;
    }

    public void Dispose() => Free();
}
