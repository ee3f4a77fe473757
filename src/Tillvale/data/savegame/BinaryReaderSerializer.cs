using System.Text;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Savegame;

/// <summary>Reads a module's fields back from one binary record, visiting them in the order they were written.</summary>
public sealed class BinaryReaderSerializer : ISerializer
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(BinaryReaderSerializer));

    /// <summary>UTF-8 that turns bytes it cannot decode into replacement characters.</summary>
    public static readonly Encoding LenientUtf8 = new UTF8Encoding(false, false);

    static BinaryReaderSerializer()
    {
        RegisterBinaryReaderDefaultIndexer();
        RegisterBinaryReaderNewIndexer(static s =>
        {
            var count = s.ReadCount(4);
            var array = new int[count];
            for (var i = 0; i < count; i++) array[i] = Specializer<int>.Invoke(s);
            return array;
        });
    }

    public BinaryReaderSerializer(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        Reader = reader;
    }

    public BinaryReader Reader { get; }

    public bool IsReading => true;

    public bool IsWriting => false;

    /// <summary>The process-wide codec slot of one type.</summary>
    public static class Specializer<T>
    {
        public static Func<BinaryReaderSerializer, T>? Fun;

        public static T Invoke(BinaryReaderSerializer serializer)
        {
            var fun = Fun;
            if (fun is null)
            {
                Log.Error("please implement IGameModel interface or register index");
                throw new SavegameFormatException("No encoding for " + typeof(T).Name);
            }
            return fun(serializer);
        }
    }

    public static void RegisterBinaryReaderDefaultIndexer()
    {
        Specializer<int>.Fun = static s => s.Reader.ReadInt32();
        Specializer<long>.Fun = static s => s.Reader.ReadInt64();
        Specializer<bool>.Fun = static s => s.Reader.ReadByte() != 0;
        Specializer<double>.Fun = static s => s.Reader.ReadDouble();
        Specializer<float>.Fun = static s => s.Reader.ReadSingle();
        Specializer<char>.Fun = static s => s.Reader.ReadChar();
        Specializer<string>.Fun = static s => s.ReadString()!;
    }

    /// <summary>Installs a codec for <typeparamref name="T"/> unless one is there already.</summary>
    public static void RegisterBinaryReaderNewIndexer<T>(Func<BinaryReaderSerializer, T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        Specializer<T>.Fun ??= read;
    }

    public static void UnRegisterBinaryWriteNewIndexer<T>() => Specializer<T>.Fun = null;

    /// <summary>True when the record has no byte left: fields added later to a module are absent from older records.</summary>
    public bool AtEnd => Remaining <= 0;

    /// <summary>Bytes left in the record, or int.MaxValue when the stream cannot tell.</summary>
    private long Remaining => Reader.BaseStream.CanSeek ? Reader.BaseStream.Length - Reader.BaseStream.Position : int.MaxValue;

    /// <summary>
    /// A stored element count. Every element takes at least <paramref name="minBytesEach"/> bytes,
    /// so a damaged count larger than the rest of the record fails here instead of allocating.
    /// </summary>
    public int ReadCount(int minBytesEach = 1)
    {
        var count = Reader.ReadInt32();
        if (count < 0 || (long)count * minBytesEach > Remaining)
            throw new SavegameFormatException("Bad element count " + count);
        return count;
    }

    /// <summary>A 7-bit length and UTF-8 bytes, without a presence byte (enumeration text).</summary>
    public string ReadText()
    {
        var length = Reader.Read7BitEncodedInt();
        if (length < 0 || length > Remaining) throw new SavegameFormatException("Bad text length " + length);
        if (length == 0) return string.Empty;
        // A record in memory is decoded where it lies, without a copy of its bytes.
        if (Reader.BaseStream is MemoryStream memory && memory.TryGetBuffer(out var buffer))
        {
            var at = (int)memory.Position;
            if (buffer.Count - at < length) throw new EndOfStreamException();
            memory.Position = at + length;
            return LenientUtf8.GetString(buffer.AsSpan(at, length));
        }
        var bytes = Reader.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        return LenientUtf8.GetString(bytes);
    }

    private string? ReadString() => Reader.ReadByte() switch
    {
        0 => null,
        1 => ReadText() is { Length: > 0 } text ? text : null,
        var flag => throw new SavegameFormatException("Bad string presence byte " + flag),
    };

    /// <summary>One value by its declared type; a nested record is read into <paramref name="existing"/> when given.</summary>
    public T ReadValue<T>(T? existing = default)
    {
        if (TypeShape<T>.IsEnum) return EnumText<T>.Parse(ReadText());
        if (TypeShape<T>.IsCustom)
        {
            switch (Reader.ReadByte())
            {
                case 1:
                    return default!;
                case 0:
                    var record = existing ?? TypeShape<T>.Create();
                    ((ISaveCustomClass)record!).OnSerialize(this);
                    return record;
                case var flag:
                    throw new SavegameFormatException("Bad null flag " + flag);
            }
        }
        return Specializer<T>.Invoke(this);
    }

    public void Serialize<T>(ref T value, string name) => value = ReadValue<T>();

    public void Serialize<T>(Func<T> getter, Action<T> setter, string name)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        setter(ReadValue<T>());
    }

    public void Serialize<T>(ObservableProperty<T> prop, string name)
    {
        ArgumentNullException.ThrowIfNull(prop);
        prop.Value = ReadValue(prop.Value);
    }

    public void Serialize<T>(IList<T> list, string name)
    {
        ArgumentNullException.ThrowIfNull(list);
        var count = ReadCount();
        var old = list.ToArray();
        list.Clear();
        for (var i = 0; i < count; i++) list.Add(ReadValue(i < old.Length ? old[i] : default));
    }

    public void Serialize<T>(ref T[] array, string name)
    {
        ArgumentNullException.ThrowIfNull(array);
        var count = ReadCount();
        var old = array;
        var fresh = new T[count];
        for (var i = 0; i < count; i++) fresh[i] = ReadValue(i < old.Length ? old[i] : default);
        array = fresh;
    }

    public void Serialize<TKey, TValue>(IDictionary<TKey, TValue> dic, string name) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dic);
        var count = ReadCount(2);
        dic.Clear();
        for (var i = 0; i < count; i++)
        {
            var key = ReadValue<TKey>();
            if (key is null) throw new SavegameFormatException("A dictionary key read back as null");
            dic.Add(key, ReadValue<TValue>());
        }
    }

    public void Serialize(ref bool value, string name) => value = Specializer<bool>.Invoke(this);

    public void Serialize(ref char value, string name) => value = Specializer<char>.Invoke(this);

    public void Serialize(ref int value, string name) => value = Specializer<int>.Invoke(this);

    public void Serialize(ref long value, string name) => value = Specializer<long>.Invoke(this);

    public void Serialize(ref float value, string name) => value = Specializer<float>.Invoke(this);

    public void Serialize(ref double value, string name) => value = Specializer<double>.Invoke(this);

    public void Serialize(ref string? value, string name) => value = Specializer<string>.Invoke(this);
}
