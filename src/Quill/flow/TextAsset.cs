using Quill.Engine.Resources;

namespace Quill.Flow;

/// <summary>A named text loaded from the game's resources; its name is the last segment of the resource name.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Text = text ?? throw new ArgumentNullException(nameof(text));
    }

    public string Name { get; }

    public string Text { get; }

    /// <summary>The text asset behind a resource name such as "Flows/GameFlow", or null when there is none.</summary>
    public static TextAsset? Load(string resourceName)
    {
        var text = GameResources.LoadText(resourceName);
        if (text == null)
        {
            return null;
        }
        var slash = resourceName.LastIndexOf('/');
        return new TextAsset(slash < 0 ? resourceName : resourceName[(slash + 1)..], text);
    }

    public override string ToString() => Name;
}
