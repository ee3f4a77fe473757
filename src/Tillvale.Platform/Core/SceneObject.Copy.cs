/*
 * Copies a scene object tree in passes whose order matters. CopyStructure builds detached copies
 * and records each source with its copy in two maps; CloneFields.Remap then uses the maps to
 * redirect references, and OnCloned runs on every clone. Only after that is the copy placed under
 * a parent or in the active scene, where its behaviours are activated. The reflected field lists
 * are cached per component type and shared by all copies.
 */
using System.Collections;
using System.Reflection;
using Tillvale.Platform.UI;

namespace Tillvale.Platform;

// Copying a template: the tree and its components first, then the copies' references pointed into the copy.
public sealed partial class SceneObject
{
    /// <summary>A copy of <paramref name="template"/> and its descendants under <paramref name="parent"/>.</summary>
    /// <remarks>References between the copied components are pointed at the copies; UI events start empty.</remarks>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        // Keys are compared by identity, so each source object maps to its own copy whatever
        // equality its type defines.
        var objects = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var components = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var copy = CopyStructure(template, objects, components);
        // Remapping waits until the whole tree is copied, because a component may refer to one
        // that comes later in the tree. OnCloned needs a loop of its own so that it runs when
        // every clone's fields are already redirected.
        foreach (var (source, clone) in components) CloneFields.Remap(source, clone, objects, components);
        foreach (var (source, clone) in components) clone.OnCloned(source);
        if (parent is not null) copy.SetParent(parent);
        else
        {
            var scene = EngineHost.Current?.Scenes.ActiveScene;
            if (scene is not null)
            {
                scene.AddRoot(copy);
                // AddRoot only records the root, so activation has to be started here; SetParent
                // does this itself in the other branch. With no current host the copy stays
                // detached and is not activated.
                if (copy.ActiveInHierarchy) copy.PropagateActivation(true);
            }
        }
        return copy;
    }

    public static T Instantiate<T>(T template, SceneObject? parent = null) where T : Component
    {
        // The whole object is copied, not just the component. CopyStructure adds one clone per
        // component in source order, so the same index finds the counterpart; the template must
        // still be in its object's list.
        var index = template.SceneObject._components.IndexOf(template);
        var copy = Instantiate(template.SceneObject, parent);
        return (T)copy._components[index];
    }

    private static SceneObject CopyStructure(SceneObject source, Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components)
    {
        // Made detached so that no scene adopts it and nothing activates while the tree is half
        // built. For the same reason the parent and component links below are set directly, not
        // through SetParent and AddComponent.
        var copy = new SceneObject(source.Name, detached: true) { Tag = source.Tag, _activeSelf = source._activeSelf };
        objects[source] = copy;
        foreach (var c in source._components)
        {
            var clone = c.CloneRaw();
            clone.Attach(copy);
            if (clone is RectTransform rt) copy._rect = rt;
            copy._components.Add(clone);
            // Points the copy's layout group and fitter at the clones, which AddComponent would
            // otherwise do.
            copy.NoteLayoutComponent(clone);
            components[c] = clone;
        }
        foreach (var child in source._children)
        {
            var childCopy = CopyStructure(child, objects, components);
            childCopy._parent = copy;
            copy._children.Add(childCopy);
        }
        return copy;
    }

    /// <summary>Fixes up the fields of a copied component so that they point into the copy.</summary>
    private static class CloneFields
    {
        private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

        /// <summary>
        /// Redirects the references held in the clone's fields. If a component refers to a label
        /// inside the template and a camera outside it, the clone ends up with the copied label and
        /// the same camera.
        /// </summary>
        public static void Remap(Component source, Component clone, Dictionary<SceneObject, SceneObject> objects,
            Dictionary<Component, Component> components)
        {
            foreach (var field in FieldsOf(clone.GetType()))
            {
                var value = field.GetValue(clone);
                if (value is null) continue;
                var mapped = Map(value, field.FieldType, objects, components);
                if (!ReferenceEquals(mapped, value)) field.SetValue(clone, mapped);
            }
        }

        private static object? Map(object value, Type declared, Dictionary<SceneObject, SceneObject> objects,
            Dictionary<Component, Component> components)
        {
            switch (value)
            {
                case SceneObject o: return objects.TryGetValue(o, out var no) ? no : o;
                case Component c: return components.TryGetValue(c, out var nc) ? nc : c;
                // Replaced by an empty event, so the copy does not share the template's event
                // object.
                case UiEventBase e: return e.CloneEmpty();
                case Array array when IsRemappable(array.GetType().GetElementType()!):
                {
                    // The array itself is replaced too, so that writing to the copy's array leaves
                    // the template's alone. Null items stay null, and items without a copy are
                    // kept as they are.
                    var copy = (Array)array.Clone();
                    for (var i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } item) copy.SetValue(Map(item, item.GetType(), objects, components), i);
                    return copy;
                }
                // Only an exact List<> of a remappable item type is rebuilt; other collections
                // fall to the default case and keep the same instance.
                case IList list when value.GetType().IsGenericType &&
                                     value.GetType().GetGenericTypeDefinition() == typeof(List<>) &&
                                     IsRemappable(value.GetType().GetGenericArguments()[0]):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(item is null ? null : Map(item, item.GetType(), objects, components));
                    return copy;
                }
                default: return value;
            }
        }

        /// <summary>
        /// Interfaces and object are included because such a field may hold any of these kinds at
        /// run time; Map then decides by the actual value.
        /// </summary>
        private static bool IsRemappable(Type t) =>
            typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) ||
            typeof(UiEventBase).IsAssignableFrom(t) || t.IsInterface || t == typeof(object);

        private static FieldInfo[] FieldsOf(Type type)
        {
            // The cache is static, so the lock guards it when copies are made on several threads.
            lock (Cache)
            {
                if (Cache.TryGetValue(type, out var cached)) return cached;
                var fields = new List<FieldInfo>();
                // Reflection does not return a base type's private fields through a derived type,
                // so each level is asked for its own. The walk stops before Component, whose
                // fields stay as CloneRaw and Attach left them.
                for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        // A readonly field is considered only if its declared type is a class,
                        // which includes arrays and lists; readonly fields of interface or value
                        // types are left alone.
                        if (f.IsInitOnly && !f.FieldType.IsClass) continue;
                        var ft = f.FieldType;
                        var candidate = IsRemappable(ft) ||
                                        (ft.IsArray && IsRemappable(ft.GetElementType()!)) ||
                                        (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) &&
                                         IsRemappable(ft.GetGenericArguments()[0]));
                        if (candidate) fields.Add(f);
                    }
                var result = fields.ToArray();
                Cache[type] = result;
                return result;
            }
        }
    }
}
