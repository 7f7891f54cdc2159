namespace Quill.Flow;

/// <summary>What a node type means to a running flow. Processors are shared and stateless: a visit lives in the context.</summary>
public interface INodeProcessor
{
    /// <summary>Called once when a flow arrives at the node.</summary>
    void Enter<T>(T scriptObj, FlowNodeAsset asset, ref FlowNodeContext context) where T : class;

    /// <summary>Whether the node is finished; when true, <see cref="FlowNodeContext.result"/> names the port to leave by.</summary>
    bool IsDone(FlowNodeAsset asset, ref FlowNodeContext context);
}
