using Quill.Engine.Resources;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Profile;
using Quill.Shell;

namespace Quill.Tests.Shell;

public sealed class TestViewA : BaseView
{
    public static readonly ViewInfo Info = new("UI_TestA");
    public readonly List<string> calls = new();

    public override void OnAwake() => AddAttribAction(UserAttrib.Gold, () => calls.Add("gold " + UserInfo.Instance.GetInt(UserAttrib.Gold)));

    public override void OnOpenView(object? param) => calls.Add("open " + param);

    public override void OnCloseView() => calls.Add("close");
}

public sealed class TestViewB : BaseView
{
    public static readonly ViewInfo Info = new("UI_TestB");
    public int closes;

    public override void OnCloseView() => closes++;
}

public sealed class TestViewC : BaseView
{
    public static readonly ViewInfo Info = new("UI_TestC");
}

public sealed class ViewAndPoolTests : TestWorld
{
    public ViewAndPoolTests()
    {
        var fixtures = Path.Combine(DataFolder, "fixtures", "UI");
        Directory.CreateDirectory(fixtures);
        foreach (var name in new[] { "A", "B", "C" })
        {
            File.WriteAllText(Path.Combine(fixtures, $"UI_Test{name}.tpl.json"), $$"""{ "name": "UI_Test{{name}}", "components": [ { "type": "TestView{{name}}" } ] }""");
        }
        GameResources.AddRoot(Path.Combine(DataFolder, "fixtures"), first: true);
        UIRoot.EnsureCanvases();
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        UIManager.Instance.Init(false);
    }

    private static UIManager Ui => UIManager.Instance;

    [Fact]
    public void OpeningWithOneClosesTheTopAndAttributeActionsFollowOnlyWhileOpen()
    {
        Ui.OpenView(TestViewB.Info, CloseType.None);
        Ui.OpenView(TestViewA.Info, CloseType.One, "p");
        var a = Ui.GetView<TestViewA>(TestViewA.Info)!;
        var b = Ui.GetView<TestViewB>(TestViewB.Info)!;
        Assert.Equal(1, b.closes);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(new[] { "open p", "gold 0" }, a.calls);
        UserInfo.Instance.AddInt(UserAttrib.Gold, 5);
        Assert.Equal("gold 5", a.calls[^1]);
        Ui.CloseView(CloseType.One);
        UserInfo.Instance.AddInt(UserAttrib.Gold, 5);
        Assert.Equal(new[] { "open p", "gold 0", "gold 5", "close" }, a.calls);
        Assert.Same(a.GameObject, SceneObject.FindByPath("/Canvas")!.Children[^1]);
    }

    [Fact]
    public void OpeningWithAllClosesTheWholeStackTopDown()
    {
        var order = new List<string>();
        Ui.OpenView(TestViewA.Info, CloseType.None);
        Ui.OpenView(TestViewB.Info, CloseType.None);
        Ui.OpenView(TestViewC.Info, CloseType.None);
        Ui.GetView<TestViewA>(TestViewA.Info)!.calls.Clear();
        Ui.OpenView(TestViewA.Info, CloseType.All, "again");
        Assert.Single(Ui.OpenViews);
        Assert.IsType<TestViewA>(Ui.Top);
        Assert.Equal(new[] { "close", "open again", "gold 0" }, Ui.GetView<TestViewA>(TestViewA.Info)!.calls);
        Assert.Equal(1, Ui.GetView<TestViewB>(TestViewB.Info)!.closes);
    }

    [Fact]
    public void CloseTopOfAViewThatIsNotOnTopDoesNothing()
    {
        Ui.OpenView(TestViewA.Info, CloseType.None);
        Ui.OpenView(TestViewB.Info, CloseType.None);
        Ui.CloseTop(TestViewA.Info);
        Assert.Equal(2, Ui.OpenViews.Count);
        Ui.CloseTop(TestViewB.Info);
        Assert.IsType<TestViewA>(Ui.Top);
    }

    [Fact]
    public void LoadFailuresCarryTheirMessages()
    {
        Assert.Equal("viewinfo == null", Assert.Throws<InvalidOperationException>(() => Ui.LoadView(null)).Message);
        Assert.Equal("LoadView not found :UI_Nope Load", Assert.Throws<InvalidOperationException>(() => Ui.LoadView(new ViewInfo("UI_Nope"))).Message);
        SceneObject.Destroy(SceneObject.FindByPath("/CanvasMain"));
        UIManager.Instance.Init(false);
        Assert.Equal("ui parent not found", Assert.Throws<InvalidOperationException>(() => Ui.LoadView(new ViewInfo("UI_TestA", is_main: true))).Message);
    }

    [Fact]
    public void SetIndexOfAToggleAlreadyOnAnnouncesItAgain()
    {
        var group = new SceneObject("group");
        var toggles = Enumerable.Range(0, 3).Select(i => new SceneObject("t" + i, group).AddComponent<Toggle>()).ToArray();
        var fresh = new SceneObject("group2");
        fresh.SetActive(false);
        var r2 = fresh.AddComponent<ToggleGroupEventReceiver>();
        r2.toggles = toggles;
        fresh.SetActive(true);
        var selected = new List<int>();
        r2.OnSelected += selected.Add;
        r2.SetIndex(2);
        r2.SetIndex(2);
        r2.SetIndex(0);
        Assert.Equal(new[] { 2, 2, 0 }, selected);
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn));
    }

    private sealed class Item : Component
    {
        public int gets;
    }

    [Fact]
    public void PoolsReuseLastInFirstOutAndRefuseADoubleRelease()
    {
        var template = new SceneObject("proto");
        template.AddComponent<Item>();
        var created = 0;
        var pool = new ObjectPoolComponent<Item>(template, i => i.gets++, null, _ => created++, null);
        var x = pool.Get();
        Assert.Equal((1, 1, 1), (pool.countAll, created, x.gets));
        var y = pool.Get();
        pool.Release(x);
        pool.Release(x);
        Assert.Contains("Internal error. Trying to destroy object that is already released to pool.", Errors);
        pool.Release(y);
        Assert.Same(y, pool.Get());
        Assert.Same(x, pool.Get());
        Assert.NotSame(x, pool.Get());
        Assert.Equal(3, pool.countAll);
    }
}

public sealed class ConfigAssetSingletonTests : TestWorld
{
    public sealed class CountingConfig : ConfigAssetSingleton<CountingConfig>
    {
        public static int loads;
        public int value;

        protected override void OnLoaded() => Interlocked.Increment(ref loads);
    }

    [Fact]
    public void TheAssetLoadsOnceUnderConcurrentFirstAccess()
    {
        var root = Path.Combine(DataFolder, "cfg");
        Directory.CreateDirectory(Path.Combine(root, "SingtonConfig"));
        File.WriteAllText(Path.Combine(root, "SingtonConfig", "CountingConfig.json"), """{ "value": 7 }""");
        GameResources.SetRoots(root);
        CountingConfig.Unload();
        CountingConfig.loads = 0;
        var seen = new CountingConfig[8];
        using var go = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            go.SignalAndWait();
            seen[i] = CountingConfig.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(1, CountingConfig.loads);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(7, seen[0].value);
    }
}
