namespace Quill.Round;

public sealed class LevelConfigItem
{
    /// <summary>The English class names introduced at this level.</summary>
    public string[] UnloadWords = [];

    public int Exp;
}
