namespace Quill.Classifier.Decoding;

/// <summary>The fitted parts of the decoding: the jump scorer, the aspect regression and the class aspect prior.</summary>
public sealed class DecodingParameters
{
    public const float DefaultJumpThreshold = 0.5f;

    public JumpScorer JumpScorer { get; }
    public AspectRegressor AspectRegressor { get; }
    public ClassAspectPrior Prior { get; }

    /// <summary>Segments scored above this are taken for pen-up jumps and not drawn.</summary>
    public float JumpThreshold { get; }

    public DecodingParameters(JumpScorer jumpScorer, AspectRegressor aspectRegressor, ClassAspectPrior prior, float jumpThreshold = DefaultJumpThreshold)
    {
        JumpScorer = jumpScorer;
        AspectRegressor = aspectRegressor;
        Prior = prior;
        JumpThreshold = jumpThreshold;
    }
}
