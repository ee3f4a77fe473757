/*
 * Turns a model's fields into the bytes that BinaryReaderSerializer reads back, with no field
 * names among them. The Serialize overloads go through WriteValue or straight to a codec in
 * Specializer, and the codecs append to the caller's BinaryWriter. A nested record calls back into
 * this same serializer, so its fields land inline. Codecs are static and shared by the whole
 * process; a change to one needs the same change in the reader's codec, or existing records no
 * longer load.
 */
using System.Text;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Savegame;

/// <summary>Writes a module's fields as one binary record: values only, in visiting order.</summary>
public sealed class BinaryWriteSerializer : ISerializer
{
    private static readonly ILog Log = LogManager.GetLogger("BinaryWriteSerializer");

    /// <summary>UTF-8 without a byte-order mark that refuses text it cannot encode (a lone surrogate half).</summary>
    public static readonly Encoding StrictUtf8 = new UTF8Encoding(false, true);

    static BinaryWriteSerializer()
    {
        // Models are usable without the store having been built first (rule tests serialize directly).
        RegisterBinaryWriteDefaultIndexer();
        // The layout is a 4-byte count and 4 bytes per element, so {7, 9} takes 12 bytes. Null is
        // refused because this layout has no flag to mark it.
        RegisterBinaryWriteNewIndexer<int[]>(static (s, array) =>
        {
            if (array is null) throw new SavegameFormatException("A null integer array cannot be written");
            s.Writer.Write(array.Length);
            foreach (var item in array) Specializer<int>.Invoke(s, item);
        });
    }

    public BinaryWriteSerializer(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Writer = writer;
    }

    /// <summary>
    /// The caller owns the writer: nothing here flushes or disposes it. Its encoding has to be
    /// UTF-8, because the reader decodes text as UTF-8.
    /// </summary>
    public BinaryWriter Writer { get; }

    public bool IsReading => false;

    public bool IsWriting => true;

    /// <summary>The process-wide codec slot of one type.</summary>
    public static class Specializer<T>
    {
        public static Action<BinaryWriteSerializer, T>? Fun;

        public static void Invoke(BinaryWriteSerializer serializer, T value)
        {
            // The delegate is copied once, so the null test and the call see the same codec even
            // if it is unregistered in between.
            var fun = Fun;
            if (fun is null)
            {
                Log.Error(typeof(T).Name + "implement IGameModel interface or register index");
                throw new SavegameFormatException("No encoding for " + typeof(T).Name);
            }
            fun(serializer, value);
        }
    }

    /// <summary>
    /// Plain assignment replaces whatever codec these types have, unlike
    /// RegisterBinaryWriteNewIndexer, which keeps the first one.
    /// </summary>
    public static void RegisterBinaryWriteDefaultIndexer()
    {
        Specializer<int>.Fun = static (s, v) => s.Writer.Write(v);
        Specializer<long>.Fun = static (s, v) => s.Writer.Write(v);
        Specializer<bool>.Fun = static (s, v) => s.Writer.Write(v);
        Specializer<double>.Fun = static (s, v) => s.Writer.Write(v);
        Specializer<float>.Fun = static (s, v) => s.Writer.Write(v);
        Specializer<char>.Fun = static (s, v) => s.WriteChar(v);
        Specializer<string>.Fun = static (s, v) => s.WriteString(v);
    }

    /// <summary>Installs a codec for <typeparamref name="T"/> unless one is there already.</summary>
    public static void RegisterBinaryWriteNewIndexer<T>(Action<BinaryWriteSerializer, T> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        Specializer<T>.Fun ??= write;
    }

    /// <summary>
    /// Later writes of the type throw until a codec is registered again; the static constructor
    /// runs once and does not bring a built-in one back.
    /// </summary>
    public static void UnRegisterBinaryWriteNewIndexer<T>() => Specializer<T>.Fun = null;

    /// <summary>One value by its declared type: enumeration, nested record, or the type's codec.</summary>
    public void WriteValue<T>(T value)
    {
        if (TypeShape<T>.IsEnum)
        {
            // Enumeration text is a length and bytes without a presence byte, which is what the
            // reader's ReadText expects.
            Writer.Write(EnumText<T>.Format(value));
        }
        else if (TypeShape<T>.IsCustom)
        {
            if (value is null)
            {
                // Here 1 marks null and 0 a present record, the reverse of the presence byte in
                // WriteString; ReadValue in the reader relies on these values.
                Writer.Write((byte)1);
                return;
            }
            Writer.Write((byte)0);
            ((ISaveCustomClass)value).OnSerialize(this);
        }
        else
        {
            Specializer<T>.Invoke(this, value);
        }
    }

    private void WriteString(string? value)
    {
        // Null and empty share the byte 0, so an empty string reads back as null. With a UTF-8
        // writer "ab" becomes 1, 2, 97, 98: presence, byte length, text.
        if (string.IsNullOrEmpty(value))
        {
            Writer.Write((byte)0);
            return;
        }
        Writer.Write((byte)1);
        Writer.Write(value);
    }

    private void WriteChar(char value)
    {
        // Half a surrogate pair has no encoding of its own; the check reports it as a savegame
        // error before BinaryWriter throws an ArgumentException.
        if (char.IsSurrogate(value)) throw new SavegameFormatException("A lone surrogate half cannot be written");
        Writer.Write(value);
    }

    public void Serialize<T>(ref T value, string name) => WriteValue(value);

    public void Serialize<T>(Func<T> getter, Action<T> setter, string name)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        WriteValue(getter());
    }

    public void Serialize<T>(ObservableProperty<T> prop, string name)
    {
        ArgumentNullException.ThrowIfNull(prop);
        WriteValue(prop.Value);
    }

    public void Serialize<T>(IList<T> list, string name)
    {
        ArgumentNullException.ThrowIfNull(list);
        // The count goes first because the reader takes its number of loop steps from it.
        Writer.Write(list.Count);
        for (var i = 0; i < list.Count; i++) WriteValue(list[i]);
    }

    public void Serialize<T>(ref T[] array, string name)
    {
        ArgumentNullException.ThrowIfNull(array);
        Writer.Write(array.Length);
        foreach (var item in array) WriteValue(item);
    }

    public void Serialize<TKey, TValue>(IDictionary<TKey, TValue> dic, string name) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dic);
        // Keys and values alternate after the count; the reader's ReadCount(2) assumes at least
        // two bytes per pair.
        Writer.Write(dic.Count);
        foreach (var pair in dic)
        {
            WriteValue(pair.Key);
            WriteValue(pair.Value);
        }
    }

    public void Serialize(ref bool value, string name) => Specializer<bool>.Invoke(this, value);

    public void Serialize(ref char value, string name) => Specializer<char>.Invoke(this, value);

    public void Serialize(ref int value, string name) => Specializer<int>.Invoke(this, value);

    public void Serialize(ref long value, string name) => Specializer<long>.Invoke(this, value);

    public void Serialize(ref float value, string name) => Specializer<float>.Invoke(this, value);

    public void Serialize(ref double value, string name) => Specializer<double>.Invoke(this, value);

    public void Serialize(ref string? value, string name) => Specializer<string>.Invoke(this, value!);
}
