namespace Quill.Localisation;

/// <summary>A language tag and its display name, as listed in the game configuration.</summary>
public sealed class LanguageInfo
{
    public string Lan = "";
    public string Name = "";
}
