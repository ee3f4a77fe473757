/*
 * Turns an object's public properties into a flat binary record and back through reflection.
 * Serialize writes the version, the comma-joined names and then bare values with no tags or
 * lengths, so a value is found only by walking the properties in the order they were written.
 * Deserialize reads the two strings and leaves the values to Parse, which sets them on the object
 * in Data.
 */
using System.Reflection;

namespace Tillvale.Scripts.Basic.Savegame;

/// <summary>
/// A small self-describing record of one object: its version, its public property names, and the
/// values of its int, bool, float and double properties. A record of another version is matched to
/// the current properties by name.
/// </summary>
public sealed class MemberVariable<T>
{
    /// <summary>
    /// Indexers are left out because GetValue and SetValue are called without index arguments. The
    /// order of this array is the order of names and values in a record.
    /// </summary>
    private static readonly PropertyInfo[] Properties = typeof(T)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.GetIndexParameters().Length == 0)
        .ToArray();

    public MemberVariable(string vertion, T data)
    {
        Vertion = vertion;
        Data = data;
        allFieldName = RecordClass();
    }

    public string Vertion { get; private set; }

    public T Data { get; private set; }

    public string? allFieldName { get; private set; }

    private static string? RecordClass() => Properties.Length == 0 ? null : string.Join(",", Properties.Select(p => p.Name));

    private static bool IsValueType(Type type) => type == typeof(int) || type == typeof(bool) || type == typeof(float) || type == typeof(double);

    public void Serialize(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (Vertion is null) throw new InvalidOperationException("A record without a version cannot be written");
        if (allFieldName is null) throw new InvalidOperationException(typeof(T).Name + " has no public property to write");
        writer.Write(Vertion);
        writer.Write(allFieldName);
        foreach (var p in Properties)
        {
            var value = p.GetValue(Data);
            switch (value)
            {
                // The declared type is tested too: an int? holding 5 also boxes as int, but Parse
                // would read no bytes for it.
                case int i when p.PropertyType == typeof(int): writer.Write(i); break;
                case bool b when p.PropertyType == typeof(bool): writer.Write(b); break;
                case float f when p.PropertyType == typeof(float): writer.Write(f); break;
                case double d when p.PropertyType == typeof(double): writer.Write(d); break;
            }
        }
    }

    public void Deserialize(BinaryReader reader, string vertion)
    {
        ArgumentNullException.ThrowIfNull(reader);
        Vertion = reader.ReadString();
        allFieldName = reader.ReadString();
        Parse(reader, Vertion == vertion);
    }

    private void Parse(BinaryReader reader, bool isCurVertion)
    {
        if (allFieldName is null) return;
        var stored = allFieldName.Split(',');
        var i = 0;
        // Boxed once, so that when T is a struct every SetValue lands in the same copy, which is
        // stored back at the end.
        object boxed = Data!;
        foreach (var p in Properties)
        {
            // The index moves only on a match. With stored names A,C and properties A,B,C, B meets
            // C and is reset, then C takes the second value.
            if (i < stored.Length && (isCurVertion || stored[i] == p.Name))
            {
                i++;
                // Its name was listed but no bytes were written, so the property keeps its present
                // value.
                if (!IsValueType(p.PropertyType)) continue;
                object value = p.PropertyType == typeof(int) ? reader.ReadInt32()
                    : p.PropertyType == typeof(bool) ? reader.ReadBoolean()
                    : p.PropertyType == typeof(float) ? reader.ReadSingle()
                    : reader.ReadDouble();
                // The value has been read even if the property has no setter, which keeps the
                // reader in step for the next one.
                if (p.CanWrite) p.SetValue(boxed, value);
            }
            else if (p.CanWrite)
            {
                p.SetValue(boxed, p.PropertyType.IsValueType ? Activator.CreateInstance(p.PropertyType) : null);
            }
        }
        Data = (T)boxed;
    }
}
