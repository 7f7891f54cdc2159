namespace Quill.Flow;

/// <summary>
/// One box of a flow graph, shared by every flow made from the graph. Binding fills <see cref="methodDelegate"/> and
/// <see cref="asyncMethod"/>; nothing changes it afterwards.
/// </summary>
public sealed class FlowNodeAsset
{
    public FlowNodeAsset(string nodeType, string name, string title, string methodName, bool isAsyncInMd)
    {
        this.nodeType = nodeType;
        this.name = name;
        this.title = title;
        this.methodName = methodName;
        this.isAsyncInMd = isAsyncInMd;
    }

    /// <summary>"start", "operation", "condition", "inputoutput", "end" (the flowchart.js notation lets any text through).</summary>
    public string nodeType { get; }

    /// <summary>The identifier written in the node line; connections name nodes by it.</summary>
    public string name { get; }

    /// <summary>The box text, for diagnostics.</summary>
    public string title { get; }

    /// <summary>The script operation the node runs: the written method text without any "!".</summary>
    public string methodName { get; }

    /// <summary>The written method text held a "!". Recorded only: the bound operation decides.</summary>
    public bool isAsyncInMd { get; }

    /// <summary>The bound operation returns a task.</summary>
    public bool asyncMethod { get; internal set; }

    /// <summary>
    /// The bound operation as an open callable over the script type T: <c>Func&lt;T, Task&gt;</c> or
    /// <c>Func&lt;T, ValueTask&gt;</c> (asynchronous), <c>Func&lt;T, bool&gt;</c> (condition) or <c>Action&lt;T&gt;</c>
    /// (plain). Null until bound and on input nodes.
    /// </summary>
    public Delegate? methodDelegate { get; internal set; }

    public override string ToString() => name + "(" + title + ")";
}
