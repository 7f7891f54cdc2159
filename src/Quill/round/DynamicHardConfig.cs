namespace Quill.Round;

/// <summary>The bounds and steps of one adaptive-difficulty value (configuration asset "DynamicHardConfig").</summary>
public sealed class DynamicHardConfig
{
    public const string CONFIG_NAME = "DynamicHardConfig";

    public int min;
    public int max;
    public int failedScoreReduce;
    public int winScoreAdd;
}
