namespace Quill;

public static class GameInfo
{
    public const string ApplicationName = "draw";
}
