namespace Quill.Flow;

/// <summary>
/// The flowchart.js notation: node lines <c>name=&gt;type: Title|Method</c>, connection lines
/// <c>a-&gt;b-&gt;c(yes)-&gt;d</c>. Nothing is trimmed; the node type is copied unchecked.
/// </summary>
public sealed class FlowParserFlow : FlowParserBase
{
    private static readonly string[] s_nodeSeparators = ["=>", ":", "|"];
    private static readonly string[] s_arrow = ["->"];
    private static readonly char[] s_segmentSeparators = ['(', ',', ')'];

    public override string OpeningFence => "```flow";

    /// <summary>
    /// The node a connection segment names and the port it leaves by: "NO" for a condition written c(no), "YES" for
    /// any other condition segment, "DEFAULT" for every other node type. A name that matches no node is an error.
    /// </summary>
    public (int index, string port) GetNode(string segment)
    {
        var pieces = segment.Split(s_segmentSeparators, StringSplitOptions.RemoveEmptyEntries);
        var index = IndexOfNode(pieces[0]);
        var node = _allNodes[index];
        if (node.nodeType != FlowNodeTypes.Condition)
        {
            return (index, FlowPortNames.DEFAULT);
        }
        return (index, pieces.Length > 1 && pieces[1] == "no" ? FlowPortNames.NO : FlowPortNames.YES);
    }

    protected override void ParseNode(string line)
    {
        if (!line.Contains("=>", StringComparison.Ordinal))
        {
            return;
        }
        var pieces = line.Split(s_nodeSeparators, StringSplitOptions.RemoveEmptyEntries);
        var method = pieces[3];
        AddNode(new FlowNodeAsset(
            nodeType: pieces[1],
            name: pieces[0],
            title: pieces[2],
            methodName: method.Replace("!", "", StringComparison.Ordinal),
            isAsyncInMd: method.Contains('!')));
    }

    protected override void ParseConnection(string line)
    {
        if (!line.Contains("->", StringComparison.Ordinal))
        {
            return;
        }
        var segments = line.Split(s_arrow, StringSplitOptions.RemoveEmptyEntries);
        var resolved = new (int index, string port)[segments.Length];
        for (var i = 0; i < segments.Length; i++)
        {
            resolved[i] = GetNode(segments[i]);
        }
        for (var i = 0; i + 1 < resolved.Length; i++)
        {
            var source = resolved[i];
            if (!_allConnection[source.index].TryAddPort(source.port, resolved[i + 1].index))
            {
                throw new FormatException("exist samePort " + line);
            }
        }
    }
}
