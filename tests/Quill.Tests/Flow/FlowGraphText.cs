using Quill.Flow;

namespace Quill.Tests.Flow;

/// <summary>Describes a parsed graph as plain lines, so tests compare whole graphs at once.</summary>
public static class FlowGraphText
{
    public static TextAsset Text(string name, params string[] lines) => new(name, string.Join("\n", lines));

    public static string Mermaid(params string[] body) => string.Join("\n", ["```mermaid", .. body, "```"]);

    public static string Flowchart(params string[] body) => string.Join("\n", ["```flow", .. body, "```"]);

    /// <summary>One line per node (index, type, name, title, method, "!") and one per port ("from -PORT-> to").</summary>
    public static List<string> Describe(FlowAsset asset, bool trimTitles = false)
    {
        var lines = new List<string> { "entry " + asset.EntryIndex };
        for (var i = 0; i < asset.AllNodes.Count; i++)
        {
            var n = asset.AllNodes[i];
            var title = trimTitles ? n.title.Trim() : n.title;
            lines.Add($"{i} {n.nodeType} [{n.name}] [{title}] {n.methodName}{(n.isAsyncInMd ? " !" : "")}");
        }
        lines.AddRange(Ports(asset));
        return lines;
    }

    public static List<string> Ports(FlowAsset asset)
    {
        var lines = new List<string>();
        for (var i = 0; i < asset.AllNodes.Count; i++)
        {
            foreach (var port in asset.AllConnection[i].ports)
            {
                var target = port.nextIndex < 0 ? "-1" : asset.AllNodes[port.nextIndex].name;
                lines.Add($"{asset.AllNodes[i].name} -{port.portName}-> {target}");
            }
        }
        return lines;
    }
}
