using Quill.Engine.Logging;
using Quill.Engine.Tasks;
using Quill.Flow;
using static Quill.Tests.Flow.FlowGraphText;

namespace Quill.Tests.Flow;

public class FlowRuntimeTests : TestWorld
{
    private static FlowMgr Mgr => FlowMgr.Instance;

    private static void UseProbeFlow(params string[] body) =>
        FlowConfigs.SetInstance(new FlowConfigs(Text("ProbeScript", Mermaid(body))));

    private static Flow<ProbeScript> Add(string name = "probe") => Mgr.AddFlow<ProbeScript>(name)!;

    private static string? At(Quill.Flow.Flow flow) => flow.CurrentAsset?.name;

    [Theory]
    [InlineData(true, new[] { "Plain", "Check", "Other" }, "Wait")]
    [InlineData(false, new[] { "Plain", "Check", "Quick" }, "Wait")]
    public void Plain_condition_and_completed_async_nodes_are_passed_in_one_frame(bool answer, string[] ran, string restsAt)
    {
        UseProbeFlow("Plain(Go)", "Check{Ask}", "Other[Yes side]", "Quick[No side]", "Wait((Wait))",
            "Plain --> Check", "Check -->|YES| Other --> Wait", "Check -->|NO| Quick --> Wait");
        ProbeScript.CheckAnswer = answer;
        var flow = Add();

        Assert.Empty(ProbeScript.Ran);
        Host.Step(1);

        Assert.Equal(ran, ProbeScript.Ran);
        Assert.Equal(restsAt, At(flow));
        Assert.False(flow.IsEnd);
    }

    [Fact]
    public void An_entry_plain_operation_without_ports_runs_and_ends_the_flow_in_its_first_update()
    {
        UseProbeFlow("Plain(Only)");
        var flow = Add();
        Host.Step(1);

        Assert.Equal(["Plain"], ProbeScript.Ran);
        Assert.True(flow.IsEnd);
        Assert.Empty(Mgr.AllFlow);
        Assert.Equal(1, Mgr.Pool.CachedCount(flow.asset));
    }

    [Fact]
    public void An_async_operation_holds_the_flow_until_its_wait_is_over()
    {
        UseProbeFlow("Slow(Go)", "Plain[After]", "Slow --> Plain");
        var flow = Add();

        Host.Step(30);
        Assert.Equal(["Slow"], ProbeScript.Ran);
        Assert.Equal("Slow", At(flow));

        Host.RunSeconds(1.1f);
        Assert.Equal(["Slow", "Slow done", "Plain"], ProbeScript.Ran);
        Assert.True(flow.IsEnd);
    }

    [Fact]
    public void Removing_a_flow_cancels_its_pending_wait_so_the_rest_of_the_step_never_runs()
    {
        UseProbeFlow("Slow(Go)", "Plain[After]", "Slow --> Plain");
        var flow = Add();
        Host.Step(2);
        var cancel = flow.Script.Cancel!;

        Mgr.RemoveFlow(flow);
        Host.RunSeconds(2f);

        Assert.True(cancel.IsCancellationRequested);
        Assert.Equal(["Slow"], ProbeScript.Ran);
        Assert.Equal(0, FrameTasks.Scheduler.PendingCount);
    }

    [Fact]
    public void A_cancelled_async_operation_never_reports_done()
    {
        var node = new FlowNodeAsset(FlowNodeTypes.Operation, "Slow", "Slow", "Slow", false);
        var processor = ProcessorPool.Get(node)!;
        var context = new FlowNodeContext { task = Task.FromCanceled(new CancellationToken(true)), result = FlowPortNames.DEFAULT };

        Assert.False(processor.IsDone(node, ref context));
        Assert.False(processor.IsDone(node, ref context));
    }

    [Theory]
    [InlineData("SKIP", "RIGHT", "Plain")]
    [InlineData("RIGHT", "SKIP", "Other")]
    [InlineData("RIGHT", "", "Wait")]
    [InlineData("", "SKIP", "Other")]
    [InlineData(null, "RIGHT", "Plain")]
    [InlineData("RIGHT", null, "Wait")]
    public void The_later_of_two_inputs_before_an_update_decides_and_an_empty_one_keeps_waiting(string? first, string? second, string expected)
    {
        UseProbeFlow("Wait((Wait))", "Plain[Right]", "Other[Skip]", "Wait -->|RIGHT| Plain", "Wait -->|SKIP| Other");
        var flow = Add();
        Host.Step(1);

        flow.SetParam(first);
        flow.SetParam(second);
        Host.Step(1);

        if (expected == "Wait")
        {
            Assert.Empty(ProbeScript.Ran);
            Assert.Equal("Wait", At(flow));
        }
        else
        {
            Assert.Equal([expected], ProbeScript.Ran);
            Assert.True(flow.IsEnd);
        }
    }

