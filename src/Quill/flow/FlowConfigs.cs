using System.Text.Json;
using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Resources;

namespace Quill.Flow;

/// <summary>
/// The configuration asset "FlowConfigs": the flow texts of the game, one per script type, each named exactly like
/// its script type. In the asset each entry is the resource name of its text.
/// </summary>
public sealed class FlowConfigs
{
    public const string CONFIG_NAME = "FlowConfigs";

    private static FlowConfigs? s_instance;

    public TextAsset[] allFlows;

    private Dictionary<Type, TextAsset>? _dicAssets;

    static FlowConfigs()
    {
        EngineState.Resetting += () => s_instance = null;
    }

    public FlowConfigs(params TextAsset[] flows)
    {
        allFlows = flows;
    }

    /// <summary>The asset, loaded from the resources on first use and then kept.</summary>
    public static FlowConfigs GetInstance() => s_instance ??= Load();

    /// <summary>Replaces the loaded asset (tests, tools); null loads it from the resources again on next use.</summary>
    public static void SetInstance(FlowConfigs? configs) => s_instance = configs;

    /// <summary>The text of script type T, or null.</summary>
    public TextAsset? GetAsset<T>()
    {
        _dicAssets ??= BuildMap();
        return _dicAssets.GetValueOrDefault(typeof(T));
    }

    /// <summary>
    /// Reads "FlowConfigs.json" ({"allFlows": ["Flows/GameFlow", ...]}) by hand, so no serializer metadata has to
    /// survive trimming. A listed text that does not exist is logged and left out: only its script type fails.
    /// </summary>
    private static FlowConfigs Load()
    {
        var json = GameResources.Locate(CONFIG_NAME, [".json"]) is { } path
            ? File.ReadAllText(path)
            : throw new InvalidOperationException($"configuration asset {CONFIG_NAME} not found");
        var flows = new List<TextAsset>();
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var entry in document.RootElement.GetProperty(nameof(allFlows)).EnumerateArray())
            {
                var resourceName = entry.GetString();
                var text = string.IsNullOrEmpty(resourceName) ? null : TextAsset.Load(resourceName);
                if (text == null)
                {
                    Develop.Error("flow text asset not found: " + resourceName);
                    continue;
                }
                flows.Add(text);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"configuration asset {CONFIG_NAME} is not valid: {e.Message}", e);
        }
        return new FlowConfigs(flows.ToArray());
    }

    private Dictionary<Type, TextAsset> BuildMap()
    {
        var map = new Dictionary<Type, TextAsset>();
        foreach (var text in allFlows)
        {
            if (text == null)
            {
                continue;
            }
            var type = FlowAsset.ParseScriptType(text.Name);
            if (type == null)
            {
                Develop.Error("NOT EXIST TYPE: " + text.Name);
                continue;
            }
            map.TryAdd(type, text);
        }
        return map;
    }
}
