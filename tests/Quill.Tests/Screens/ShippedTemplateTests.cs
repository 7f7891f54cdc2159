using System.Reflection;
using Quill.Engine.Resources;
using Quill.Engine.Scene;
using Quill.Shell;
using Quill.Tests.Support;

namespace Quill.Tests.Screens;

/// <summary>
/// Every template the game ships, read from the repository's assets: it builds (its fields exist, its "@paths" and
/// included templates resolve); a screen's template carries the component of the class that opens it, and once the
/// screen is loaded as the game loads it, the game's components on its root have every reference set.
/// </summary>
public sealed class ShippedTemplateTests() : TestWorld(WorldPart.Screens)
{
    private static readonly string s_assets = Path.Combine(RepositoryFolder.Root, "src", "Quill", "assets");

    /// <summary>References the shipped templates leave unset on purpose.</summary>
    private static readonly Dictionary<string, string> s_unsetOnPurpose = new()
    {
        ["BuyView.m_item"] = "the pen on sale, given when the screen opens",
        ["DrawView.netPlayerView"] = "a spare card the in-game screen does without",
        ["PlayerViewItem._text_level"] = "the in-game cards show no level",
        ["SettingView.SensitiveBar"] = "a slider without behaviour that the settings do not show",
    };

    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(s_assets, "*" + GameResources.TemplateExtension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetRelativePath(s_assets, file).Replace('\\', '/')[..^GameResources.TemplateExtension.Length]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_shipped_template_builds_and_binds_to_its_view(string name)
    {
        GameResources.SetRoots(s_assets, Path.Combine(AppContext.BaseDirectory, "assets"));
        var built = GameResources.LoadTemplate(name)!.Instantiate(SceneObject.FindByPath("/Canvas"));
        var owners = Owners().Where(o => o.template == name).ToList();
        if (name.StartsWith("UI/UI_", StringComparison.Ordinal))
        {
            var owner = Assert.Single(owners);
            Assert.True(built.GetComponent(owner.type) != null, $"{name} has no {owner.type.Name} on its root, and {owner.type.Name} opens it");
        }
        var root = built;
        if (owners.FirstOrDefault().info is { } info)
        {
            // loaded as the game loads a screen: its own start-up looks up what it needs
            SceneObject.Destroy(built);
            root = Views.LoadView(info).GameObject;
        }
        var unset = root.GetComponents<Component>()
            .Where(c => c.GetType().Assembly == typeof(BaseView).Assembly)
            .SelectMany(c => ReferenceFields(c.GetType()).Where(f => f.GetValue(c) == null).Select(f => $"{c.GetType().Name}.{f.Name}"))
            .Where(f => !s_unsetOnPurpose.ContainsKey(f))
            .ToList();
        Assert.True(unset.Count == 0, $"{name} leaves unset: {string.Join(", ", unset)}");
    }

    /// <summary>The classes that load a template: those that declare the screen's ViewInfo or the template's name.</summary>
    private static IEnumerable<(string template, Type type, ViewInfo? info)> Owners()
    {
        foreach (var type in typeof(BaseView).Assembly.GetTypes())
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType == typeof(ViewInfo) && field.GetValue(null) is ViewInfo info)
                {
                    yield return ("UI/" + info.path, type, info);
                }
                else if (field is { IsLiteral: true, Name: "TemplateName" } && field.GetRawConstantValue() is string template)
                {
                    yield return (template, type, null);
                }
            }
        }
    }

    /// <summary>A component's own fields that hold scene objects or components (what a template sets by "@path").</summary>
    private static IEnumerable<FieldInfo> ReferenceFields(Type type)
    {
        for (var t = type; t != null && t != typeof(BaseView) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType == typeof(SceneObject) || typeof(Component).IsAssignableFrom(field.FieldType))
                {
                    yield return field;
                }
            }
        }
    }
}
