using Quill.Engine.Logging;
using Quill.Shell;

namespace Quill.Flow;

/// <summary>
/// A running flow: a bound graph, the node it sits on, and a cancellation source made anew at every start and
/// cancelled when the flow is disposed. Advanced by <see cref="FlowMgr"/> once per frame.
/// </summary>
public abstract class Flow
{
    protected int _currentIndex;
    protected FlowNodeContext _context;
    protected CancellationTokenSource? _destroyCancellation;

    protected Flow(FlowAsset asset, string name)
    {
        this.asset = asset;
        this.name = name;
        _currentIndex = asset.EntryIndex;
    }

    public FlowAsset asset { get; }

    /// <summary>The instance name given by the creator.</summary>
    public string name { get; private set; }

    public bool IsEnd { get; protected set; }

    /// <summary>The node the flow sits on; null once it ran out of nodes.</summary>
    public FlowNodeAsset? CurrentAsset =>
        _currentIndex >= 0 && _currentIndex < asset.AllNodes.Count ? asset.AllNodes[_currentIndex] : null;

    /// <summary>The script name, a blank and the instance name.</summary>
    public string Title => asset.ScriptName + " " + name;

    public abstract object ScriptObj { get; }

    /// <summary>True while the flow stands in its asset's reuse queue.</summary>
    internal bool InPool { get; set; }

    public void SetName(string flowName) => name = flowName;

    /// <summary>Marks the flow ended (it failed).</summary>
    public void SetException() => IsEnd = true;

    /// <summary>(Re)starts at the entry node with a new cancellation source, handed to the script object.</summary>
    public void Reset()
    {
        IsEnd = false;
        _context = default;
        _currentIndex = asset.EntryIndex;
        _destroyCancellation = new CancellationTokenSource();
        Inject(_destroyCancellation);
    }

    /// <summary>
    /// Hands an object to the script object: the first field marked <see cref="FlowNeedInjectAttribute"/>, in
    /// declaration order, whose declared type accepts it. Nothing happens when none does.
    /// </summary>
    public abstract void Inject(object o);

    /// <summary>Gives the current node an input (a port name). Only an input node takes it; other nodes drop it.</summary>
    public void SetParam(object? o)
    {
        var current = CurrentAsset;
        if (current == null)
        {
            Develop.ErrorF("currentasset == null set param {0}", o);
            return;
        }
        if (current.nodeType == FlowNodeTypes.InputOutput)
        {
            ProcessorPool.Inputoutput.SetInput(o, ref _context);
        }
    }

    /// <summary>
    /// Whether an input naming <paramref name="port"/> would be taken now: the flow rests on an input node that has
    /// that port and no input is waiting there yet (a second one would replace the first).
    /// </summary>
    public bool TakesInput(string port)
    {
        var current = CurrentAsset;
        if (IsEnd || current == null || current.nodeType != FlowNodeTypes.InputOutput || !string.IsNullOrEmpty(_context.result))
        {
            return false;
        }
        foreach (var p in asset.AllConnection[_currentIndex].ports)
        {
            if (string.Equals(p.portName, port, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The node that port <paramref name="result"/> of node <paramref name="index"/> leads to; -1 ends the flow.</summary>
    public int GetNextNode(int index, string? result)
    {
        if (index < 0 || index >= asset.AllNodes.Count)
        {
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "out of range {0}", index));
        }
        var ports = asset.AllConnection[index].ports;
        if (ports.Count == 0)
        {
            return -1;
        }
        for (var i = 0; i < ports.Count; i++)
        {
            if (string.Equals(ports[i].portName, result, StringComparison.Ordinal))
            {
                return ports[i].nextIndex;
            }
        }
        throw new InvalidOperationException("not find port " + result + " node:" + asset.AllNodes[index].title);
    }

    /// <summary>Advances the flow through every node that finishes at once; rests on a node that waits.</summary>
    public abstract void Update();

    /// <summary>Cancels the pending waits of this run and cleans the script object; clean-up errors are logged.</summary>
    public virtual void OnDispose()
    {
        var cancellation = _destroyCancellation;
        _destroyCancellation = null;
        try
        {
            cancellation?.Cancel();
        }
        catch (Exception e)
        {
            // A callback registered on the token failed; the remaining ones ran, the removal goes on.
            Develop.Exception(e);
        }
        try
        {
            ((ICleanUp)ScriptObj).CleanUp();
        }
        catch (Exception e)
        {
            Develop.Error("回收流程图异常 " + Title + " " + e.Message + " " + e.StackTrace);
        }
    }

    public override string ToString() => Title;
}
