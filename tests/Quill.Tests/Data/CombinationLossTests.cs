using Quill.Data;

namespace Quill.Tests.Data;

public sealed class CombinationLossTests
{
    private const int Classes = 4;

    // Two aspect cells per class; rows of the prior sum to 1.
    private static readonly float[] s_prior = [0.7f, 0.3f, 0.5f, 0.5f, 0.2f, 0.8f, 0.4f, 0.6f];

    private static float[] Softmax(double[] logits)
    {
        var p = new float[logits.Length];
        for (var j = 0; j < logits.Length / Classes; j++)
        {
            var row = logits.Skip(j * Classes).Take(Classes).ToArray();
            var max = row.Max();
            var sum = row.Sum(z => Math.Exp(z - max));
            for (var c = 0; c < Classes; c++)
            {
                p[j * Classes + c] = (float)(Math.Exp(row[c] - max) / sum);
            }
        }
        return p;
    }

    private static double Loss(double[] logits, float[] weights, int[] cells, float[] target, float[] dLogits) =>
        CombinationLoss.Compute(Softmax(logits), weights, cells, s_prior, target, dLogits, new float[Classes]);

    [Theory]
    [InlineData(new[] { 0.6f, 0.4f }, new[] { 0, 1 }, new[] { 0f, 1f, 0f, 0f })]
    [InlineData(new[] { 0.9f, 0.1f }, new[] { 1, 1 }, new[] { 0.5f, 0.2f, 0.3f, 0f })]
    [InlineData(new[] { 1f }, new[] { 0 }, new[] { 0.1f, 0.1f, 0.1f, 0.7f })]
    public void The_gradient_matches_the_loss_change_of_a_small_step(float[] weights, int[] cells, float[] target)
    {
        var logits = Enumerable.Range(0, weights.Length * Classes).Select(i => Math.Sin(1.7 * i) * 2).ToArray();
        var gradient = new float[logits.Length];
        Loss(logits, weights, cells, target, gradient);

        for (var i = 0; i < logits.Length; i++)
        {
            var kept = logits[i];
            logits[i] = kept + 1e-3;
            var up = Loss(logits, weights, cells, target, new float[logits.Length]);
            logits[i] = kept - 1e-3;
            var down = Loss(logits, weights, cells, target, new float[logits.Length]);
            logits[i] = kept;
            Assert.Equal((up - down) / 2e-3, gradient[i], 2e-3);
        }
    }

    [Fact]
    public void One_hypothesis_under_an_even_prior_is_the_plain_cross_entropy()
    {
        var p = new[] { 0.1f, 0.2f, 0.3f, 0.4f };
        var target = new[] { 0f, 0f, 1f, 0f };
        var gradient = new float[Classes];
        var even = Enumerable.Repeat(0.5f, 2 * Classes).ToArray();

        var loss = CombinationLoss.Compute(p, [1f], [1], even, target, gradient, new float[Classes]);

        Assert.Equal(-Math.Log(0.3), loss, 1e-6);
        Assert.Equal(new[] { 0.1f, 0.2f, -0.7f, 0.4f }, gradient.Select(g => MathF.Round(g, 5)));
    }
}
