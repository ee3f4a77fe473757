using System.Globalization;
using System.Reflection;

namespace Ovix.Basic.DevTools;

/// <summary>A developer command: a method, the name it is listed under and the object it is called on.</summary>
public sealed class DevCommand
{
    private readonly object? _target;

    public DevCommand(string name, MethodInfo method, object? target)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(method);
        Name = name;
        MethodInfo = method;
        _target = target;
    }

    public MethodInfo MethodInfo { get; }

    public string Name { get; }

    public object? Target => _target;

    /// <summary>Calls the method with the arguments in parameter order; the method's own exception reaches the caller unwrapped.</summary>
    public object? Invoke(object?[]? args) =>
        MethodInfo.Invoke(_target, BindingFlags.DoNotWrapExceptions, null, args ?? [], CultureInfo.InvariantCulture);

    public override string ToString() => Name;
}
