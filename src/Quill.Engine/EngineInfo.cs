namespace Quill.Engine;

public static class EngineInfo
{
    public const string Name = "Quill.Engine";
}
