namespace Quill.Round;

/// <summary>The one input port of the game flow.</summary>
public static class OnProcessConst
{
    public const string TIMEOUT = "TIMEOUT";
}

/// <summary>The ports of the draw flow's input node.</summary>
public static class WaitForInputConst
{
    public const string RIGHT = "RIGHT";
    public const string TIMEOUT = "TIMEOUT";
    public const string SKIP = "SKIP";
    public const string CLEAR = "CLEAR";
}

/// <summary>The ports of the draw flow's revive node.</summary>
public static class WaitForRebornConst
{
    public const string REBORN = "REBORN";
    public const string GODIE = "GODIE";
}
