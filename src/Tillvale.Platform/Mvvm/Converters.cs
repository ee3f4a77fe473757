using System.Globalization;

namespace Tillvale.Platform.Mvvm;

/// <summary>Turns a view-model value into what a view shows, and back for two-way bindings.</summary>
public interface IConverter
{
    object? Convert(object? value);

    object? ConvertBack(object? value);
}

/// <summary>A converter from two functions; the back conversion is optional.</summary>
public sealed class Converter<TSource, TTarget>(Func<TSource, TTarget> convert, Func<TTarget, TSource>? convertBack = null)
    : IConverter
{
    public object? Convert(object? value) => convert(value is TSource s ? s : default!);

    public object? ConvertBack(object? value) =>
        convertBack is null
            ? throw new NotSupportedException("This converter has no way back")
            : convertBack(value is TTarget t ? t : default!);
}

public interface IConverterRegistry
{
    void Register(string name, IConverter converter);

    IConverter? Find(string name);
}

/// <summary>Converters by name, with the common ones built in ("Not", "Invariant", "Percent").</summary>
public sealed class ConverterRegistry : IConverterRegistry
{
    private readonly Dictionary<string, IConverter> _converters = new(StringComparer.Ordinal);

    public ConverterRegistry()
    {
        Register("Not", new Converter<bool, bool>(b => !b, b => !b));
        Register("Invariant", new Converter<object?, string>(v => System.Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""));
        Register("Percent", new Converter<double, string>(v => v.ToString("P0", CultureInfo.InvariantCulture)));
    }

    public void Register(string name, IConverter converter)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _converters[name] = converter ?? throw new ArgumentNullException(nameof(converter));
    }

    public IConverter? Find(string name) => _converters.GetValueOrDefault(name);
}
