using System.Text;

namespace Tillvale.Tests.Data.Savegame;

public class BinaryRecordTests
{
    private static readonly string Text200 = new('x', 200);

    private static readonly Dictionary<string, Action<ISerializer>> Cases = new()
    {
        ["ints and a string"] = s =>
        {
            int a = 2, b = 300;
            string? c = "abc";
            s.Serialize(ref a, "a");
            s.Serialize(ref b, "b");
            s.Serialize(ref c, "c");
        },
        ["empty string"] = s => { string? v = ""; s.Serialize(ref v, "v"); },
        ["null string"] = s => { string? v = null; s.Serialize(ref v, "v"); },
        ["200-byte string"] = s => { string? v = Text200; s.Serialize(ref v, "v"); },
        ["chinese string"] = s => { string? v = "种田"; s.Serialize(ref v, "v"); },
        ["flag one member"] = s => { var v = FunctionType.Breed; s.Serialize(ref v, "v"); },
        ["flag two members"] = s => { var v = FunctionType.Investment | FunctionType.Breed; s.Serialize(ref v, "v"); },
        ["flag no member"] = s => { var v = FunctionType.None; s.Serialize(ref v, "v"); },
        ["flag not a member"] = s => { var v = (FunctionType)64; s.Serialize(ref v, "v"); },
        ["alias first"] = s => { var v = LocationType.Village; s.Serialize(ref v, "v"); },
        ["alias last"] = s => { var v = LocationType.Max; s.Serialize(ref v, "v"); },
        ["plain member"] = s => { var v = LocationType.Town; s.Serialize(ref v, "v"); },
        ["null record"] = s => { Crop? v = null; s.Serialize(ref v, "v"); },
        ["present record"] = s => { Crop? v = new() { Id = 1, RipeAt = 2 }; s.Serialize(ref v, "v"); },
        ["list of ints"] = s => s.Serialize(new List<int> { 5, 6 }, "v"),
        ["array of records"] = s => { var v = new Crop?[] { null, new() { Id = 7 } }; s.Serialize(ref v, "v"); },
        ["empty dictionary"] = s => s.Serialize(new Dictionary<int, int>(), "v"),
        ["dictionary"] = s => s.Serialize(new Dictionary<int, string?> { [3] = "a", [1] = null }, "v"),
        ["integer array value"] = s => s.Serialize(new Dictionary<int, int[]> { [9] = [1, 2] }, "v"),
        ["observable property"] = s => s.Serialize(new ObservableProperty<long>(-1), "v"),
        ["getter and setter"] = s => s.Serialize(() => 1.5f, _ => { }, "v"),
        ["bool char double"] = s =>
        {
            bool b = true;
            char c = '田';
            double d = 1.0;
            s.Serialize(ref b, "b");
            s.Serialize(ref c, "c");
            s.Serialize(ref d, "d");
        },
    };

    [Theory]
    [InlineData("ints and a string", "01 05 30 2E 30 2E 31 · 02 00 00 00 · 2C 01 00 00 · 01 03 61 62 63")]
    [InlineData("empty string", "00")]
    [InlineData("null string", "00")]
    [InlineData("200-byte string", "01 C8 01")]
    [InlineData("chinese string", "01 06 E7 A7 8D E7 94 B0")]
    [InlineData("flag one member", "05 42 72 65 65 64")]
    [InlineData("flag two members", "11 42 72 65 65 64 2C 20 49 6E 76 65 73 74 6D 65 6E 74")]
    [InlineData("flag no member", "04 4E 6F 6E 65")]
    [InlineData("flag not a member", "02 36 34")]
    [InlineData("alias first", "03 4D 69 6E")]
    [InlineData("alias last", "07 4D 79 73 74 65 72 79")]
    [InlineData("plain member", "04 54 6F 77 6E")]
    [InlineData("null record", "01")]
    [InlineData("present record", "00 01 00 00 00 02 00 00 00 00 00 00 00")]
    [InlineData("list of ints", "02 00 00 00 05 00 00 00 06 00 00 00")]
    [InlineData("array of records", "02 00 00 00 01 00 07 00 00 00 00 00 00 00 00 00 00 00")]
    [InlineData("empty dictionary", "00 00 00 00")]
    [InlineData("dictionary", "02 00 00 00 03 00 00 00 01 01 61 01 00 00 00 00")]
    [InlineData("integer array value", "01 00 00 00 09 00 00 00 02 00 00 00 01 00 00 00 02 00 00 00")]
    [InlineData("observable property", "FF FF FF FF FF FF FF FF")]
    [InlineData("getter and setter", "00 00 C0 3F")]
    [InlineData("bool char double", "01 E7 94 B0 00 00 00 00 00 00 F0 3F")]
    public void FieldsAreWrittenByteForByte(string name, string hex)
    {
        var bytes = Records.Write(Cases[name]);
        var expected = Records.Hex(hex);
        if (!expected.StartsWith(Records.Version, StringComparison.Ordinal)) expected = Records.Version + expected;
        if (name == "200-byte string") expected += Convert.ToHexString(Encoding.UTF8.GetBytes(Text200));
        Assert.Equal(expected, Records.Hex(bytes));
    }

