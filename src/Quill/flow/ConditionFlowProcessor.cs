namespace Quill.Flow;

/// <summary>Condition nodes: ask the bound condition once and leave in the same frame by "YES" or "NO".</summary>
public sealed class ConditionFlowProcessor : INodeProcessor
{
    public void Enter<T>(T scriptObj, FlowNodeAsset asset, ref FlowNodeContext context) where T : class =>
        context.result = ((Func<T, bool>)asset.methodDelegate!)(scriptObj) ? FlowPortNames.YES : FlowPortNames.NO;

    public bool IsDone(FlowNodeAsset asset, ref FlowNodeContext context) => true;
}
