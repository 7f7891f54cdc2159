using Quill.Classifier;
using Quill.Classifier.Decoding;
using Quill.Tests.Data;
using Quill.Tests.Support;

namespace Quill.Tests.Classifier;

public sealed class ModelFilesTests : IDisposable
{
    private readonly DamagedCopies _copies = new("quill-model-");

    public void Dispose() => _copies.Dispose();

    private byte[] GoodDecodingFile()
    {
        var path = _copies.PathOf("good.bin");
        ModelFiles.WriteDecoding(path, SketchData.Model.Decoding);
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void The_fitted_decoding_survives_writing_and_reading()
    {
        var path = _copies.PathOf("decoding.bin");
        var original = SketchData.Model.Decoding;
        ModelFiles.WriteDecoding(path, original);
        var read = ModelFiles.ReadDecoding(path);
        Assert.Equal(original.JumpScorer.HiddenWeights, read.JumpScorer.HiddenWeights);
        Assert.Equal(original.ProportionRegressor.Coefficients, read.ProportionRegressor.Coefficients);
        Assert.Equal(original.ProportionRegressor.Sigma, read.ProportionRegressor.Sigma);
        Assert.Equal(original.Prior.Table, read.Prior.Table);
        Assert.Equal(original.JumpThreshold, read.JumpThreshold);
        Assert.NotNull(original.Calibration);
        Assert.Equal(original.Calibration.Exponent, read.Calibration!.Exponent);
        Assert.Equal(original.Calibration.Bias, read.Calibration.Bias);

        var theta = Enumerable.Range(0, HypothesisWeighting.Count).Select(i => 0.1f * i - 0.3f).ToArray();
        ModelFiles.WriteDecoding(path, original.WithWeighting(new HypothesisWeighting(theta)));
        Assert.Equal(theta, ModelFiles.ReadDecoding(path).Weighting!.Theta);

        ModelFiles.WriteDecoding(path, original.WithCalibration(null).WithWeighting(null));
        var plain = ModelFiles.ReadDecoding(path);
        Assert.Null(plain.Calibration);
        Assert.Null(plain.Weighting);
    }

    [Fact]
    public void A_truncated_or_foreign_file_is_refused()
    {
        var good = GoodDecodingFile();
        var truncated = _copies.Write("truncated.bin", good, keep: good.Length - 7);
        Assert.Throws<InvalidDataException>(() => ModelFiles.ReadDecoding(truncated));

        var foreign = _copies.Write("foreign.bin", good, null, (3, "X"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => ModelFiles.ReadDecoding(foreign));
    }

    [Fact]
    public void A_decoding_fitted_for_other_aspect_hypotheses_is_refused()
    {
        // After the key, the class count and the grid's length comes the first aspect of the grid.
        var path = _copies.Write("decoding.bin", GoodDecodingFile(), null, (ModelFormat.KeyLength + 8, BitConverter.GetBytes(0.25f)));
        var e = Assert.Throws<InvalidDataException>(() => ModelFiles.ReadDecoding(path));
        Assert.Contains("aspect", e.Message);
    }

    [Fact]
    public void Each_class_row_of_the_aspect_prior_sums_to_one()
    {
        var prior = SketchData.Model.Decoding.Prior;
        for (var c = 0; c < prior.ClassCount; c++)
        {
            Assert.Equal(1.0, prior.Row(c).ToArray().Sum(v => (double)v), 4);
        }
    }
}
