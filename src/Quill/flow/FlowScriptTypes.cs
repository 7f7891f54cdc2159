using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quill.Flow;

/// <summary>
/// Resolves the script type named by a flow text. The game's own entries (<see cref="FlowScriptAttribute"/> on this
/// assembly) come first, then those of the other loaded assemblies in load order; the first entry of a name wins.
/// </summary>
public static class FlowScriptTypes
{
    /// <summary>What binding and injection read of a script type; every generic entry point carries it for trimming.</summary>
    public const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.Interfaces
        | DynamicallyAccessedMemberTypes.PublicMethods
        | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    private static readonly object s_lock = new();
    private static Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static int s_scannedAssemblies = -1;

    /// <summary>The script type registered under a class name, or null.</summary>
    public static Type? Find(string name)
    {
        lock (s_lock)
        {
            if (s_byName.TryGetValue(name, out var type))
            {
                return type;
            }
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (assemblies.Length == s_scannedAssemblies)
            {
                return null;
            }
            s_byName = Scan(assemblies);
            s_scannedAssemblies = assemblies.Length;
            return s_byName.GetValueOrDefault(name);
        }
    }

    private static Dictionary<string, Type> Scan(Assembly[] assemblies)
    {
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        var game = typeof(FlowScriptTypes).Assembly;
        Add(byName, game);
        foreach (var assembly in assemblies)
        {
            if (assembly != game && !assembly.IsDynamic)
            {
                Add(byName, assembly);
            }
        }
        return byName;
    }

    private static void Add(Dictionary<string, Type> byName, Assembly assembly)
    {
        foreach (var entry in assembly.GetCustomAttributes<FlowScriptAttribute>())
        {
            byName.TryAdd(entry.ScriptType.Name, entry.ScriptType);
        }
    }
}
