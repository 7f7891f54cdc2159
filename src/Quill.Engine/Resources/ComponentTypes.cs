using System.Reflection;
using Quill.Engine.Scene;

namespace Quill.Engine.Resources;

/// <summary>
/// Component types by the name templates use: the class name, or the full name when two classes share one.
/// Types register explicitly or are found in the loaded assemblies on first use.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> s_types = new();
    private static readonly HashSet<Assembly> s_scanned = new();

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type} is not a component type");
        }
        lock (s_types)
        {
            s_types[name ?? type.Name] = type;
            s_types[type.FullName!] = type;
        }
    }

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public static Type? Find(string name)
    {
        lock (s_types)
        {
            if (s_types.TryGetValue(name, out var t))
            {
                return t;
            }
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!s_scanned.Add(asm) || asm.IsDynamic)
                {
                    continue;
                }
                Type[] types;
                try
                {
                    types = asm.GetTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    types = e.Types.Where(x => x != null).ToArray()!;
                }
                foreach (var type in types)
                {
                    if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition)
                    {
                        s_types.TryAdd(type.Name, type);
                        s_types.TryAdd(type.FullName!, type);
                    }
                }
            }
            return s_types.TryGetValue(name, out t) ? t : null;
        }
    }
}
