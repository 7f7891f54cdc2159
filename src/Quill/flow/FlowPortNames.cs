namespace Quill.Flow;

/// <summary>The port names the flow engine itself produces.</summary>
public static class FlowPortNames
{
    /// <summary>An arrow without a label; the result of every start, operation and end node.</summary>
    public const string DEFAULT = "DEFAULT";

    public const string YES = "YES";

    public const string NO = "NO";
}
