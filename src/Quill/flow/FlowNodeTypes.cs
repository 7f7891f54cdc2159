namespace Quill.Flow;

/// <summary>The node types of a flow graph.</summary>
public static class FlowNodeTypes
{
    public const string Start = "start";
    public const string Operation = "operation";
    public const string Condition = "condition";
    public const string InputOutput = "inputoutput";
    public const string End = "end";
}
