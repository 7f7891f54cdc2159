using Quill.Flow;
using static Quill.Tests.Flow.FlowGraphText;

namespace Quill.Tests.Flow;

public class FlowParserTests
{
    private const string MermaidBody = "flowchart TD\nA(Go)\nB[Work]\nA --> B";
    private const string FlowBody = "a=>start: Go|A\nb=>operation: Work|B\na->b";

    public static TheoryData<string, bool> Framings => new()
    {
        { "```mermaid\n" + MermaidBody + "\n```", true },
        { "```mermaid\r\n" + MermaidBody.Replace("\n", "\r\n") + "\r\n```\r\n", true },
        { "```mermaid\n\n\n" + MermaidBody + "\n\n```\n\n", true },
        { "```mermaid\n" + MermaidBody + "\n```\n ", false },
        { "```mermaid \n" + MermaidBody + "\n```", false },
        { "```mermaid\n" + MermaidBody + "\n``` ", false },
        { "```Mermaid\n" + MermaidBody + "\n```", false },
        { "```mermaid\n" + MermaidBody, false },
        { "```mermaid", false },
        { "", false },
        { "```flow\n" + FlowBody + "\n```", true },
        { "```flow\r\n" + FlowBody.Replace("\n", "\r\n") + "\r\n```", true },
        { "```flow\n" + FlowBody + "\n```\t", false },
        { " ```flow\n" + FlowBody + "\n```", false },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void Framing_needs_exact_fences_and_ignores_only_empty_lines(string text, bool parses)
    {
        var asset = Text("Probe", text);
        if (parses)
        {
            var graph = FlowAsset.CreateByAsset(asset);
            Assert.Equal(2, graph.AllNodes.Count);
            Assert.Equal("Probe", graph.ScriptName);
        }
        else
        {
            var error = Assert.Throws<FormatException>(() => FlowAsset.CreateByAsset(asset));
            Assert.Equal("format error", error.Message);
        }
    }

    [Fact]
    public void Carriage_return_line_feed_gives_the_same_graph_as_line_feed()
    {
        var lf = Mermaid("flowchart TD", "A(Go)", "B{Ask}", "C((Wait))", "A --> B", "B -->|YES| C", "B -->|NO| A", "C -->|RIGHT| A");
        var crlf = lf.Replace("\n", "\r\n");
        Assert.Equal(Describe(FlowAsset.CreateByAsset(Text("P", lf))), Describe(FlowAsset.CreateByAsset(Text("P", crlf))));

        var flowLf = Flowchart("s=>start: Go|A", "c=>condition: Ask|B", "s->c", "c(yes)->s", "c(no)->c");
        Assert.Equal(
            Describe(FlowAsset.CreateByAsset(Text("P", flowLf))),
            Describe(FlowAsset.CreateByAsset(Text("P", flowLf.Replace("\n", "\r\n")))));
    }

    public static TheoryData<string, string> MermaidNodeLines => new()
    {
        { "A(Go)", "0 start [A] [Go] A" },
        { "B[Do the work]", "0 operation [B] [Do the work] B" },
        { "C{Is it so?}", "0 condition [C] [Is it so?] C" },
        { "D((Wait here))", "0 inputoutput [D] [Wait here] D" },
        { "E([Stop])", "0 end [E] [Stop] E" },
        { "Load!Next!(Go)", "0 start [Load!Next!] [Go] LoadNext !" },
        { "F[ padded ]", "0 operation [F] [ padded ] F" },
        { "  G[Indented]", "0 operation [  G] [Indented]   G" },
        { "H[Title]  ", "0 operation [H] [Title] H" },
    };

    [Theory]
    [MemberData(nameof(MermaidNodeLines))]
    public void Mermaid_node_lines(string line, string expected)
    {
        var graph = FlowAsset.CreateByAsset(Text("P", Mermaid("flowchart LR", line)));
        Assert.Equal(["entry 0", expected], Describe(graph));
    }

    [Theory]
    [InlineData("H[[Sub]]", "GetNodeTypeError [[]]")]
    [InlineData("A[Box] --> B", "GetNodeTypeError [] --> B")]
    [InlineData("K(Round]", "GetNodeTypeError (]")]
    [InlineData("J{{Hex}}", "GetNodeTypeError {{}}")]
    public void Mermaid_shapes_outside_the_five_node_types_fail(string line, string message)
    {
        var error = Assert.Throws<FormatException>(() => FlowAsset.CreateByAsset(Text("P", Mermaid(line))));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Mermaid_lines_without_a_box_shape_are_not_nodes()
    {
        var graph = FlowAsset.CreateByAsset(Text("P", Mermaid("flowchart TD", "   ", "A --> B", "%% a note", "A(Go)")));
        Assert.Equal(["entry 0", "0 start [A] [Go] A", "A -DEFAULT-> -1"], Describe(graph));
    }

    public static TheoryData<string[], string[]> MermaidConnections => new()
    {
        { ["A --> B --> C"], ["A -DEFAULT-> B", "B -DEFAULT-> C"] },
        { ["W -->|RIGHT| A", "W -->|SKIP| B"], ["W -RIGHT-> A", "W -SKIP-> B"] },
        { ["W -->| RIGHT | A"], ["W - RIGHT -> A"] },
        { ["W-->|TIMEOUT|C"], ["W -TIMEOUT-> C"] },
        { ["|IGNORED| A --> B"], ["A -DEFAULT-> B"] },
        { ["A --> Nowhere"], ["A -DEFAULT-> -1"] },
        { ["C --> A", "W -->|RIGHT| B --> C"], ["B -DEFAULT-> C", "C -DEFAULT-> A", "W -RIGHT-> B"] },
        { ["Nowhere -->"], [] },
    };

    [Theory]
    [MemberData(nameof(MermaidConnections))]
    public void Mermaid_connection_lines(string[] arrows, string[] expectedPorts)
    {
        var graph = FlowAsset.CreateByAsset(Text("P", Mermaid(["flowchart TD", "A(Go)", "B[Work]", "C[More]", "W((Wait))", .. arrows])));
        Assert.Equal(expectedPorts.Order(), Ports(graph).Order());
    }

    [Theory]
    [InlineData("A --> B\nA --> C", typeof(FormatException), "exist samePort A --> C DEFAULT")]
    [InlineData("W -->|RIGHT| A\nW -->|RIGHT| B", typeof(FormatException), "exist samePort W -->|RIGHT| B RIGHT")]
    [InlineData("A -->|X|Y| B", typeof(FormatException), "GetNodeError |X|Y| B 3 X,Y, B")]
    [InlineData("A -->   --> B", typeof(FormatException), "GetNodeError     0 ")]
    [InlineData("Nowhere --> A", typeof(IndexOutOfRangeException), null)]
    [InlineData("A --> Nowhere --> B", typeof(IndexOutOfRangeException), null)]
    public void Mermaid_connection_errors(string arrows, Type errorType, string? message)
    {
        var text = Mermaid("A(Go)", "B[Work]", "C[More]", "W((Wait))", arrows);
        var error = Assert.Throws(errorType, () => FlowAsset.CreateByAsset(Text("P", text)));
        if (message != null)
        {
            Assert.Equal(message, error.Message);
        }
    }

    [Fact]
    public void Mermaid_indented_nodes_keep_their_blanks_and_connections_cannot_reach_them()
    {
        var text = Mermaid("  A(Go)", "  B[Work]", "  A --> B");
        Assert.Throws<IndexOutOfRangeException>(() => FlowAsset.CreateByAsset(Text("P", text)));
        var graph = FlowAsset.CreateByAsset(Text("P", Mermaid("  A(Go)", "  B[Work]")));
        Assert.Equal("  A", graph.AllNodes[0].name);
    }

    public static TheoryData<string, string> FlowNodeLines => new()
    {
        { "a=>operation: Do it|Work", "0 operation [a] [ Do it] Work" },
        { "a=>start: Go|Load!", "0 start [a] [ Go] Load !" },
        { "a=>subroutine: Odd type|Work", "0 subroutine [a] [ Odd type] Work" },
        { "a=>inputoutput: Wait|Wait|extra", "0 inputoutput [a] [ Wait] Wait" },
        { "a=>end:Stop|Work ", "0 end [a] [Stop] Work " },
        { "a=> condition: Ask|Check", "0  condition [a] [ Ask] Check" },
    };

    [Theory]
    [MemberData(nameof(FlowNodeLines))]
    public void Flowchart_node_lines_are_not_trimmed_and_types_are_unchecked(string line, string expected)
    {
        var graph = FlowAsset.CreateByAsset(Text("P", Flowchart(line)));
        Assert.Equal(["entry 0", expected], Describe(graph));
    }

    [Theory]
    [InlineData("a=>start: Go")]
    [InlineData("a=>start")]
    [InlineData("a=>|M")]
    public void Flowchart_node_line_with_fewer_than_four_pieces_fails(string line)
    {
        Assert.Throws<IndexOutOfRangeException>(() => FlowAsset.CreateByAsset(Text("P", Flowchart(line))));
    }

    public static TheoryData<string[], string[]> FlowConnections => new()
    {
        { ["s->o->c"], ["o -DEFAULT-> c", "s -DEFAULT-> o"] },
        { ["c(yes)->s", "c(no)->o"], ["c -NO-> o", "c -YES-> s"] },
        { ["c(yes, right)->s", "c(no,left)->o"], ["c -NO-> o", "c -YES-> s"] },
        { ["o(right)->s"], ["o -DEFAULT-> s"] },
        { ["c( no)->s", "c(no)->o"], ["c -NO-> o", "c -YES-> s"] },
    };

    [Theory]
    [MemberData(nameof(FlowConnections))]
    public void Flowchart_connection_lines(string[] arrows, string[] expectedPorts)
    {
        var lines = new List<string> { "s=>start: Go|A", "o=>operation: Work|B", "c=>condition: Ask|C" };
        lines.AddRange(arrows);
        var graph = FlowAsset.CreateByAsset(Text("P", Flowchart([.. lines])));
        Assert.Equal(expectedPorts.Order(), Ports(graph).Order());
    }

    [Theory]
    [InlineData("c(yes)->s\nc->o", typeof(FormatException), "exist samePort c->o")]
    [InlineData("c->s\nc(NO)->o", typeof(FormatException), "exist samePort c(NO)->o")]
    [InlineData("s->o\ns->c", typeof(FormatException), "exist samePort s->c")]
    [InlineData("s->nowhere", typeof(ArgumentOutOfRangeException), null)]
    [InlineData("s -> o", typeof(ArgumentOutOfRangeException), null)]
    public void Flowchart_connection_errors(string arrows, Type errorType, string? message)
    {
        var text = Flowchart("s=>start: Go|A", "o=>operation: Work|B", "c=>condition: Ask|C", arrows);
        var error = Assert.Throws(errorType, () => FlowAsset.CreateByAsset(Text("P", text)));
        if (message != null)
        {
            Assert.Equal(message, error.Message);
        }
    }

    [Theory]
    [InlineData(true, "A[One]\nB(Two)\nC[Three]\nD(Four)", 3)]
    [InlineData(true, "A[One]\nB[Two]", 0)]
    [InlineData(false, "a=>operation: One|A\nb=>start: Two|B\nc=>start: Three|C\nd=>end: Four|D", 2)]
    [InlineData(false, "a=>operation: One|A\nb=>end: Two|B", 0)]
    public void The_last_start_node_is_the_entry_else_node_zero(bool mermaid, string body, int entry)
    {
        var text = mermaid ? Mermaid(body.Split('\n')) : Flowchart(body.Split('\n'));
        Assert.Equal(entry, FlowAsset.CreateByAsset(Text("P", text)).EntryIndex);
    }

    [Fact]
    public void Parser_state_does_not_leak_from_a_failed_parse_into_the_next()
    {
        Assert.Throws<FormatException>(() => FlowAsset.CreateByAsset(Text("Bad", Mermaid("A(Go)", "B[[Sub]]"))));
        var graph = FlowAsset.CreateByAsset(Text("Good", Mermaid("X[Only]")));
        Assert.Equal(["entry 0", "0 operation [X] [Only] X"], Describe(graph));
        Assert.Equal("Good", graph.ScriptName);
        Assert.False(graph.IsInited);
        Assert.Null(graph.ScriptType);
        Assert.Null(graph.AllNodes[0].methodDelegate);
    }

    [Theory]
    [InlineData("()", "start")]
    [InlineData("[]", "operation")]
    [InlineData("{}", "condition")]
    [InlineData("(())", "inputoutput")]
    [InlineData("([])", "end")]
    public void GetNodeType_maps_the_five_shapes(string shape, string type)
    {
        Assert.Equal(type, FlowParserMermaid.GetNodeType(shape));
    }
}
