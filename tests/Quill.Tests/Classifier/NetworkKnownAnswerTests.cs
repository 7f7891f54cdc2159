using Quill.Classifier.Network;
using Quill.Tests.Data;

namespace Quill.Tests.Classifier;

public sealed class NetworkKnownAnswerTests
{
    private static readonly Lazy<SketchNetwork> s_network = new(() => SketchData.Network);

    private static float[] RunOne(float[] image, bool plain = true)
    {
        var p = new float[s_network.Value.ClassCount];
        new NetworkRunner(s_network.Value) { Plain = plain }.Run(image, p);
        return p;
    }

    /// <summary>The three best classes and probabilities, computed once with <see cref="ScalarNetwork"/> and kept here.</summary>
    [Theory]
    [InlineData("blank", 87, 0.34986279615900806, 50, 0.018816620708401965, 208, 0.014416513780743968)] // line, snowman, string bean
    [InlineData("circle", 140, 0.8981890812861738, 115, 0.06930301840033717, 281, 0.004700134567969912)] // circle, moon, potato
    [InlineData("cross", 91, 0.349578486428451, 87, 0.20354982140905103, 10, 0.10548895184122213)] // stitches, line, pliers
    [InlineData("house", 294, 0.9351793404533837, 306, 0.06330114735300069, 192, 0.0008661597473879841)] // house, barn, church
    public void Fixed_images_give_the_recorded_answers(string image, int c1, double p1, int c2, double p2, int c3, double p3)
    {
        foreach (var plain in new[] { true, false })
        {
            FixedImageGivesTheRecordedAnswer(RunOne(TestImages.Named(image), plain), c1, p1, c2, p2, c3, p3);
        }
    }

    private static void FixedImageGivesTheRecordedAnswer(float[] p, int c1, double p1, int c2, double p2, int c3, double p3)
    {
        var top = Enumerable.Range(0, p.Length).OrderByDescending(i => p[i]).Take(3).ToArray();
        Assert.Equal([c1, c2, c3], top);
        Assert.InRange(Math.Abs(p1 - p[c1]), 0, 2e-5);
        Assert.InRange(Math.Abs(p2 - p[c2]), 0, 2e-5);
        Assert.InRange(Math.Abs(p3 - p[c3]), 0, 2e-5);
        Assert.Equal(1.0, p.Sum(v => (double)v), 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_vector_pass_agrees_with_the_plain_one_on_every_class(int seed)
    {
        var image = TestImages.Random(seed);
        var expected = ScalarNetwork.Run(SketchData.Tensors, image, s_network.Value.ClassCount);
        var actual = RunOne(image);
        for (var c = 0; c < expected.Length; c++)
        {
            Assert.True(Math.Abs(expected[c] - actual[c]) < 1e-5 + 1e-3 * expected[c], $"class {c}: {actual[c]} vs {expected[c]}");
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(1)]
    public void The_quick_batched_kernels_give_the_plain_kernels_probabilities_bit_for_bit(int count)
    {
        if (!NetworkRunner.IsQuickSupported)
        {
            return; // the classifier runs the plain kernels there
        }
        var network = s_network.Value;
        var named = new[] { "house", "circle", "blank", "cross" };
        var images = Enumerable.Range(0, count)
            .Select(i => i < named.Length ? TestImages.Named(named[i]) : TestImages.Random(10 + i)).ToArray();
        var batch = new NetworkRunner(network, count);
        Assert.False(batch.Plain);
        var probabilities = new float[count * network.ClassCount];
        // Twice: what one batch leaves in the buffers must not leak into the next.
        batch.Run(images.Reverse().SelectMany(i => i).ToArray(), count, probabilities);
        batch.Run(images.SelectMany(i => i).ToArray(), count, probabilities);
        for (var b = 0; b < count; b++)
        {
            Assert.Equal(RunOne(images[b]), probabilities.AsSpan(b * network.ClassCount, network.ClassCount).ToArray());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_runner_gives_the_same_answer_when_reused(bool plain)
    {
        var runner = new NetworkRunner(s_network.Value) { Plain = plain };
        var a = new float[s_network.Value.ClassCount];
        var b = new float[s_network.Value.ClassCount];
        runner.Run(TestImages.Named("house"), a);
        runner.Run(TestImages.Named("circle"), b);
        runner.Run(TestImages.Named("house"), b);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Tensors_of_the_wrong_size_are_refused()
    {
        var tensors = SketchData.Tensors.Select(t => t).ToArray();
        tensors[3] = new float[15];
        var e = Assert.Throws<InvalidDataException>(() => new SketchNetwork(tensors, SketchData.ClassNames.Length));
        Assert.Contains("tensor 3", e.Message);
    }
}
