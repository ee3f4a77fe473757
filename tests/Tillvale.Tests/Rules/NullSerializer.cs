/*
 * Presents itself as the writing side, so OnSerialize takes its saving path, while the empty
 * bodies leave the caller's values and collections untouched.
 */
namespace Tillvale.Tests.Rules;

/// <summary>A writing serializer that keeps nothing: for checks of the dirty flag alone.</summary>
internal sealed class NullSerializer : ISerializer
{
    public bool IsReading => false;
    public bool IsWriting => true;
    public void Serialize<T>(ref T value, string name) { }
    /// <summary>
    /// The getter still runs and its result is dropped, so a getter that throws is noticed; the
    /// setter is left alone, as nothing is read back.
    /// </summary>
    public void Serialize<T>(Func<T> getter, Action<T> setter, string name) => getter();
    public void Serialize<T>(ObservableProperty<T> prop, string name) { }
    public void Serialize<T>(IList<T> list, string name) { }
    public void Serialize<T>(ref T[] array, string name) { }
    public void Serialize<TKey, TValue>(IDictionary<TKey, TValue> dic, string name) where TKey : notnull { }
    public void Serialize(ref bool value, string name) { }
    public void Serialize(ref char value, string name) { }
    public void Serialize(ref int value, string name) { }
    public void Serialize(ref long value, string name) { }
    public void Serialize(ref float value, string name) { }
    public void Serialize(ref double value, string name) { }
    public void Serialize(ref string? value, string name) { }
}
