using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Savegame;

/// <summary>
/// Two-way field serializer: a model's one OnSerialize method walks its fields in a fixed order and
/// hands each to this; the serializer decides whether it reads, writes or exports.
/// The binary record holds values alone, so that order is the file format.
/// </summary>
public interface ISerializer
{
    bool IsReading { get; }

    bool IsWriting { get; }

    /// <summary>Any other type: enumerations (by name), nested records, registered codec types.</summary>
    void Serialize<T>(ref T value, string name);

    /// <summary>A value kept in a property: reading calls only the setter.</summary>
    void Serialize<T>(Func<T> getter, Action<T> setter, string name);

    void Serialize<T>(ObservableProperty<T> prop, string name);

    /// <summary>A list, filled in place when reading (nested records are refilled by index).</summary>
    void Serialize<T>(IList<T> list, string name);

    /// <summary>An array; reading replaces it.</summary>
    void Serialize<T>(ref T[] array, string name);

    /// <summary>A dictionary, cleared and refilled when reading.</summary>
    void Serialize<TKey, TValue>(IDictionary<TKey, TValue> dic, string name) where TKey : notnull;

    void Serialize(ref bool value, string name);

    void Serialize(ref char value, string name);

    void Serialize(ref int value, string name);

    void Serialize(ref long value, string name);

    void Serialize(ref float value, string name);

    void Serialize(ref double value, string name);

    void Serialize(ref string? value, string name);
}

/// <summary>A savegame module: kept under its type name; clears its own dirty flag when serialized.</summary>
public interface ISavegameModule
{
    bool IsDirty { get; }

    void OnSerialize(ISerializer serializer, string version);
}

/// <summary>The saved model of a game service.</summary>
public interface IGameModel
{
    void OnSerialize(ISerializer serializer, string version);
}

/// <summary>A record nested inside a model; implementers have a parameterless constructor.</summary>
public interface ISaveCustomClass
{
    void OnSerialize(ISerializer serializer);
}
