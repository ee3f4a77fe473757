namespace Ovix.Basic.DevTools;

/// <summary>Marks a method as a developer command; without a name it is listed under the method's own name.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class DevCommandAttribute : Attribute
{
    public DevCommandAttribute()
    {
    }

    public DevCommandAttribute(string name) => Name = name;

    public string? Name { get; set; }
}
