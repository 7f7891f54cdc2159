using Quill.Flow;
using static Quill.Tests.Flow.FlowGraphText;

namespace Quill.Tests.Flow;

public class FlowBindingTests : TestWorld
{
    public static TheoryData<string, string> UnfitNodes => new()
    {
        { "Missing[Gone]", "flow UnfitScript: node \"Missing\" runs operation \"Missing\", which I_UnfitScript does not declare" },
        { "CleanUp[Clean]", "flow UnfitScript: node \"CleanUp\" runs operation \"CleanUp\", which I_UnfitScript does not declare" },
        { "Quick{Ask}", "flow UnfitScript: node \"Quick\" (condition) cannot run operation \"Quick\": condition nodes need an operation returning bool, it returns Task" },
        { "Plain{Ask}", "flow UnfitScript: node \"Plain\" (condition) cannot run operation \"Plain\": condition nodes need an operation returning bool, it returns Void" },
        { "Check[Do]", "flow UnfitScript: node \"Check\" (operation) cannot run operation \"Check\": operation nodes need an operation returning nothing or a Task, it returns Boolean" },
        { "Count([Stop])", "flow UnfitScript: node \"Count\" (end) cannot run operation \"Count\": end nodes need an operation returning nothing or a Task, it returns Int32" },
        { "Takes(Go)", "flow UnfitScript: node \"Takes\" (start) cannot run operation \"Takes\": it takes arguments" },
    };

    [Theory]
    [MemberData(nameof(UnfitNodes))]
    public void Binding_names_the_node_and_operation_that_is_missing_or_does_not_fit(string node, string message)
    {
        var asset = FlowAsset.CreateByAsset(Text("UnfitScript", Mermaid("Plain(Go)", "Wait((Any name))", node, "Plain --> Wait")));

        var error = Assert.Throws<InvalidOperationException>(() => asset.Init<UnfitScript>());

        Assert.Equal(message, error.Message);
        Assert.False(asset.IsInited);
        Assert.All(asset.AllNodes, n => Assert.Null(n.methodDelegate));
        Assert.Throws<InvalidOperationException>(() => Flow<UnfitScript>.Instantiate(asset, "x"));
    }

    [Fact]
    public void Binding_gives_each_node_the_callable_of_its_kind_and_leaves_input_nodes_unbound()
    {
        var asset = FlowAsset.CreateByAsset(Text("UnfitScript",
            Mermaid("Quick(Go)", "Check{Ask}", "Plain[Do]", "Wait((Wait))", "Quick --> Check", "Check -->|YES| Plain --> Wait")));

        asset.Init<UnfitScript>();

        Assert.True(asset.IsInited);
        Assert.Equal(typeof(UnfitScript), asset.ScriptType);
        Assert.IsType<Func<UnfitScript, Task>>(asset.AllNodes[0].methodDelegate);
        Assert.True(asset.AllNodes[0].asyncMethod);
        Assert.IsType<Func<UnfitScript, bool>>(asset.AllNodes[1].methodDelegate);
        Assert.IsType<Action<UnfitScript>>(asset.AllNodes[2].methodDelegate);
        Assert.False(asset.AllNodes[2].asyncMethod);
        Assert.Null(asset.AllNodes[3].methodDelegate);
    }

    [Theory]
    [InlineData("NoInterfaceScript", "script type Quill.Tests.Flow.NoInterfaceScript does not implement I_NoInterfaceScript")]
    [InlineData("Unregistered", "no flow script type named Unregistered; script types are listed with [assembly: FlowScript(typeof(...))]")]
    public void Binding_fails_for_a_script_type_it_cannot_resolve(string scriptName, string message)
    {
        var asset = FlowAsset.CreateByAsset(Text(scriptName, Mermaid("Plain(Go)")));

        var error = Assert.Throws<InvalidOperationException>(() => asset.Init<NoInterfaceScript>());

        Assert.Equal(message, error.Message);
    }

    public static TheoryData<FlowConfigs, Type, string> BrokenConfigs => new()
    {
        { new FlowConfigs(), typeof(InvalidOperationException), "FlowConfigs holds no flow text for script type ProbeScript" },
        { new FlowConfigs(Text("ProbeScript", "```mermaid\nPlain(Go)\n```\n ")), typeof(FormatException), "format error" },
        { new FlowConfigs(Text("ProbeScript", Mermaid("Nope(Go)"))), typeof(InvalidOperationException), "flow ProbeScript: node \"Nope\" runs operation \"Nope\", which I_ProbeScript does not declare" },
    };

    [Theory]
    [MemberData(nameof(BrokenConfigs))]
    public void AddFlow_fails_every_time_for_a_missing_or_broken_text_and_leaves_nothing_behind(FlowConfigs configs, Type errorType, string message)
    {
        FlowConfigs.SetInstance(configs);

        for (var attempt = 0; attempt < 2; attempt++)
        {
            var error = Assert.Throws(errorType, () => FlowMgr.Instance.AddFlow<ProbeScript>("probe"));
            Assert.Equal(message, error.Message);
            Assert.Empty(FlowMgr.Instance.AllFlow);
        }
        Assert.Equal(0, ProbeScript.Made);

        FlowConfigs.SetInstance(new FlowConfigs(Text("ProbeScript", Mermaid("Wait((Wait))"))));
        var flow = FlowMgr.Instance.AddFlow<ProbeScript>("probe");
        Assert.NotNull(flow);
        Assert.Equal([flow], FlowMgr.Instance.AllFlow);
    }

    [Fact]
    public void The_configuration_skips_texts_whose_name_is_no_script_type_and_listed_texts_that_do_not_exist()
    {
        var folder = Directory.CreateTempSubdirectory("quill-flows-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Flows"));
            File.WriteAllText(Path.Combine(folder, "FlowConfigs.json"),
                """{ "allFlows": ["Flows/Stray", "Flows/Missing", "Flows/ProbeScript"] }""");
            File.WriteAllText(Path.Combine(folder, "Flows", "Stray.mmd"), Mermaid("Plain(Go)"));
            File.WriteAllText(Path.Combine(folder, "Flows", "ProbeScript.mmd"), Mermaid("Wait((Wait))"));
            Quill.Engine.Resources.GameResources.SetRoots(folder);

            var configs = FlowConfigs.GetInstance();

            Assert.Equal(["Stray", "ProbeScript"], configs.allFlows.Select(t => t.Name));
            Assert.Equal("ProbeScript", configs.GetAsset<ProbeScript>()?.Name);
            Assert.Null(configs.GetAsset<UnfitScript>());
            Assert.Equal(["flow text asset not found: Flows/Missing", "NOT EXIST TYPE: Stray"], Errors);
            Assert.NotNull(FlowMgr.Instance.AddFlow<ProbeScript>("probe"));
        }
        finally
        {
            Quill.Engine.Resources.GameResources.ResetRoots();
            Directory.Delete(folder, recursive: true);
        }
    }
}
