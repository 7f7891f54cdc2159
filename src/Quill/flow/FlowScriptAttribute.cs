namespace Quill.Flow;

/// <summary>
/// Lists a flow script type of an assembly, e.g. <c>[assembly: FlowScript(typeof(GameFlow))]</c>. Flow texts name
/// their script type by its class name; the names are resolved through these entries rather than by searching the
/// assemblies, so the lookup keeps working when unused types are trimmed away.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class FlowScriptAttribute : Attribute
{
    public FlowScriptAttribute(Type scriptType)
    {
        ScriptType = scriptType ?? throw new ArgumentNullException(nameof(scriptType));
    }

    public Type ScriptType { get; }
}
