using System.Collections;
using System.Reflection;

namespace Quill.Engine.Scene;

/// <summary>
/// Deep copy of a scene subtree. Component fields that point into the copied subtree are redirected to the copies;
/// lists and arrays are copied (not shared); callbacks are not copied.
/// </summary>
internal static class SceneCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject Clone(SceneObject original, SceneObject? parent)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var root = CopyTree(original, null, objects, components);
        foreach (var (from, to) in components)
        {
            RemapFields(from, to, objects, components);
        }
        foreach (var copy in components.Values)
        {
            copy.OnCloned();
        }
        root.LocalPosition = original.LocalPosition;
        root.LocalScale = original.LocalScale;
        root.PlaceBuiltTree(parent);
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        var copy = new SceneObject(source.Name, source.ActiveSelf, parent, silent: true)
        {
            LocalPosition = source.LocalPosition,
            LocalScale = source.LocalScale,
        };
        objects[source] = copy;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var cc = c.CloneShallow();
            cc.ResetCloneState();
            components[c] = cc;
            copy.AttachSilently(cc);
        }
        foreach (var child in source.Children)
        {
            CopyTree(child, copy, objects, components);
        }
        return copy;
    }

    private static void RemapFields(Component from, Component to, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var field in FieldsOf(from.GetType()))
        {
            var value = field.GetValue(from);
            if (value == null)
            {
                continue;
            }
            if (value is Delegate)
            {
                field.SetValue(to, null);
                continue;
            }
            field.SetValue(to, Remap(value, objects, components));
        }
    }

    private static object? Remap(object value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case SceneObject so:
                return objects.TryGetValue(so, out var mapped) ? mapped : so;
            case Component c:
                return components.TryGetValue(c, out var mc) ? mc : c;
            case string:
                return value;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (!array.GetType().GetElementType()!.IsValueType)
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            var item = copy.GetValue(i);
                            if (item != null)
                            {
                                copy.SetValue(Remap(item, objects, components), i);
                            }
                        }
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copy.Add(item == null ? null : Remap(item, objects, components));
                    }
                    return copy;
                }
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached))
            {
                return cached;
            }
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }
            var result = list.ToArray();
            s_fields[type] = result;
            return result;
        }
    }
}
