/*
 * Keeps reflection results in static fields of generic classes, so the work is done per closed
 * type and not per value. TypeShape classifies a declared type and makes instances through a
 * factory built on the first Create. EnumText fills its name table in the static constructor;
 * Format looks names up there, while Parse leaves the reading to Enum.TryParse.
 */
using System.Globalization;
using System.Reflection;

namespace Tillvale.Basic.Savegame;

/// <summary>How a declared type is coded: decided once per type, by the declared type alone.</summary>
internal static class TypeShape<T>
{
    public static readonly bool IsEnum = typeof(T).IsEnum;

    public static readonly bool IsCustom = !IsEnum && typeof(ISaveCustomClass).IsAssignableFrom(typeof(T));

    private static Func<T>? _factory;

    /// <summary>A new nested record made with its parameterless constructor.</summary>
    public static T Create()
    {
        _factory ??= BuildFactory();
        return _factory();
    }

    /// <summary>
    /// A class without a public parameterless constructor gets a factory that throws, so the error
    /// comes from Create and the classification fields stay usable. Value types start as default,
    /// without running a constructor they declare.
    /// </summary>
    private static Func<T> BuildFactory()
    {
        var type = typeof(T);
        if (type.IsValueType) return () => default!;
        if (type.IsAbstract || type.IsInterface || type.GetConstructor(Type.EmptyTypes) is null)
            return () => throw new SavegameFormatException(type.Name + " has no parameterless constructor");
        return Activator.CreateInstance<T>;
    }
}

/// <summary>
/// Enumeration text as the savegame keeps it: member names, flag sets joined by ", " in ascending
/// order, numbers for values that are no member. Where members share a value, the name is the one a
/// binary search over the value-ordered members reaches first, so old saves keep reading as written.
/// </summary>
internal static class EnumText<T>
{
    /// <summary>
    /// Keyed by the value's 64-bit pattern; negative values are sign-extended and so sort after the
    /// positive ones.
    /// </summary>
    private static readonly Dictionary<ulong, string> _names;
    private static readonly ulong[] _distinctDescending;
    private static readonly bool _isFlags;
    private static readonly bool _isSigned;

    static EnumText()
    {
        var type = typeof(T);
        var underlying = Enum.GetUnderlyingType(type);
        _isSigned = underlying == typeof(int) || underlying == typeof(long) || underlying == typeof(short) || underlying == typeof(sbyte);
        _isFlags = type.IsDefined(typeof(FlagsAttribute), false);
        // The index breaks ties between equal values, which fixes the member the binary search
        // lands on.
        var members = type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select((f, index) => (Value: ToBits(f.GetValue(null)!), f.Name, index))
            .OrderBy(m => m.Value)
            .ThenBy(m => m.index)
            .ToArray();
        var values = members.Select(m => m.Value).ToArray();
        _names = new Dictionary<ulong, string>();
        // With A=1, B=1, C=2 the search for 1 starts at index 1, so the value is written as "B".
        // Changing the search or the sort would change the saved names.
        foreach (var value in values.Distinct())
            _names[value] = members[BinarySearch(values, value)].Name;
        // Zero is left out because it would match in every flag set.
        _distinctDescending = _names.Keys.Where(v => v != 0).OrderByDescending(v => v).ToArray();
    }

    private static int BinarySearch(ulong[] sorted, ulong value)
    {
        int lo = 0, hi = sorted.Length - 1;
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            if (sorted[mid] == value) return mid;
            if (sorted[mid] < value) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    private static ulong ToBits(object value) => _isSigned
        ? unchecked((ulong)Convert.ToInt64(value, CultureInfo.InvariantCulture))
        : Convert.ToUInt64(value, CultureInfo.InvariantCulture);

    public static string Format(T value)
    {
        var bits = ToBits(value!);
        if (_names.TryGetValue(bits, out var name)) return name;
        if (_isFlags && bits != 0)
        {
            var rest = bits;
            var parts = new List<string>();
            // Largest first, so combined members win: with R=1, W=2, RW=3, X=4, the value 7 takes
            // X, then RW, and gives "RW, X" once reversed. The value 9 leaves 8 over and is
            // written as "9".
            foreach (var member in _distinctDescending)
            {
                if ((rest & member) != member) continue;
                parts.Add(_names[member]);
                rest &= ~member;
                if (rest == 0) break;
            }
            if (rest == 0)
            {
                parts.Reverse();
                return string.Join(", ", parts);
            }
        }
        // The signed cast makes -1 come out as "-1" and not as a huge unsigned number.
        return _isSigned
            ? unchecked((long)bits).ToString(CultureInfo.InvariantCulture)
            : bits.ToString(CultureInfo.InvariantCulture);
    }

    public static T Parse(string? text)
    {
        // TryParse also takes numbers, so the numeric texts from Format read back even where no
        // member has that value.
        if (string.IsNullOrWhiteSpace(text) || !Enum.TryParse(typeof(T), text, ignoreCase: true, out var result) || result is null)
            throw new SavegameFormatException($"\"{text}\" names no member of {typeof(T).Name}");
        return (T)result;
    }
}
