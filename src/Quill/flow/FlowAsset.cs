using System.Diagnostics.CodeAnalysis;

namespace Quill.Flow;

/// <summary>
/// A parsed flow graph and, once bound (<see cref="Init{T}"/>), its script type. One per script type, shared by all
/// flows of that type; read-only once bound.
/// </summary>
public sealed class FlowAsset
{
    private Type? _scriptType;
    private readonly string _scriptName;
    private readonly int _entryIndex;
    private readonly List<FlowNodeAsset> _allNodes;
    private readonly ConnectionsInfo[] _allConnection;

    public FlowAsset(string scriptName, int entryIndex, List<FlowNodeAsset> nodes, ConnectionsInfo[] connections)
    {
        _scriptName = scriptName;
        _entryIndex = entryIndex;
        _allNodes = nodes;
        _allConnection = connections;
    }

    /// <summary>The bound script type; null before binding.</summary>
    public Type? ScriptType => _scriptType;

    /// <summary>The name of the text asset, which is also the script type's name.</summary>
    public string ScriptName => _scriptName;

    public int EntryIndex => _entryIndex;

    public IReadOnlyList<FlowNodeAsset> AllNodes => _allNodes;

    public IReadOnlyList<ConnectionsInfo> AllConnection => _allConnection;

    /// <summary>Every node is bound; only a bound asset makes flows.</summary>
    public bool IsInited { get; private set; }

    /// <summary>Builds T's graph from its text in <see cref="FlowConfigs"/> and, when asked, binds it to T.</summary>
    public static FlowAsset Create<[DynamicallyAccessedMembers(FlowScriptTypes.Members)] T>(bool needInit)
        where T : class, new()
    {
        var text = FlowConfigs.GetInstance().GetAsset<T>()
            ?? throw new InvalidOperationException($"{FlowConfigs.CONFIG_NAME} holds no flow text for script type {typeof(T).Name}");
        var asset = CreateByAsset(text);
        if (needInit)
        {
            asset.Init<T>();
        }
        return asset;
    }

    /// <summary>An unbound graph: a text opening with the Mermaid fence goes to the Mermaid parser, any other to the flowchart.js one.</summary>
    public static FlowAsset CreateByAsset(TextAsset text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // a parser per text: a parser keeps the text's nodes while it reads, and texts are read on several threads
        // (tests run in parallel)
        var mermaid = new FlowParserMermaid();
        IParser parser = text.Text.StartsWith(mermaid.OpeningFence, StringComparison.Ordinal) ? mermaid : new FlowParserFlow();
        return parser.Parse(text);
    }

    /// <summary>The script type registered under <paramref name="name"/>, or null.</summary>
    public static Type? ParseScriptType(string name) => FlowScriptTypes.Find(name);

    /// <summary>
    /// Binds every node except input nodes to T's implementation of the operation of <c>I_&lt;name&gt;</c> that the
    /// node names. A missing or ill-fitting operation fails with a message naming the node and the operation and
    /// leaves the asset unbound.
    /// </summary>
    public void Init<[DynamicallyAccessedMembers(FlowScriptTypes.Members)] T>() where T : class
    {
        if (IsInited)
        {
            return;
        }
        var type = ParseScriptType(_scriptName)
            ?? throw new InvalidOperationException(
                $"no flow script type named {_scriptName}; script types are listed with [assembly: FlowScript(typeof(...))]");
        if (type != typeof(T))
        {
            throw new InvalidOperationException(
                $"flow {_scriptName} belongs to script type {type.FullName}, not {typeof(T).FullName}");
        }
        var operations = FlowBinding.OperationsOf<T>(_scriptName);
        var bound = new (bool async, Delegate callable)?[_allNodes.Count];
        for (var i = 0; i < _allNodes.Count; i++)
        {
            var node = _allNodes[i];
            if (node.nodeType != FlowNodeTypes.InputOutput)
            {
                bound[i] = FlowBinding.Bind<T>(_scriptName, node, operations);
            }
        }
        for (var i = 0; i < _allNodes.Count; i++)
        {
            if (bound[i] is { } b)
            {
                _allNodes[i].asyncMethod = b.async;
                _allNodes[i].methodDelegate = b.callable;
            }
        }
        _scriptType = type;
        IsInited = true;
    }

    public override string ToString() => _scriptName;
}
