using Quill.Classifier.Network;
using Quill.Data;
using Quill.Tests.Classifier;

namespace Quill.Tests.Data;

public sealed class DenseHeadAdapterTests
{
    /// <summary>The hidden layer's inputs of <paramref name="images"/>, as the adapter collects them.</summary>
    private static float[] Flattened(SketchNetwork network, float[][] images)
    {
        var runner = new NetworkRunner(network, images.Length);
        runner.Run(images.SelectMany(i => i).ToArray(), images.Length, new float[images.Length * network.ClassCount]);
        return runner.Flattened[..(images.Length * SketchNetwork.FlattenSize)].ToArray();
    }

    private static float[] Answer(SketchNetwork network, float[] image)
    {
        var p = new float[network.ClassCount];
        new NetworkRunner(network).Run(image, p);
        return p;
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(true, 0f)]
    public void Adapting_moves_the_answers_towards_the_targets_and_keeps_the_convolutions(bool output, float labelShare)
    {
        var network = SketchData.Network;
        var classes = network.ClassCount;
        // Two images, each to be read as its runner-up: the "house" as a barn (306), the "circle" as the moon (115).
        var images = new[] { TestImages.Named("house"), TestImages.Named("circle") };
        var labels = new[] { 306, 115 };
        var teacher = new float[2 * classes];
        teacher[306] = 1f;
        teacher[classes + 115] = 1f;
        var samples = new DenseHeadAdapter.Samples(Flattened(network, images), labels, [1f, 0.5f], [0, 1], teacher);
        var options = new DenseHeadAdapter.Options { Epochs = 30, BatchSize = 2, LearningRate = 1e-3f, Output = output, LabelShare = labelShare };

        var adapted = DenseHeadAdapter.Train(network, samples, options);

        for (var i = 0; i < images.Length; i++)
        {
            var before = Answer(network, images[i])[labels[i]];
            var after = Answer(adapted, images[i])[labels[i]];
            Assert.True(after > before + 0.2f, $"image {i}: {before} -> {after}");
        }
        var (was, now) = (network.Tensors(), adapted.Tensors());
        for (var t = 0; t < 12; t++)
        {
            Assert.Equal(was[t], now[t]);
        }
        Assert.NotEqual(was[12], now[12]);
        Assert.Equal(!output, was[14].SequenceEqual(now[14]));
    }

    [Fact]
    public void A_fit_is_the_same_however_many_threads_run_it()
    {
        var network = SketchData.Network;
        var images = new[] { TestImages.Named("house"), TestImages.Named("circle"), TestImages.Named("cross"), TestImages.Random(4) };
        var samples = new DenseHeadAdapter.Samples(Flattened(network, images), [3, 5, 7, 9], [1f, 1f, 0.3f, 0.7f], [-1, -1, -1, -1], []);
        var one = DenseHeadAdapter.Train(network, samples, new DenseHeadAdapter.Options { Epochs = 2, BatchSize = 3, Threads = 1 });
        var four = DenseHeadAdapter.Train(network, samples, new DenseHeadAdapter.Options { Epochs = 2, BatchSize = 3, Threads = 4 });
        Assert.Equal(one.Tensors()[12], four.Tensors()[12]);
    }
}