    [Fact]
    public void EveryKindOfFieldReadsBackAsWritten()
    {
        var original = KitchenSinkModule.Filled(5);
        var bytes = Records.Write(s => original.OnSerialize(s, "0.0.1"));
        var copy = new KitchenSinkModule { IsDirty = true };
        var version = Records.Read(bytes, s => copy.OnSerialize(s, "0.0.1"));

        Assert.Equal("0.0.1", version);
        Assert.Equal(original.Describe(), copy.Describe());
        Assert.False(copy.IsDirty);
    }

    [Theory]
    [InlineData("Breed", FunctionType.Breed)]
    [InlineData("breed", FunctionType.Breed)]
    [InlineData("BREED", FunctionType.Breed)]
    [InlineData("Breed, Investment", FunctionType.Breed | FunctionType.Investment)]
    [InlineData("investment, breed", FunctionType.Breed | FunctionType.Investment)]
    [InlineData("None", FunctionType.None)]
    [InlineData("3", FunctionType.Breed | FunctionType.Investment)]
    public void FlagTextReadsIgnoringCase(string text, FunctionType expected)
    {
        var bytes = Records.Write(s => s.Serialize(ref text!, "unused-as-string-shape"));
        // The enumeration has no presence byte: drop the string's one to get the enumeration's bytes.
        var enumBytes = bytes.Take(7).Concat(bytes.Skip(8)).ToArray();
        var read = FunctionType.Relax;
        Records.Read(enumBytes, s => s.Serialize(ref read, "v"));
        Assert.Equal(expected, read);
    }

    [Theory]
    [InlineData("Village")]
    [InlineData("Min")]
    [InlineData("village")]
    [InlineData("2001")]
    public void AliasedLocationReadsBack(string text)
    {
        var bytes = Records.Write(_ => { }).Concat(Text7(text)).ToArray();
        var read = LocationType.None;
        Records.Read(bytes, s => s.Serialize(ref read, "v"));
        Assert.Equal(2001, (int)read);
    }

    private static byte[] Text7(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        return [(byte)utf8.Length, .. utf8];
    }

    [Fact]
    public void EmptyStringComesBackNull()
    {
        string? value = "";
        var bytes = Records.Write(s => s.Serialize(ref value, "v"));
        string? read = "before";
        Records.Read(bytes, s => s.Serialize(ref read, "v"));
        Assert.Null(read);
    }

    [Fact]
    public void ListOfRecordsIsRefilledInPlace()
    {
        var stored = new List<Crop> { new() { Id = 1 }, new() { Id = 2 }, new() { Id = 3 } };
        var bytes = Records.Write(s => s.Serialize(stored, "v"));
        var first = new Crop { Id = 10 };
        var second = new Crop { Id = 20 };
        var target = new List<Crop> { first, second };

        Records.Read(bytes, s => s.Serialize(target, "v"));

        Assert.Equal(3, target.Count);
        Assert.Same(first, target[0]);
        Assert.Same(second, target[1]);
        Assert.Equal([1, 2, 3], target.Select(c => c.Id));
    }

