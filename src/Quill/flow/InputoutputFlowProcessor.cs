namespace Quill.Flow;

/// <summary>Input nodes: run nothing and wait until an input from outside names the port to leave by.</summary>
public sealed class InputoutputFlowProcessor : INodeProcessor
{
    public void Enter<T>(T scriptObj, FlowNodeAsset asset, ref FlowNodeContext context) where T : class
    {
    }

    public bool IsDone(FlowNodeAsset asset, ref FlowNodeContext context) => !string.IsNullOrEmpty(context.result);

    /// <summary>Stores an input (a port name, or nothing) as the node's result; a later input replaces an earlier one.</summary>
    public void SetInput(object? o, ref FlowNodeContext context) => context.result = (string?)o;
}
