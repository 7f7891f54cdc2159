namespace Quill.Flow;

/// <summary>
/// The framing shared by both flow notations: a Markdown code block whose first line is the parser's opening fence
/// and whose last line is the closing fence; node lines are read in a first pass, connection lines in a second.
/// An instance reads one text at a time (it keeps the text's nodes meanwhile); each text gets its own.
/// </summary>
public abstract class FlowParserBase : IParser
{
    public const string ClosingFence = "```";

    private static readonly string[] s_lineBreaks = ["\r\n", "\n"];

    protected Type? _scriptType;
    protected string _scriptName = "";
    protected int _entryIndex;
    protected List<FlowNodeAsset> _allNodes = new();
    protected ConnectionsInfo[] _allConnection = [];

    /// <summary>Three grave accents and the notation's word, exactly.</summary>
    public abstract string OpeningFence { get; }

    public FlowAsset Parse(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _scriptType = null;
        _entryIndex = 0;
        _allNodes = new List<FlowNodeAsset>();
        _allConnection = [];
        _scriptName = asset.Name;

        // Only empty lines are dropped: nothing is trimmed, so a line of blanks stays and a blank after a fence fails.
        var lines = asset.Text.Split(s_lineBreaks, StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0] != OpeningFence || lines[^1] != ClosingFence)
        {
            throw new FormatException("format error");
        }
        foreach (var line in lines)
        {
            ParseNode(line);
        }
        _allConnection = new ConnectionsInfo[_allNodes.Count];
        for (var i = 0; i < _allConnection.Length; i++)
        {
            _allConnection[i] = new ConnectionsInfo();
        }
        foreach (var line in lines)
        {
            ParseConnection(line);
        }
        var result = new FlowAsset(_scriptName, _entryIndex, _allNodes, _allConnection);
        CleanUp();
        return result;
    }

    /// <summary>Appends a node; the last "start" node appended is the entry.</summary>
    protected void AddNode(FlowNodeAsset node)
    {
        _allNodes.Add(node);
        if (node.nodeType == FlowNodeTypes.Start)
        {
            _entryIndex = _allNodes.Count - 1;
        }
    }

    /// <summary>The index of the node whose name is exactly <paramref name="name"/>, or -1.</summary>
    protected int IndexOfNode(string name)
    {
        for (var i = 0; i < _allNodes.Count; i++)
        {
            if (string.Equals(_allNodes[i].name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    protected abstract void ParseNode(string line);

    protected abstract void ParseConnection(string line);

    private void CleanUp()
    {
        _scriptType = null;
        _scriptName = "";
        _entryIndex = 0;
        _allNodes = new List<FlowNodeAsset>();
        _allConnection = [];
    }
}
