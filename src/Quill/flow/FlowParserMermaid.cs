namespace Quill.Flow;

/// <summary>
/// The Mermaid flowchart notation: node lines <c>Name(Title)</c> whose bracket shape gives the node type, connection
/// lines <c>A --&gt; B --&gt;|PORT| C</c> whose bar label names the port of the arrow entering a segment.
/// </summary>
public sealed class FlowParserMermaid : FlowParserBase
{
    private static readonly char[] s_brackets = ['{', '(', '[', '}', ']', ')'];
    private static readonly string[] s_arrow = ["-->"];

    public override string OpeningFence => "```mermaid";

    /// <summary>Maps a bracket shape to a node type.</summary>
    public static string GetNodeType(string shape) => shape switch
    {
        "()" => FlowNodeTypes.Start,
        "[]" => FlowNodeTypes.Operation,
        "{}" => FlowNodeTypes.Condition,
        "(())" => FlowNodeTypes.InputOutput,
        "([])" => FlowNodeTypes.End,
        _ => throw new FormatException("GetNodeTypeError " + shape),
    };

    /// <summary>
    /// The node a connection segment names (-1 when none has that name) and the label written before it
    /// ("DEFAULT" without one). The label is kept as written, blanks included.
    /// </summary>
    public (int index, string port) GetNode(string segment)
    {
        var pieces = segment.Trim().Split('|', StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length switch
        {
            1 => (IndexOfNode(pieces[0].Trim()), FlowPortNames.DEFAULT),
            2 => (IndexOfNode(pieces[1].Trim()), pieces[0]),
            _ => throw new FormatException(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "GetNodeError {0} {1} {2}",
                segment,
                pieces.Length,
                string.Join(",", pieces))),
        };
    }

    protected override void ParseNode(string line)
    {
        var pieces = line.Split(s_brackets, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < 2)
        {
            return;
        }
        var written = pieces[0];
        var title = pieces[1];
        var shape = line[written.Length..].Replace(title, "", StringComparison.Ordinal).Trim();
        AddNode(new FlowNodeAsset(
            nodeType: GetNodeType(shape),
            name: written,
            title: title,
            methodName: written.Replace("!", "", StringComparison.Ordinal),
            isAsyncInMd: written.Contains('!')));
    }

    protected override void ParseConnection(string line)
    {
        if (!line.Contains("-->", StringComparison.Ordinal))
        {
            return;
        }
        var segments = line.Split(s_arrow, StringSplitOptions.RemoveEmptyEntries);
        var previous = GetNode(segments[0]).index;
        for (var i = 1; i < segments.Length; i++)
        {
            var (index, port) = GetNode(segments[i]);
            // A source that names no node fails here (index -1); a target that names none is kept as -1.
            if (!_allConnection[previous].TryAddPort(port, index))
            {
                throw new FormatException("exist samePort " + line + " " + port);
            }
            previous = index;
        }
    }
}
