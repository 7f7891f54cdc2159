using Quill.Classifier.Decoding;
using Quill.Data;

namespace Quill.Tests.Classifier;

public sealed class ClassCalibrationTests
{
    [Fact]
    public void The_exponent_sharpens_and_the_biases_reorder_while_the_scores_stay_a_distribution()
    {
        var scores = new[] { 0.5f, 0.3f, 0.2f };
        new ClassCalibration(2f, [0f, 0f, 0f]).Apply(scores);
        Assert.Equal(1.0, scores.Sum(v => (double)v), 5);
        Assert.Equal(25f / 38f, scores[0], 5);

        var biased = new[] { 0.5f, 0.3f, 0.2f };
        new ClassCalibration(1f, [0f, 1f, 0f]).Apply(biased);
        Assert.True(biased[1] > biased[0]);
        Assert.Equal(1.0, biased.Sum(v => (double)v), 5);
    }

    [Fact]
    public void A_fit_lowers_a_class_the_scores_suggest_too_often_and_keeps_the_right_exponent_near_one()
    {
        // Three classes; class 2 always takes a third of the score it does not deserve.
        const int classes = 3;
        var random = new Random(3);
        var rows = new List<float>();
        var labels = new List<int>();
        for (var i = 0; i < 600; i++)
        {
            var label = random.Next(2);
            var s = new float[classes];
            s[label] = 0.5f;
            s[1 - label] = 0.17f;
            s[2] = 0.33f;
            rows.AddRange(s.Select(v => MathF.Log(v)));
            labels.Add(label);
        }
        var fit = CalibrationFitter.Fit(rows.ToArray(), labels.ToArray(), classes, lambda: 1e-3, iterations: 300);
        Assert.True(fit.Bias[2] < fit.Bias[0] - 1f && fit.Bias[2] < fit.Bias[1] - 1f, string.Join(", ", fit.Bias));
        var corrected = new[] { 0.5f, 0.17f, 0.33f };
        fit.Apply(corrected);
        Assert.True(corrected[0] > 0.8f, string.Join(", ", corrected));
    }
}
