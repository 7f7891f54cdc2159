namespace Quill.Classifier.Decoding;

/// <summary>A ridge regression of the drawing's log aspect ratio on standardised <see cref="ProportionFeatures"/>.</summary>
public sealed class ProportionRegressor
{
    public float[] Mean { get; }
    public float[] Scale { get; }
    public float[] Coefficients { get; }
    public float Intercept { get; }

    /// <summary>Spread of the log aspect around the estimate (the width of the aspect weight).</summary>
    public float Sigma { get; }

    public ProportionRegressor(float[] mean, float[] scale, float[] coefficients, float intercept, float sigma)
    {
        if ((mean.Length != ProportionFeatures.Count && mean.Length != ProportionFeatures.WithImageCount) || scale.Length != mean.Length ||
            coefficients.Length != mean.Length)
        {
            throw new InvalidDataException($"the aspect regressor needs {ProportionFeatures.Count} or {ProportionFeatures.WithImageCount} features");
        }
        if (!(sigma > 0f))
        {
            throw new InvalidDataException("the aspect regressor's sigma must be positive");
        }
        Mean = mean;
        Scale = scale;
        Coefficients = coefficients;
        Intercept = intercept;
        Sigma = sigma;
    }

    /// <summary>Whether the features include the network's view of the square hypothesis' image.</summary>
    public bool UsesImage => Coefficients.Length == ProportionFeatures.WithImageCount;

    public float Predict(ReadOnlySpan<float> features)
    {
        var mu = Intercept;
        for (var j = 0; j < Coefficients.Length; j++)
        {
            mu += Coefficients[j] * (features[j] - Mean[j]) * Scale[j];
        }
        return mu;
    }
}
