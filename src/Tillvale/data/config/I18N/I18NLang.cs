using System.Globalization;

namespace Tillvale.Basic.I18N;

/// <summary>A display text of a table cell: either the text itself or a key of a localisation lookup.</summary>
public abstract class I18NLang
{
    public abstract string Value { get; }

    public override string ToString() => Value;

    public string Format(params object?[] args) => string.Format(CultureInfo.InvariantCulture, Value, args);

    public static implicit operator string(I18NLang lang) => lang.Value;
}

/// <summary>The literal text of a cell.</summary>
public sealed class FakeI18NLang(string text) : I18NLang
{
    private readonly string _text = text;

    public override string Value => _text;
}

/// <summary>A text looked up by key on every read.</summary>
public sealed class KeyedI18NLang(string key, Func<string, string>? lookup = null) : I18NLang
{
    private readonly string _key = key;

    public override string Value => I18NLookup.Resolve(_key, lookup);
}

/// <summary>An asset address of a table cell.</summary>
public abstract class I18NAsset
{
    public abstract string Address { get; }

    public override string ToString() => Address;

    public string Format(params object?[] args) => string.Format(CultureInfo.InvariantCulture, Address, args);

    public static implicit operator string(I18NAsset asset) => asset.Address;
}

public sealed class FakeI18NAsset(string address) : I18NAsset
{
    private readonly string _address = address;

    public override string Address => _address;
}

public sealed class KeyedI18NAsset(string key, Func<string, string>? lookup = null) : I18NAsset
{
    private readonly string _key = key;

    public override string Address => I18NLookup.Resolve(_key, lookup);
}

internal static class I18NLookup
{
    // The game ships no localisation service; without one a key stands for itself.
    public static string Resolve(string key, Func<string, string>? lookup) => lookup is null ? key : lookup(key);
}
