using System.Numerics;
using Quill.Engine.Resources;
using Quill.Engine.Scene;

namespace Quill.Tests.Engine;

public enum Mood
{
    Calm,
    Busy,
}

public sealed class TemplateProbe : Component
{
    public static readonly List<string> Awoken = new();

    public int count;
    public float speed;
    public string label = "";
    public Mood mood;
    public Vector2 offset;
    public List<int> numbers = new();
    public SceneObject? target;
    public TemplateProbe? partner;
    public TemplateProbe[] others = [];
    private string _secret = "";

    public string Secret => _secret;

    protected override void Awake() => Awoken.Add(Name + ":" + (partner?.Name ?? "-"));
}

public sealed class TemplateTests : TestWorld
{
    private readonly string _root;

    public TemplateTests()
    {
        TemplateProbe.Awoken.Clear();
        _root = Path.Combine(DataFolder, "assets");
        Directory.CreateDirectory(Path.Combine(_root, "Parts"));
        GameResources.SetRoots(_root);
    }

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_root, name + GameResources.TemplateExtension), json);

    [Fact]
    public void FieldsReferencesAndIncludedTemplatesAreSetBeforeComponentsWake()
    {
        Write("Parts/Badge", """{ "name": "Badge", "components": [ { "type": "TemplateProbe", "label": "badge" } ] }""");
        Write("Card", """
            { "name": "Card", "position": [10, 20],
              "components": [ { "type": "TemplateProbe", "count": 3, "speed": 1.5, "label": "card", "mood": "Busy",
                                "offset": { "x": 1, "y": 2 }, "numbers": [1, 2], "_secret": "s",
                                "target": "@body/icon", "partner": "@body", "others": ["@body", "@"] } ],
              "children": [
                { "name": "body", "components": [ { "type": "TemplateProbe", "partner": "@" } ],
                  "children": [ { "name": "icon", "active": false } ] },
                { "template": "Parts/Badge", "name": "badge" } ] }
            """);
        var parent = new SceneObject("Canvas");
        var card = Template.InstantiateByName("Card", parent)!;
        var probe = card.GetComponent<TemplateProbe>()!;
        Assert.Same(parent, card.Parent);
        Assert.Equal(new Vector2(10, 20), card.LocalPosition);
        Assert.Equal((3, 1.5f, "card", Mood.Busy, new Vector2(1, 2), "s"), (probe.count, probe.speed, probe.label, probe.mood, probe.offset, probe.Secret));
        Assert.Equal(new[] { 1, 2 }, probe.numbers);
        Assert.Same(card.Find("body/icon"), probe.target);
        Assert.False(probe.target!.ActiveSelf);
        Assert.Same(card.Find("body")!.GetComponent<TemplateProbe>(), probe.partner);
        Assert.Same(probe, probe.others[1]);
        Assert.Equal("badge", card.Find("badge")!.GetComponent<TemplateProbe>()!.label);
        Assert.Equal(new[] { "Card:body", "body:Card", "badge:-" }, TemplateProbe.Awoken);
    }

    [Theory]
    [InlineData("""{ "components": [ { "type": "NoSuchComponent" } ] }""", "unknown component type NoSuchComponent")]
    [InlineData("""{ "components": [ { "type": "TemplateProbe", "missing": 1 } ] }""", "has no field missing")]
    [InlineData("""{ "components": [ { "type": "TemplateProbe", "target": "@nowhere" } ] }""", "names @nowhere")]
    [InlineData("""{ "children": [ { "template": "Loop" } ] }""", "nesting deeper")]
    [InlineData("""[1, 2]""", "must be a JSON object")]
    public void BadTemplatesFailWithAMessageThatNamesTheProblem(string json, string expected)
    {
        Write("Loop", json);
        var error = Assert.Throws<InvalidDataException>(() => Template.InstantiateByName("Loop"));
        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    public void ResourceNamesCannotLeaveTheResourceFolders(string name)
    {
        Assert.False(GameResources.IsSafeName(name));
        Assert.Null(GameResources.LoadText(name));
    }
}
