using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quill.Flow;

/// <summary>
/// Finds a script type's operations through the map of its <c>I_&lt;name&gt;</c> interface (explicit and implicit
/// implementations alike) and makes the open callables the processors call with a flow's own script object.
/// </summary>
internal static class FlowBinding
{
    public static Dictionary<string, MethodInfo> OperationsOf<[DynamicallyAccessedMembers(FlowScriptTypes.Members)] T>(string scriptName)
    {
        var interfaceName = "I_" + scriptName;
        var scriptInterface = typeof(T).GetInterface(interfaceName)
            ?? throw new InvalidOperationException($"script type {typeof(T).FullName} does not implement {interfaceName}");
        var map = MapOf(typeof(T), scriptInterface);
        var operations = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
        {
            var declared = map.InterfaceMethods[i];
            var implementation = map.TargetMethods[i];
            // Of overloads, the one without arguments is the operation.
            if (!operations.TryGetValue(declared.Name, out var known) || known.GetParameters().Length > 0)
            {
                operations[declared.Name] = implementation;
            }
        }
        return operations;
    }

    public static (bool async, Delegate callable) Bind<T>(string scriptName, FlowNodeAsset node, Dictionary<string, MethodInfo> operations)
        where T : class
    {
        if (!operations.TryGetValue(node.methodName, out var method))
        {
            throw new InvalidOperationException(
                $"flow {scriptName}: node \"{node.name}\" runs operation \"{node.methodName}\", which I_{scriptName} does not declare");
        }
        string? unfit = null;
        if (method.GetParameters().Length > 0)
        {
            unfit = "it takes arguments";
        }
        else if (method.ContainsGenericParameters)
        {
            unfit = "it is generic";
        }
        else if (typeof(Task).IsAssignableFrom(method.ReturnType) || method.ReturnType == typeof(ValueTask))
        {
            if (node.nodeType == FlowNodeTypes.Condition)
            {
                unfit = "condition nodes need an operation returning bool, it returns " + method.ReturnType.Name;
            }
            else if (method.ReturnType == typeof(ValueTask))
            {
                return (true, method.CreateDelegate<Func<T, ValueTask>>());
            }
            else
            {
                return (true, method.CreateDelegate<Func<T, Task>>());
            }
        }
        else if (node.nodeType == FlowNodeTypes.Condition)
        {
            if (method.ReturnType == typeof(bool))
            {
                return (false, method.CreateDelegate<Func<T, bool>>());
            }
            unfit = "condition nodes need an operation returning bool, it returns " + method.ReturnType.Name;
        }
        else if (method.ReturnType == typeof(void))
        {
            return (false, method.CreateDelegate<Action<T>>());
        }
        else
        {
            unfit = $"{node.nodeType} nodes need an operation returning nothing or a Task, it returns {method.ReturnType.Name}";
        }
        throw new InvalidOperationException(
            $"flow {scriptName}: node \"{node.name}\" ({node.nodeType}) cannot run operation \"{node.methodName}\": {unfit}");
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification =
        "The interface comes from the script type's own interface list, which is kept with its methods because the " +
        "script type is annotated for interfaces and methods.")]
    private static InterfaceMapping MapOf(
        [DynamicallyAccessedMembers(FlowScriptTypes.Members)] Type scriptType,
        Type scriptInterface) => scriptType.GetInterfaceMap(scriptInterface);
}
