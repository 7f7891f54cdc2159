namespace Quill.Classifier.Decoding;

/// <summary>The fitted parts of the decoding: the jump scorer, the aspect regression, the class aspect prior and the calibration.</summary>
public sealed class DecodingParameters
{
    public const float DefaultJumpThreshold = 0.5f;

    public JumpScorer JumpScorer { get; }
    public ProportionRegressor ProportionRegressor { get; }
    public ClassProportionPrior Prior { get; }

    /// <summary>Segments scored above this are taken for pen-up jumps and not drawn.</summary>
    public float JumpThreshold { get; }

    /// <summary>The correction of the combined scores, or null for none.</summary>
    public ClassCalibration? Calibration { get; }

    /// <summary>The fitted weights of the hypotheses, or null for the hand-set ones.</summary>
    public HypothesisWeighting? Weighting { get; }

    public DecodingParameters(JumpScorer jumpScorer, ProportionRegressor aspectRegressor, ClassProportionPrior prior,
        float jumpThreshold = DefaultJumpThreshold, ClassCalibration? calibration = null, HypothesisWeighting? weighting = null)
    {
        Weighting = weighting;
        if (calibration != null && calibration.Bias.Length != prior.ClassCount)
        {
            throw new InvalidDataException($"the class calibration has {calibration.Bias.Length} biases for {prior.ClassCount} classes");
        }
        Calibration = calibration;
        JumpScorer = jumpScorer;
        ProportionRegressor = aspectRegressor;
        Prior = prior;
        JumpThreshold = jumpThreshold;
    }

    public DecodingParameters WithCalibration(ClassCalibration? calibration) =>
        new(JumpScorer, ProportionRegressor, Prior, JumpThreshold, calibration, Weighting);

    public DecodingParameters WithWeighting(HypothesisWeighting? weighting) =>
        new(JumpScorer, ProportionRegressor, Prior, JumpThreshold, Calibration, weighting);
}
