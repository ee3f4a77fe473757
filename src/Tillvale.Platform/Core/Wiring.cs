using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tillvale.Platform;

/// <summary>
/// Marks a component's field or property that the layout must set: a reference to a node or component of the
/// tree (not null), a text (not empty) or a list (not empty, no empty slot). Layouts registered with the asset
/// system are checked when they are built, so a forgotten wire fails the build with its name.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class WiredAttribute : Attribute;

/// <summary>A layout left a field that its components need unset.</summary>
public sealed class WiringException(string message) : Exception(message);

/// <summary>Checks the <see cref="WiredAttribute"/> members of every component in a tree.</summary>
public static class Wiring
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Members = new();

    /// <summary>The unset members, as "Type.Member on /path", in tree order; empty when all are wired.</summary>
    public static IReadOnlyList<string> Missing(SceneObject root)
    {
        var missing = new List<string>();
        foreach (var node in root.SelfAndDescendants())
            foreach (var component in node.Components)
                foreach (var member in WiredMembers(component.GetType()))
                    if (!IsSet(member is FieldInfo f ? f.GetValue(component) : ((PropertyInfo)member).GetValue(component)))
                        missing.Add(component.GetType().Name + "." + member.Name + " on " + node.Path);
        return missing;
    }

    /// <summary>Throws a <see cref="WiringException"/> naming every unset member of the layout <paramref name="key"/>.</summary>
    public static void Verify(SceneObject root, string key)
    {
        var missing = Missing(root);
        if (missing.Count == 0) return;
        throw new WiringException("The layout \"" + key + "\" leaves unset: " + string.Join("; ", missing));
    }

    private static bool IsSet(object? value) => value switch
    {
        null => false,
        string s => s.Length > 0,
        Component { IsDestroyed: true } => false,
        SceneObject { IsDestroyed: true } => false,
        IEnumerable items => HasItemsAllSet(items),
        _ => true,
    };

    private static bool HasItemsAllSet(IEnumerable items)
    {
        var any = false;
        foreach (var item in items)
        {
            if (item is null) return false;
            any = true;
        }
        return any;
    }

    private static MemberInfo[] WiredMembers(Type type) => Members.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var list = new List<MemberInfo>();
        for (var c = t; c is not null && c != typeof(Component); c = c.BaseType)
        {
            list.AddRange(c.GetFields(flags).Where(m => m.IsDefined(typeof(WiredAttribute), false)));
            list.AddRange(c.GetProperties(flags).Where(m => m.IsDefined(typeof(WiredAttribute), false) && m.GetIndexParameters().Length == 0));
        }
        return list.ToArray();
    });
}
