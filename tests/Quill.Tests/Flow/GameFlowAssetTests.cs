using Quill.Flow;
using Quill.Round;
using Quill.Tests.Support;
using static Quill.Tests.Flow.FlowGraphText;

namespace Quill.Tests.Flow;

/// <summary>The game's two flow texts as shipped: they parse, bind to their script types and have the required arrows.</summary>
public class GameFlowAssetTests : TestWorld
{
    private static readonly string s_fixtures = Path.Combine(RepositoryFolder.Root, "tests", "Quill.Tests", "Flow", "Fixtures");

    public static TheoryData<string, string, string[]> Graphs => new()
    {
        {
            "GameFlow", "OnInit",
            [
                "OnInit -DEFAULT-> OnStart",
                "OnStart -DEFAULT-> WaitTimeout",
                "WaitTimeout -TIMEOUT-> OnEnd",
            ]
        },
        {
            "DrawFlow", "OnStart",
            [
                "OnStart -DEFAULT-> OnLoadNextPic",
                "OnLoadNextPic -DEFAULT-> WaitDraw",
                "WaitDraw -RIGHT-> OnDrawRight",
                "OnDrawRight -DEFAULT-> OnLoadNextPic",
                "WaitDraw -CLEAR-> OnClearDraw",
                "OnClearDraw -DEFAULT-> WaitDraw",
                "WaitDraw -SKIP-> OnSkip",
                "OnSkip -DEFAULT-> WaitDraw",
                "WaitDraw -TIMEOUT-> OnDie",
                "OnDie -DEFAULT-> WaitReborn",
                "WaitReborn -REBORN-> OnLoadNextPic",
                "WaitReborn -GODIE-> OnEnd",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void The_shipped_flow_has_the_required_entry_and_arrows(string script, string entry, string[] arrows)
    {
        var text = FlowConfigs.GetInstance().allFlows.Single(t => t.Name == script);
        Assert.StartsWith("```mermaid", text.Text, StringComparison.Ordinal);

        var graph = FlowAsset.CreateByAsset(text);

        Assert.Equal(entry, graph.AllNodes[graph.EntryIndex].name);
        Assert.Equal(arrows.Order(), Ports(graph).Order());
        Assert.All(graph.AllNodes.Where(n => n.name.StartsWith("Wait", StringComparison.Ordinal)),
            n => Assert.Equal(FlowNodeTypes.InputOutput, n.nodeType));
        Assert.All(graph.AllNodes.Where(n => !n.name.StartsWith("Wait", StringComparison.Ordinal)),
            n => Assert.NotEqual(FlowNodeTypes.InputOutput, n.nodeType));
    }

    [Fact]
    public void Flow_texts_read_on_several_threads_at_once_each_give_the_whole_graph()
    {
        var text = FlowConfigs.GetInstance().allFlows.Single(t => t.Name == "DrawFlow");
        var alone = Describe(FlowAsset.CreateByAsset(text));

        var graphs = Enumerable.Range(0, 8).AsParallel().WithDegreeOfParallelism(8)
            .SelectMany(_ => Enumerable.Range(0, 200).Select(_ => Describe(FlowAsset.CreateByAsset(text))))
            .ToList();

        Assert.All(graphs, graph => Assert.Equal(alone, graph));
    }

    [Fact]
    public void Both_shipped_flows_bind_to_their_script_types()
    {
        var game = FlowAsset.Create<GameFlow>(true);
        var draw = FlowAsset.Create<DrawFlow>(true);

        Assert.True(game.IsInited);
        Assert.True(draw.IsInited);
        Assert.Equal(typeof(GameFlow), game.ScriptType);
        Assert.Equal(typeof(DrawFlow), draw.ScriptType);
        Assert.Equal(
            ["OnInit", "OnStart"],
            game.AllNodes.Where(n => n.asyncMethod).Select(n => n.methodName));
        Assert.Equal(
            ["OnStart", "OnLoadNextPic", "OnDrawRight"],
            draw.AllNodes.Where(n => n.asyncMethod).Select(n => n.methodName));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Both_shipped_flows_start_through_the_scheduler()
    {
        var game = FlowMgr.Instance.AddFlow<GameFlow>("gameFlow");
        var draw = FlowMgr.Instance.AddFlow<DrawFlow>("drawFlow - Ann");

        Assert.NotNull(game);
        Assert.NotNull(draw);
        Assert.Equal("GameFlow gameFlow", game.Title);
        Assert.Equal("DrawFlow drawFlow - Ann", draw.Title);
        Assert.Equal("OnInit", game.CurrentAsset?.name);
        Assert.Equal("OnStart", draw.CurrentAsset?.name);
    }

    [Fact]
    public void The_flowchart_js_rendering_of_the_game_flow_gives_the_same_graph_except_the_input_port_it_cannot_name()
    {
        var mermaid = FlowAsset.CreateByAsset(FlowConfigs.GetInstance().allFlows.Single(t => t.Name == "GameFlow"));
        var flowchart = FlowAsset.CreateByAsset(new TextAsset("GameFlow", File.ReadAllText(Path.Combine(s_fixtures, "GameFlow.flow"))));

        var expected = Describe(mermaid, trimTitles: true)
            .Select(line => line == "WaitTimeout -TIMEOUT-> OnEnd" ? "WaitTimeout -DEFAULT-> OnEnd" : line);
        Assert.Equal(expected, Describe(flowchart, trimTitles: true));
    }

    [Fact]
    public void The_flowchart_js_rendering_of_the_draw_flow_cannot_name_the_input_ports_and_is_rejected()
    {
        var text = new TextAsset("DrawFlow", File.ReadAllText(Path.Combine(s_fixtures, "DrawFlow.flow")));

        var error = Assert.Throws<FormatException>(() => FlowAsset.CreateByAsset(text));

        Assert.Equal("exist samePort WaitDraw->OnClearDraw->WaitDraw", error.Message);
    }

    [Fact]
    public void The_flowchart_js_rendering_of_the_draw_flow_has_the_same_boxes()
    {
        var mermaid = FlowAsset.CreateByAsset(FlowConfigs.GetInstance().allFlows.Single(t => t.Name == "DrawFlow"));
        var nodeLines = File.ReadAllLines(Path.Combine(s_fixtures, "DrawFlow.flow")).Where(l => !l.Contains("->", StringComparison.Ordinal));
        var boxes = FlowAsset.CreateByAsset(new TextAsset("DrawFlow", string.Join("\n", nodeLines)));

        Assert.Equal(
            Describe(mermaid, trimTitles: true).Where(l => !l.Contains("->", StringComparison.Ordinal)),
            Describe(boxes, trimTitles: true));
    }
}
