namespace Quill.Engine.UI;

public static class TextMetrics
{
    private static readonly ITextMeasurer s_approximate = new ApproximateTextMeasurer();

    /// <summary>The host's measurer (the window's font); the approximation on a host without one.</summary>
    public static ITextMeasurer Measurer => Engine.Hosting.GameHost.CurrentService<ITextMeasurer>() ?? s_approximate;

    /// <summary>Characters the font must be able to draw; the window's font makes their glyphs on demand.</summary>
    public static event Action<int>? CodepointNeeded;

    internal static void Need(int codepoint) => CodepointNeeded?.Invoke(codepoint);
}
