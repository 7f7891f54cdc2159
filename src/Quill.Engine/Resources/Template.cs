/*
 * Parses a JSON scene description and builds live object trees from it. Parse checks the text and
 * keeps its root element, which Instantiate can then build from repeatedly. Build recurses through
 * nodes, included templates and children, while AddComponent creates components and hands their
 * fields to TemplateContext. Object references are resolved only once the tree they point into is
 * complete, and PlaceBuiltTree comes last, so no reference is still pending when the tree is
 * placed.
 */
using System.Text.Json;
using Quill.Engine.Scene;

namespace Quill.Engine.Resources;

/// <summary>
/// A scene tree described in a text asset (JSON):
/// <code>
/// { "name": "UI_Main", "active": true, "position": [0, 0],
///   "components": [ { "type": "DrawView", "_btn_clear": "@bottom/Clear", "speed": 3 } ],
///   "children": [ { "name": "bottom", "template": "Common/Bar", "children": [] } ] }
/// </code>
/// A node may pull in another template by name ("template"); component fields are set by name, object references
/// are "@path" relative to the instantiated root. Components start (Awake, OnEnable) after the whole tree is built.
/// </summary>
public sealed class Template
{
    private const int MaxNesting = 16;

    private Template(string name, JsonElement root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    public JsonElement Root { get; }

    public static Template Parse(string name, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"template {name} is not valid JSON: {e.Message}", e);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"template {name} must be a JSON object");
        }
        // The clone does not depend on the JsonDocument's lifetime, so Root and the elements that
        // contexts defer stay readable after this method returns.
        return new Template(name, doc.RootElement.Clone());
    }

    /// <summary>Makes the tree under <paramref name="parent"/> (a root object when null) and starts its components.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var context = new TemplateContext(Name);
        var root = Build(Root, null, context, 0);
        // ResolveReferences looks paths up from context.Root, so the root must be set first, and
        // the tree must already be whole because a field may name a node built after its own
        // component.
        context.Root = root;
        context.ResolveReferences();
        root.PlaceBuiltTree(parent);
        return root;
    }

    /// <summary>Instantiates the named template; null when it does not exist.</summary>
    public static SceneObject? InstantiateByName(string name, SceneObject? parent = null) => GameResources.LoadTemplate(name)?.Instantiate(parent);

    private SceneObject Build(JsonElement node, SceneObject? parent, TemplateContext context, int depth)
    {
        // The root is depth 0, and both children and includes add 1, so depth 16 is still built
        // and 17 throws. The count carries on into included templates, which stops a template that
        // includes itself.
        if (depth > MaxNesting)
        {
            throw new InvalidDataException($"template {Name}: nesting deeper than {MaxNesting} (a template that includes itself?)");
        }
        SceneObject obj;
        if (node.TryGetProperty("template", out var included))
        {
            var other = GameResources.LoadTemplate(included.GetString()!)
                ?? throw new InvalidDataException($"template {Name}: included template {included.GetString()} not found");
            var inner = new TemplateContext(other.Name);
            obj = other.Build(other.Root, parent, inner, depth + 1);
            inner.Root = obj;
            inner.ResolveReferences();
            if (node.TryGetProperty("name", out var rename))
            {
                obj.Name = rename.GetString()!;
            }
            // Only false has an effect here: true, or no entry, leaves the included root in the
            // state its own template gave it.
            if (node.TryGetProperty("active", out var activeOverride) && !activeOverride.GetBoolean())
            {
                obj.SetActiveSilently(false);
            }
        }
        else
        {
            var name = node.TryGetProperty("name", out var n) ? n.GetString()! : "GameObject";
            var active = !node.TryGetProperty("active", out var a) || a.GetBoolean();
            obj = new SceneObject(name, active, parent, silent: true);
        }
        // From here on both kinds of node are treated alike, so on an include these values replace
        // the included root's position and scale, while components and children are added to what
        // it already has.
        if (node.TryGetProperty("position", out var position))
        {
            obj.LocalPosition = TemplateValues.ReadVector2(position);
        }
        if (node.TryGetProperty("scale", out var scale))
        {
            obj.LocalScale = TemplateValues.ReadVector2(scale);
        }
        if (node.TryGetProperty("components", out var components))
        {
            foreach (var spec in components.EnumerateArray())
            {
                AddComponent(obj, spec, context);
            }
        }
        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                Build(child, obj, context, depth + 1);
            }
        }
        return obj;
    }

    private void AddComponent(SceneObject obj, JsonElement spec, TemplateContext context)
    {
        if (!spec.TryGetProperty("type", out var typeName))
        {
            throw new InvalidDataException($"template {Name}: a component of {obj.Name} has no \"type\"");
        }
        var type = ComponentTypes.Find(typeName.GetString()!)
            ?? throw new InvalidDataException($"template {Name}: unknown component type {typeName.GetString()}");
        // With "merge": true and a component of that type already present, the spec changes that
        // component's fields, which lets a node adjust what an include brought in. Otherwise a new
        // instance is made, even beside an existing one.
        var component = obj.GetComponent(type) is { } existing && spec.TryGetProperty("merge", out var merge) && merge.GetBoolean()
            ? existing
            : (Component)Activator.CreateInstance(type, nonPublic: true)!;
        // A merged component already has its GameObject and must not be attached a second time.
        if (component.GameObject == null)
        {
            obj.AttachSilently(component);
        }
        foreach (var property in spec.EnumerateObject())
        {
            if (property.Name is "type" or "merge")
            {
                continue;
            }
            TemplateContext.AssignMember(component, property.Name, property.Value, context);
        }
    }
}
