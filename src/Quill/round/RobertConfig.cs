namespace Quill.Round;

/// <summary>The rates of one robot for a game, in percent.</summary>
public struct RobertConfig
{
    public int RewriteRate;
    public int SkipRate;

    public RobertConfig(int rewriteRate, int skipRate)
    {
        RewriteRate = rewriteRate;
        SkipRate = skipRate;
    }
}