    [Fact]
    public void StoredEmptyListEmptiesTheList()
    {
        var bytes = Records.Write(s => s.Serialize(new List<int>(), "v"));
        var target = new List<int> { 1, 2 };
        Records.Read(bytes, s => s.Serialize(target, "v"));
        Assert.Empty(target);
    }

    [Fact]
    public void PropertyRecordIsRefilledAndReferenceFieldIsNew()
    {
        var bytes = Records.Write(s =>
        {
            var crop = new Crop { Id = 4 };
            s.Serialize(new ObservableProperty<Crop>(crop), "p");
            s.Serialize(ref crop, "r");
        });
        var held = new Crop();
        var prop = new ObservableProperty<Crop>(held);
        var field = new Crop();
        var before = field;
        Records.Read(bytes, s =>
        {
            s.Serialize(prop, "p");
            s.Serialize(ref field, "r");
        });
        Assert.Same(held, prop.Value);
        Assert.Equal(4, held.Id);
        Assert.NotSame(before, field);
        Assert.Equal(4, field.Id);
    }

    [Fact]
    public void GetterIsNotCalledWhenReading()
    {
        var bytes = Records.Write(s => s.Serialize(() => 42, _ => { }, "v"));
        var got = 0;
        Records.Read(bytes, s => s.Serialize<int>(() => throw new InvalidOperationException("getter"), v => got = v, "v"));
        Assert.Equal(42, got);
    }

