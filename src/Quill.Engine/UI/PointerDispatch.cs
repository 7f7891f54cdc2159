using System.Reflection;
using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>
/// Delivers pointer events to the components of an object that have a method of the event's name taking a
/// <see cref="PointerEventData"/> (OnPointerDown, OnPointerUp, OnPointerClick, OnBeginDrag, OnDrag, OnEndDrag,
/// OnScroll). The methods are looked up once per component type.
/// </summary>
public static class PointerDispatch
{
    private static readonly string[] s_names = ["OnPointerDown", "OnPointerUp", "OnPointerClick", "OnBeginDrag", "OnDrag", "OnEndDrag", "OnScroll"];
    private static readonly Dictionary<Type, Action<Component, PointerEventData>?[]> s_table = new();
    private static readonly MethodInfo s_make = typeof(PointerDispatch).GetMethod(nameof(Make), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static bool Has(SceneObject obj, PointerEventKind kind)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && HandlersOf(c.GetType())[(int)kind] != null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles <paramref name="kind"/>.</summary>
    public static SceneObject? FindHandler(SceneObject? start, PointerEventKind kind)
    {
        for (var node = start; node != null; node = node.Parent)
        {
            if (Has(node, kind))
            {
                return node;
            }
        }
        return null;
    }

    /// <summary>Calls every handler of <paramref name="kind"/> on the object's enabled components; errors are logged.</summary>
    public static void Send(SceneObject? obj, PointerEventKind kind, PointerEventData data)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            var handler = HandlersOf(c.GetType())[(int)kind];
            if (handler == null)
            {
                continue;
            }
            try
            {
                handler(c, data);
            }
            catch (Exception e)
            {
                Engine.Logging.Develop.Exception(e);
            }
            if (components.Count <= i || components[i] != c)
            {
                // a handler changed the object's components: stop rather than skip or repeat one
                return;
            }
        }
    }

    private static Action<Component, PointerEventData>?[] HandlersOf(Type type)
    {
        lock (s_table)
        {
            if (s_table.TryGetValue(type, out var known))
            {
                return known;
            }
            var handlers = new Action<Component, PointerEventData>?[s_names.Length];
            for (var k = 0; k < s_names.Length; k++)
            {
                var method = type.GetMethod(s_names[k], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(PointerEventData)]);
                if (method != null && method.ReturnType == typeof(void))
                {
                    handlers[k] = (Action<Component, PointerEventData>)s_make.MakeGenericMethod(type).Invoke(null, [method])!;
                }
            }
            s_table[type] = handlers;
            return handlers;
        }
    }

    private static Action<Component, PointerEventData> Make<T>(MethodInfo method) where T : Component
    {
        var open = method.CreateDelegate<Action<T, PointerEventData>>();
        return (c, e) => open((T)c, e);
    }
}
