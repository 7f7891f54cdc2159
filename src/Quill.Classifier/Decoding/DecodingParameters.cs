namespace Quill.Classifier.Decoding;

/// <summary>The fitted parts of the decoding: the jump scorer, the aspect regression and the class aspect prior.</summary>
public sealed class DecodingParameters
{
    public const float DefaultJumpThreshold = 0.5f;

    public JumpScorer JumpScorer { get; }
    public ProportionRegressor ProportionRegressor { get; }
    public ClassProportionPrior Prior { get; }

    /// <summary>Segments scored above this are taken for pen-up jumps and not drawn.</summary>
    public float JumpThreshold { get; }

    public DecodingParameters(JumpScorer jumpScorer, ProportionRegressor aspectRegressor, ClassProportionPrior prior, float jumpThreshold = DefaultJumpThreshold)
    {
        JumpScorer = jumpScorer;
        ProportionRegressor = aspectRegressor;
        Prior = prior;
        JumpThreshold = jumpThreshold;
    }
}
