using Quill.Engine.Scene;

namespace Quill.Tests.Engine;

public sealed class SceneTreeTests : TestWorld
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        public string tag = "";

        protected override void Awake() => Calls.Add(tag + ":Awake");
        protected override void OnEnable() => Calls.Add(tag + ":OnEnable");
        protected override void Start() => Calls.Add(tag + ":Start");
        protected override void Update() => Calls.Add(tag + ":Update");
        protected override void LateUpdate() => Calls.Add(tag + ":LateUpdate");
        protected override void OnDisable() => Calls.Add(tag + ":OnDisable");
        protected override void OnDestroy() => Calls.Add(tag + ":OnDestroy");
    }

    public SceneTreeTests() => Recorder.Calls.Clear();

    [Fact]
    public void LifecycleRunsInOrderAcrossFrames()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Calls);
        Host.Step();
        Host.Step();
        obj.SetActive(false);
        SceneObject.Destroy(obj);
        Assert.Equal(
            new[] { ":Awake", ":OnEnable", ":Start", ":Update", ":LateUpdate", ":Update", ":LateUpdate", ":OnDisable", ":OnDestroy" },
            Recorder.Calls);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void ComponentOnInactiveObjectWakesOnFirstActivation()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent);
        child.AddComponent<Recorder>().tag = "c";
        Host.Step();
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Host.Step();
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheWholeSubtreeButNotInactiveChildrenTwice()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", a);
        var hidden = new SceneObject("hidden", root);
        a.AddComponent<Recorder>().tag = "a";
        b.AddComponent<Recorder>().tag = "b";
        hidden.AddComponent<Recorder>().tag = "h";
        hidden.SetActive(false);
        Recorder.Calls.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "a:OnDisable", "b:OnDisable" }, Recorder.Calls);
        Assert.False(b.ActiveInHierarchy);
        Assert.True(b.ActiveSelf);

        Recorder.Calls.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "a:OnEnable", "b:OnEnable" }, Recorder.Calls);
        Assert.False(hidden.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("/Canvas", "Canvas")]
    [InlineData("/Canvas/Integrated/bottom/Setting", "Setting")]
    [InlineData("Integrated/bottom/Setting", "Setting")]
    [InlineData("/Integrated", null)]
    [InlineData("/Canvas/missing", null)]
    public void FindByPath(string path, string? expected)
    {
        var canvas = new SceneObject("Canvas");
        var integrated = new SceneObject("Integrated", canvas);
        var bottom = new SceneObject("bottom", integrated);
        _ = new SceneObject("Setting", bottom);
        Assert.Equal(expected, SceneObject.FindByPath(path)?.Name);
        Assert.Equal("Setting", canvas.Find("Integrated/bottom/Setting")?.Name);
    }

    [Fact]
    public void SetAsLastSiblingMovesToTheEnd()
    {
        var parent = new SceneObject("p");
        var a = new SceneObject("a", parent);
        _ = new SceneObject("b", parent);
        a.SetAsLastSibling();
        Assert.Equal(new[] { "b", "a" }, parent.Children.Select(c => c.Name));
    }

    private sealed class Holder : Component
    {
        public SceneObject? target;
        public Recorder? recorder;
        public List<int> numbers = new();
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndRedirectsInnerReferences()
    {
        var original = new SceneObject("orig");
        var inner = new SceneObject("inner", original);
        var outside = new SceneObject("outside");
        var holder = original.AddComponent<Holder>();
        holder.target = inner;
        holder.recorder = inner.AddComponent<Recorder>();
        holder.numbers.Add(1);
        var outerHolder = inner.AddComponent<Holder>();
        outerHolder.target = outside;

        var parent = new SceneObject("parent");
        var copy = SceneObject.Instantiate(original, parent);
        var copyHolder = copy.GetComponent<Holder>()!;

        Assert.Same(parent, copy.Parent);
        Assert.Same(copy.Find("inner"), copyHolder.target);
        Assert.Same(copy.Find("inner")!.GetComponent<Recorder>(), copyHolder.recorder);
        Assert.Same(outside, copy.Find("inner")!.GetComponent<Holder>()!.target);
        copyHolder.numbers.Add(2);
        Assert.Single(holder.numbers);
    }

    [Fact]
    public void AFailingUpdateDoesNotStopTheOthers()
    {
        var bad = new SceneObject("bad").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent<Recorder>();
        good.tag = "g";
        Host.Step();
        Assert.Contains("g:Update", Recorder.Calls);
        Assert.Contains(Errors, e => e.Contains("boom"));
        Assert.NotNull(bad);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
