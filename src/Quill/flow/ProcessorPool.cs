namespace Quill.Flow;

/// <summary>The shared processor of each node type.</summary>
public static class ProcessorPool
{
    // Declared first: static fields are initialised in text order and the table refers to it.
    internal static InputoutputFlowProcessor Inputoutput { get; } = new();

    private static readonly Dictionary<string, INodeProcessor> _dicProcessors = MakeTable();

    /// <summary>The processor of the node's type; null for no node. A type outside the table fails.</summary>
    public static INodeProcessor? Get(FlowNodeAsset? asset)
    {
        if (asset == null)
        {
            return null;
        }
        if (_dicProcessors.TryGetValue(asset.nodeType, out var processor))
        {
            return processor;
        }
        throw new InvalidOperationException("unknown NodeType " + asset.nodeType);
    }

    private static Dictionary<string, INodeProcessor> MakeTable()
    {
        var normal = new NormalFlowProcessor();
        return new Dictionary<string, INodeProcessor>(StringComparer.Ordinal)
        {
            [FlowNodeTypes.Start] = normal,
            [FlowNodeTypes.End] = normal,
            [FlowNodeTypes.Operation] = normal,
            [FlowNodeTypes.InputOutput] = Inputoutput,
            [FlowNodeTypes.Condition] = new ConditionFlowProcessor(),
        };
    }
}
