using System.Diagnostics.CodeAnalysis;

namespace Quill.Flow;

/// <summary>
/// The bound asset of each script type, made on first request, and per asset a first-in-first-out queue of finished
/// flows kept for reuse with their script objects. A flow stands at most once in the queues.
/// </summary>
public sealed class FlowPool
{
    private readonly Dictionary<Type, FlowAsset> _dicAssetFlowTemplate = new();
    private readonly Dictionary<FlowAsset, Queue<Flow>> _dicCachedFlow = new();

    /// <summary>
    /// A flow of script type T named <paramref name="name"/>: the oldest queued one, else a new one. Making or
    /// binding T's asset may fail; then nothing is stored and the next request tries again.
    /// </summary>
    public Flow<T> GetFlowByAsset<[DynamicallyAccessedMembers(FlowScriptTypes.Members)] T>(string name)
        where T : class, new()
    {
        if (!_dicAssetFlowTemplate.TryGetValue(typeof(T), out var asset))
        {
            asset = FlowAsset.Create<T>(true);
            _dicAssetFlowTemplate[typeof(T)] = asset;
        }
        if (_dicCachedFlow.TryGetValue(asset, out var queue) && queue.TryDequeue(out var cached))
        {
            cached.InPool = false;
            cached.SetName(name);
            return (Flow<T>)cached;
        }
        return Flow<T>.Instantiate(asset, name);
    }

    /// <summary>Queues a finished flow for reuse; a flow already queued is not queued again.</summary>
    public void Release(Flow flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        if (flow.InPool)
        {
            return;
        }
        if (!_dicCachedFlow.TryGetValue(flow.asset, out var queue))
        {
            queue = new Queue<Flow>();
            _dicCachedFlow[flow.asset] = queue;
        }
        queue.Enqueue(flow);
        flow.InPool = true;
    }

    /// <summary>Flows queued for reuse of an asset (diagnostics, tests).</summary>
    public int CachedCount(FlowAsset asset) => _dicCachedFlow.TryGetValue(asset, out var queue) ? queue.Count : 0;
}