    [Fact]
    public void An_input_given_during_an_async_step_is_lost()
    {
        UseProbeFlow("Slow(Go)", "Wait((Wait))", "Plain[Right]", "Slow --> Wait", "Wait -->|RIGHT| Plain");
        var flow = Add();
        Host.Step(1);

        flow.SetParam("RIGHT");
        Host.RunSeconds(1.5f);

        Assert.Equal(["Slow", "Slow done"], ProbeScript.Ran);
        Assert.Equal("Wait", At(flow));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_input_whose_port_has_no_arrow_ends_only_that_flow_with_the_error_line()
    {
        UseProbeFlow("Wait((Wait for it))", "Plain[Right]", "Wait -->|RIGHT| Plain");
        var failing = Add("a");
        var other = Add("b");
        Host.Step(1);

        failing.SetParam("SKIP");
        Host.Step(1);

        var error = Assert.Single(Errors);
        Assert.StartsWith("flow excute Error ProbeScript a not find port SKIP node:Wait for it \n", error);
        Assert.True(failing.IsEnd);
        Assert.Equal([other], Mgr.AllFlow);
        Assert.Equal("Wait", At(other));
    }

    [Theory]
    [InlineData("Boom(Go)", new[] { "flow excute Error ProbeScript probe boom \n" })]
    [InlineData("Fail(Go)", new[] { "Excute Task Node Faild Fail(Go)", "flow excute Error ProbeScript probe the operation failed \n" })]
    public void An_operation_that_fails_ends_its_flow_with_the_error_lines(string node, string[] expectedStarts)
    {
        UseProbeFlow(node);
        var flow = Add();
        Host.Step(3);

        Assert.True(flow.IsEnd);
        Assert.Empty(Mgr.AllFlow);
        var errors = Errors.ToList();
        Assert.Equal(expectedStarts.Length, errors.Count);
        for (var i = 0; i < errors.Count; i++)
        {
            Assert.StartsWith(expectedStarts[i], errors[i]);
        }
    }

    [Fact]
    public void A_node_type_outside_the_table_fails_when_the_flow_reaches_it()
    {
        FlowConfigs.SetInstance(new FlowConfigs(Text("ProbeScript",
            Flowchart("s=>start: Go|Plain", "x=>subroutine: Odd|Other", "s->x"))));
        var flow = Add();
        Host.Step(1);

        Assert.Equal(["Plain"], ProbeScript.Ran);
        Assert.True(flow.IsEnd);
        Assert.StartsWith("flow excute Error ProbeScript probe unknown NodeType subroutine \n", Assert.Single(Errors));
    }

    [Fact]
    public void Add_and_remove_are_refused_during_the_update_pass()
    {
        UseProbeFlow("Wait((Wait))", "Hook[Hook]", "Wait -->|GO| Hook --> Wait");
        var other = Add("other");
        var hooked = Add("hooked");
        Quill.Flow.Flow? added = other;
        ProbeScript.OnHook = _ =>
        {
            added = Mgr.AddFlow<ProbeScript>("inner");
            Mgr.RemoveFlow(other);
        };
        Host.Step(1);

        hooked.SetParam("GO");
        Host.Step(1);

        Assert.Null(added);
        Assert.Equal(["lock情况下无法添加flow", "lock情况下无法移除flow"], Errors);
        Assert.Equal([hooked, other], Mgr.AllFlow);
        Assert.False(other.Script.Cancel!.IsCancellationRequested);

        Mgr.RemoveFlow(other);
        Assert.Equal([hooked], Mgr.AllFlow);
    }

    [Fact]
    public void A_flow_that_ended_by_itself_and_is_then_removed_is_disposed_once_and_pooled_once()
    {
        UseProbeFlow("Plain(Only)");
        var ended = Add("first");
        Host.Step(1);
        Assert.True(ended.IsEnd);

        Mgr.RemoveFlow(ended);

        Assert.Equal(1, ProbeScript.CleanUps);
        Assert.Equal(1, Mgr.Pool.CachedCount(ended.asset));
        Assert.Contains("releaseFlow ProbeScript first", Logged.Select(l => l.message));
        var a = Add("a");
        var b = Add("b");
        Assert.NotSame(a, b);
        Assert.Same(ended, a);
        Assert.Equal("a", a.name);
        Assert.Equal(2, ProbeScript.Made);
    }

    [Fact]
    public void A_reused_flow_keeps_its_script_object_and_drops_the_injected_references()
    {
        UseProbeFlow("Wait((Wait))");
        var first = Add("first");
        first.Inject("player one");
        var script = first.Script;
        var firstCancel = script.Cancel!;
        Host.Step(1);

        Mgr.RemoveFlow(first);
        Assert.True(firstCancel.IsCancellationRequested);
        Assert.Null(script.Label);
        Assert.Null(script.Cancel);

        var second = Add("second");
        Assert.Same(first, second);
        Assert.Same(script, second.Script);
        Assert.Equal(1, ProbeScript.Made);
        Assert.Null(script.Label);
        Assert.NotNull(script.Cancel);
        Assert.NotSame(firstCancel, script.Cancel);
        Assert.False(script.Cancel!.IsCancellationRequested);
        Assert.Equal("Wait", At(second));
        Assert.Equal("ProbeScript second", second.Title);
    }

    [Fact]
    public void Inject_fills_the_first_marked_field_whose_type_fits_and_ignores_objects_no_field_takes()
    {
        UseProbeFlow("Wait((Wait))");
        var flow = Add();
        var numbers = new List<int> { 1 };

        flow.Inject("label");
        flow.Inject(numbers);
        flow.Inject(42);
        flow.Inject("second label");

        Assert.Equal("second label", flow.Script.Label);
        Assert.Same(numbers, flow.Script.Numbers);
        Assert.Equal("own", flow.Script.NotInjected);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_input_for_a_non_input_node_is_dropped_silently_and_one_for_an_ended_flow_is_logged()
    {
        UseProbeFlow("Slow(Go)", "Wait((Wait))", "Plain[Done]", "Slow --> Wait", "Wait -->|RIGHT| Plain");
        var flow = Add();
        flow.SetParam("RIGHT");
        Host.RunSeconds(1.5f);
        Assert.Equal("Wait", At(flow));
        Assert.Empty(Errors);

        flow.SetParam("RIGHT");
        Host.Step(1);
        Assert.True(flow.IsEnd);
        flow.SetParam("RIGHT");

        Assert.Equal(["Slow", "Slow done", "Plain"], ProbeScript.Ran);
        Assert.Equal(["currentasset == null set param RIGHT"], Errors);
    }

    [Fact]
    public void An_input_that_is_not_a_string_fails_at_the_caller()
    {
        UseProbeFlow("Wait((Wait))");
        var flow = Add();
        Assert.Throws<InvalidCastException>(() => flow.SetParam(7));
    }

    [Fact]
    public void A_failing_clean_up_is_logged_and_the_removal_goes_on()
    {
        UseProbeFlow("Wait((Wait))");
        var flow = Add("doomed");
        ProbeScript.FailCleanUp = true;

        Mgr.RemoveFlow(flow);

        Assert.Empty(Mgr.AllFlow);
        Assert.Equal(1, Mgr.Pool.CachedCount(flow.asset));
        Assert.StartsWith("回收流程图异常 ProbeScript doomed clean-up failed ", Assert.Single(Errors));
    }

    [Fact]
    public void Adding_and_removing_log_the_flow_title()
    {
        UseProbeFlow("Wait((Wait))");
        var flow = Add("logged");
        Mgr.RemoveFlow(flow);
        Mgr.RemoveFlow(null);

        var lines = Logged.Where(l => l.level == LogLevel.Log).Select(l => l.message).ToList();
        Assert.Equal(["AddFlow ProbeScript logged", "releaseFlow ProbeScript logged"], lines);
    }

    [Fact]
    public void Flows_are_advanced_oldest_first()
    {
        UseProbeFlow("Hook(Go)");
        var order = new List<string>();
        ProbeScript.OnHook = s => order.Add(Mgr.AllFlow.OfType<Flow<ProbeScript>>().First(f => f.Script == s).name);
        Add("one");
        Add("two");
        Add("three");
        Assert.Equal(["three", "two", "one"], Mgr.AllFlow.Select(f => f.name));

        Host.Step(1);

        Assert.Equal(["one", "two", "three"], order);
    }
}