    [Fact]
    public void RecordOfAnOlderModelFailsAtTheNewFieldAndKeepsWhatWasRead()
    {
        var bytes = Records.Write(s => { int a = 7; s.Serialize(ref a, "a"); });
        int readA = 0, readB = 99;
        Assert.ThrowsAny<Exception>(() => Records.Read(bytes, s =>
        {
            s.Serialize(ref readA, "a");
            s.Serialize(ref readB, "b");
        }));
        Assert.Equal(7, readA);
        Assert.Equal(99, readB);
    }

    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "name of no member", [0x05, .. "Bread"u8] },
        { "empty enumeration text", [0x00] },
        { "malformed 7-bit length", [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "text past the end", [0x40, 0x41] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void BadEnumerationTextFailsTheRecord(string why, byte[] tail)
    {
        var bytes = Records.Write(_ => { }).Concat(tail).ToArray();
        var read = FunctionType.Relax;
        Assert.ThrowsAny<Exception>(() => Records.Read(bytes, s => s.Serialize(ref read, why)));
        Assert.Equal(FunctionType.Relax, read);
    }

    [Fact]
    public void RepeatedDictionaryKeyFailsTheRecord()
    {
        var bytes = Records.Write(_ => { }).Concat(Records.Write(s => s.Serialize(new List<int> { 1, 5, 1, 6 }, "v")).Skip(7)).ToArray();
        bytes[7] = 2; // the list's count 4 becomes the dictionary's 2 pairs: (1,5), (1,6)
        Assert.ThrowsAny<ArgumentException>(() => Records.Read(bytes, s => s.Serialize(new Dictionary<int, int>(), "v")));
    }

    private sealed class Uncoded;

    [Fact]
    public void TypeWithoutEncodingFailsBothWays()
    {
        Assert.Throws<SavegameFormatException>(() => Records.Write(s => { var v = new Uncoded(); s.Serialize(ref v, "v"); }));
        var bytes = Records.Write(_ => { });
        Assert.Throws<SavegameFormatException>(() => Records.Read(bytes.Concat(new byte[8]).ToArray(), s => { Uncoded? v = null; s.Serialize(ref v, "v"); }));
    }

    public static TheoryData<string, Action<ISerializer>> NullContainers => new()
    {
        { "list", s => s.Serialize((IList<int>)null!, "v") },
        { "array", s => { int[] v = null!; s.Serialize(ref v, "v"); } },
        { "dictionary", s => s.Serialize((IDictionary<int, int>)null!, "v") },
        { "property", s => s.Serialize((ObservableProperty<int>)null!, "v") },
        { "getter", s => s.Serialize<int>(null!, _ => { }, "v") },
        { "integer array value", s => s.Serialize(new List<int[]> { null! }, "v") },
    };

    [Theory]
    [MemberData(nameof(NullContainers))]
    public void NullContainerCannotBeWritten(string why, Action<ISerializer> fields)
    {
        Assert.False(string.IsNullOrEmpty(why));
        Assert.ThrowsAny<Exception>(() => Records.Write(fields));
    }

    [Fact]
    public void LoneSurrogateCannotBeWritten()
    {
        Assert.ThrowsAny<Exception>(() => Records.Write(s => { char c = '\uD800'; s.Serialize(ref c, "c"); }));
        Assert.ThrowsAny<Exception>(() => Records.Write(s => { string? t = "a\uD800"; s.Serialize(ref t, "t"); }));
    }

    [Fact]
    public void InvalidUtf8IsReadWithReplacementCharacters()
    {
        var bytes = Records.Write(_ => { }).Concat(new byte[] { 0x01, 0x02, 0x61, 0xFF }).ToArray();
        string? read = null;
        Records.Read(bytes, s => s.Serialize(ref read, "v"));
        Assert.Equal("a\uFFFD", read);
    }

    private readonly struct Marker(int value)
    {
        public int Value { get; } = value;
    }

    [Fact]
    public void SecondCodecForATypeLeavesTheFirst()
    {
        BinaryWriteSerializer.RegisterBinaryWriteNewIndexer<Marker>((s, m) => s.Writer.Write(m.Value));
        BinaryWriteSerializer.RegisterBinaryWriteNewIndexer<Marker>((s, _) => s.Writer.Write(-1));
        BinaryReaderSerializer.RegisterBinaryReaderNewIndexer(s => new Marker(s.Reader.ReadInt32()));
        BinaryReaderSerializer.RegisterBinaryReaderNewIndexer(_ => new Marker(-1));
        try
        {
            var bytes = Records.Write(s => { var m = new Marker(12); s.Serialize(ref m, "m"); });
            Assert.Equal(Records.Version + "0C000000", Records.Hex(bytes));
            var read = new Marker(0);
            Records.Read(bytes, s => s.Serialize(ref read, "m"));
            Assert.Equal(12, read.Value);
        }
        finally
        {
            BinaryWriteSerializer.UnRegisterBinaryWriteNewIndexer<Marker>();
            BinaryReaderSerializer.UnRegisterBinaryWriteNewIndexer<Marker>();
        }
        Assert.Throws<SavegameFormatException>(() => Records.Write(s => { var m = new Marker(1); s.Serialize(ref m, "m"); }));
    }
}

public class ObservableContainerRecordTests
{
    [Fact]
    public void ObservableListAndDictionaryAreFilledInPlace()
    {
        var list = new ObservableList<Crop> { new() { Id = 1 }, new() { Id = 2 } };
        var dic = new ObservableDictionary<int, string?> { [5] = "五", [6] = null };
        var bytes = Records.Write(s =>
        {
            s.Serialize(list, "list");
            s.Serialize(dic, "dic");
        });
        Assert.Equal(Records.Version + "02000000" + "00" + "01000000" + "0000000000000000" + "00" + "02000000" + "0000000000000000"
                     + "02000000" + "05000000" + "0103E4BA94" + "06000000" + "00", Records.Hex(bytes));

        var kept = new Crop { Id = 9 };
        var targetList = new ObservableList<Crop> { kept };
        var targetDic = new ObservableDictionary<int, string?> { [1] = "x" };
        Records.Read(bytes, s =>
        {
            s.Serialize(targetList, "list");
            s.Serialize(targetDic, "dic");
        });
        Assert.Same(kept, targetList[0]);
        Assert.Equal([1, 2], targetList.Select(c => c.Id));
        Assert.Equal([5, 6], targetDic.Keys.Order());
        Assert.Equal("五", targetDic[5]);
        Assert.Null(targetDic[6]);
    }
}
