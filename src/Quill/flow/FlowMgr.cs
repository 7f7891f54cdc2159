using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;
using Quill.Engine.Logging;
using Quill.Shell;

namespace Quill.Flow;

/// <summary>
/// The scheduler: starts flows, advances every running flow once per frame (oldest first), and recycles flows that
/// ended or were removed through the pool.
/// </summary>
public sealed class FlowMgr : MonoSingleton<FlowMgr>
{
    private readonly List<Flow> _allFlow = new();
    private readonly FlowPool _pool = new();
    private bool _lockUpdate;
    private readonly ReadOnlyCollection<Flow> _allFlowView;

    public FlowMgr()
    {
        _allFlowView = _allFlow.AsReadOnly();
    }

    /// <summary>The running flows, the newest first.</summary>
    public IReadOnlyList<Flow> AllFlow => _allFlowView;

    public FlowPool Pool => _pool;

    /// <summary>
    /// Starts a flow of script type T. Refused (null, with an error log) during the update pass; errors making or
    /// binding T's asset reach the caller and add nothing.
    /// </summary>
    public Flow<T>? AddFlow<[DynamicallyAccessedMembers(FlowScriptTypes.Members)] T>(string name) where T : class, new()
    {
        if (_lockUpdate)
        {
            Develop.Error("lock情况下无法添加flow");
            return null;
        }
        var flow = _pool.GetFlowByAsset<T>(name);
        flow.Reset();
        _allFlow.Insert(0, flow);
        Develop.Log("AddFlow " + flow.Title);
        return flow;
    }

    /// <summary>
    /// Stops a flow: cancels its waits, cleans its script object and, if it was running, returns it to the pool.
    /// Refused during the update pass. A flow that already ended was returned by the update pass, not again here.
    /// </summary>
    public void RemoveFlow(Flow? flow)
    {
        if (flow == null)
        {
            return;
        }
        if (_lockUpdate)
        {
            Develop.Error("lock情况下无法移除flow");
            return;
        }
        Develop.Log("releaseFlow " + flow.Title);
        flow.OnDispose();
        if (_allFlow.Remove(flow))
        {
            _pool.Release(flow);
        }
    }

    protected override void Update() => UpdateFlows();

    /// <summary>One update pass over every running flow; a failing flow is logged, ended and recycled, the others go on.</summary>
    internal void UpdateFlows()
    {
        if (_lockUpdate)
        {
            return;
        }
        _lockUpdate = true;
        try
        {
            for (var i = _allFlow.Count - 1; i >= 0; i--)
            {
                var flow = _allFlow[i];
                try
                {
                    flow.Update();
                }
                catch (Exception e)
                {
                    Develop.ErrorF("flow excute Error {0} {1} \n{2}", flow, e.Message, e.StackTrace);
                    flow.SetException();
                }
                if (flow.IsEnd)
                {
                    _allFlow.RemoveAt(i);
                    _pool.Release(flow);
                }
            }
        }
        finally
        {
            _lockUpdate = false;
        }
    }

    /// <summary>At quit the running flows are disposed, so no pending wait of theirs runs on.</summary>
    protected override void OnDisposeSingleton()
    {
        foreach (var flow in _allFlow)
        {
            flow.OnDispose();
        }
        _allFlow.Clear();
    }
}
