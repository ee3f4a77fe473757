/*
 * Checks that FontFile.Parse refuses damaged font bytes with a fitting reason, and that
 * FontAtlas.Choose passes over fonts that can't serve a role. Fonts are built in memory by
 * TinyFont, then cut or overwritten at one place, so each case breaks a single rule. The tests of
 * Choose write them to a temporary folder of their own and read the outcome from the captured log,
 * which they filter by that folder's path.
 */
using Tillvale.Desktop;

namespace Tillvale.Tests.Desktop;

/// <summary>
/// Font files are checked before the window library's rasterizer sees them: it trusts every offset, so a damaged
/// file must be refused with its reason, never handed over.
/// </summary>
[Collection(Data.Savegame.LogCollection.Name)]
public sealed class FontFileTests : IDisposable
{
    private readonly TempFolder _temp = new("tillvale-fonts-");

    public FontFileTests() => Directory.CreateDirectory(_temp.Path);

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The fonts come from functions, so each case damages a fresh array. Cutting at 40 bytes
    /// leaves the 12-byte header, one 16-byte table record and part of the next. Offset 8 in a
    /// record is where its table starts; offset 8 in 'cmap' is where its first subtable starts,
    /// here 12 bytes in, with the search range 8 bytes further. Writing 8 as the first glyph
    /// location puts it after the second, and 500 at 'hhea' + 34 claims more metrics than the font
    /// has glyphs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> DamagedFonts => new()
    {
        { "random bytes", () => Random(4096, 7), "not a TrueType or OpenType font" },
        { "empty", () => [], "too short" },
        { "a font collection", () => [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12], "font collection" },
        { "cut off in its table directory", () => TinyFont.Build("田")[..40], "table directory is cut off" },
        { "cut off in its tables", () => Cut(TinyFont.Build("田园"), 140), "lies outside the file" },
        { "a table pointing past its end", () => Damage(TinyFont.Build("田"), f => TinyFont.W32(f, TinyFont.Record("cmap") + 8, 0x7FFFFFF0)), "'cmap' lies outside" },
        { "no character map", () => Damage(TinyFont.Build("田"), f => "xmap"u8.CopyTo(f.AsSpan(TinyFont.Record("cmap")))), "no 'cmap' table" },
        { "a character map pointing outside itself", () => Damage(TinyFont.Build("田"), f => TinyFont.W32(f, TinyFont.TableOffset(f, "cmap") + 8, 9000)), "points outside itself" },
        { "damaged search fields", () => Damage(TinyFont.Build("田园"), f => TinyFont.W16(f, TinyFont.TableOffset(f, "cmap") + 12 + 8, 0x4000)), "search fields are damaged" },
        { "glyph locations going back", () => Damage(TinyFont.Build("田"), f => TinyFont.W16(f, TinyFont.TableOffset(f, "loca"), 8)), "glyph locations are damaged" },
        { "more metrics than glyphs", () => Damage(TinyFont.Build("田"), f => TinyFont.W16(f, TinyFont.TableOffset(f, "hhea") + 34, 500)), "horizontal metrics" },
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void ADamagedFileIsRefusedWithItsReason(string what, Func<byte[]> bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontFile.Parse(what, bytes()));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void TheCharacterMapTellsWhichCodePointsTheFontHas()
    {
        var font = FontFile.Parse("tiny", TinyFont.Build("田园0A"));
        Assert.True(font.Has('田'));
        Assert.True(font.Has('0'));
        Assert.False(font.Has('开'));
        Assert.False(font.Has('B'));
        // Two of the four characters are in the font, 田 and 园.
        Assert.Equal(2, font.CountCovered("田园时光"));
    }

    [Theory]
    [InlineData("random bytes", "not a TrueType or OpenType font")]
    [InlineData("Latin only", "it has no Chinese glyphs")]
    [InlineData("missing", "does not exist")]
    public void AChineseFontThatCannotServeGivesWayToOneThatCan(string setting, string reason)
    {
        var good = Write("good.ttf", TinyFont.Build(FontAtlas.ChineseSample));
        var path = setting switch
        {
            "random bytes" => Write("random.ttf", Random(2048, 3)),
            "Latin only" => Write("latin.ttf", TinyFont.Build("0123456789ABCabc")),
            _ => Path.Combine(_temp.Path, "missing.ttf"),
        };
        Data.Savegame.LogCapture.Ensure();

        // The configured path is tried first and refused with its reason. Then the candidates
        // follow in order: none.ttf was never written, so the choice must go on to the second.
        var chosen = FontAtlas.Choose(FontAtlas.FontRole.Chinese, path, [Path.Combine(_temp.Path, "none.ttf"), good]);

        Assert.Equal(good, chosen?.Path);
        Assert.Contains("The font " + path, Logged());
        Assert.Contains(reason, Logged());
        Assert.Contains("Using the Chinese font " + good + " instead", Logged());
    }

    [Fact]
    public void WithoutAnyFontThatServesTheRoleThePlayerIsToldWhatToInstall()
    {
        var latinOnly = Write("latin.ttf", TinyFont.Build("0123456789ABC"));
        Data.Savegame.LogCapture.Ensure();

        // The same file is both the setting and the lone candidate, so nothing is left to fall
        // back on. Logged keeps only messages naming the temporary folder, so the install advice
        // must stand in a message that names the refused file.
        Assert.Null(FontAtlas.Choose(FontAtlas.FontRole.Chinese, latinOnly, [latinOnly]));
        Assert.Contains("sudo apt-get install fonts-droid-fallback, or pass --cjk-font FILE", Logged());
        // The file itself is sound: it is refused for the Chinese role but serves the Latin one,
        // even with no candidates.
        Assert.NotNull(FontAtlas.Choose(FontAtlas.FontRole.Latin, latinOnly, []));
    }

    // This test's lines of the game's log: they all name its own folder.
    private string Logged() =>
        string.Join("\n", Data.Savegame.LogCapture.Events().Select(e => e.Message).Where(m => m.Contains(_temp.Path, StringComparison.Ordinal)));

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_temp.Path, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// A linear congruential generator, relying on uint arithmetic to wrap, so a seed gives the
    /// same bytes on every run. Seed 7 starts with 7 * 1664525 + 1013904223 = 1025555898, whose top
    /// byte is 61; that can't begin a font signature.
    /// </summary>
    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        var state = (uint)seed;
        for (var i = 0; i < length; i++)
        {
            state = state * 1664525 + 1013904223;
            bytes[i] = (byte)(state >> 24);
        }
        return bytes;
    }

    private static byte[] Cut(byte[] font, int length) => font[..length];

    /// <summary>
    /// Changes the given array in place and hands back the same one, unlike Cut, which copies.
    /// </summary>
    private static byte[] Damage(byte[] font, Action<byte[]> damage)
    {
        damage(font);
        return font;
    }
}
