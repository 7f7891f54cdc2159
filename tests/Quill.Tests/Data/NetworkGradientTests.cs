using Quill.Classifier.Decoding;
using Quill.Classifier.Network;
using Quill.Data;
using Quill.Tests.Classifier;

namespace Quill.Tests.Data;

public sealed class NetworkGradientTests
{
    private static float[] Answer(SketchNetwork network, float[] image)
    {
        var p = new float[network.ClassCount];
        new NetworkRunner(network).Run(image, p);
        return p;
    }

    [Theory]
    [InlineData("house")]
    [InlineData("circle")]
    [InlineData("random")]
    public void The_fitting_pass_answers_as_the_classifier_does(string name)
    {
        var network = SketchData.Network;
        var image = name == "random" ? TestImages.Random(3) : TestImages.Named(name);
        var pass = new NetworkGradient(network.ClassCount, firstTrained: 0);

        pass.Forward(network.Tensors(), image);

        var expected = Answer(network, image);
        for (var c = 0; c < network.ClassCount; c++)
        {
            Assert.Equal(expected[c], pass.Probabilities[c], 1e-5f);
        }
    }

    /// <summary>The loss of one sample against a soft target, in double from the network's own probabilities.</summary>
    private static double Loss(float[][] tensors, int classes, float[] image, float[] target)
    {
        var pass = new NetworkGradient(classes, 6);
        pass.Forward(tensors, image);
        var loss = 0.0;
        for (var c = 0; c < classes; c++)
        {
            loss -= target[c] * Math.Log(pass.Probabilities[c]);
        }
        return loss;
    }

    /// <summary>The central difference of <paramref name="loss"/> in weight <paramref name="i"/>.</summary>
    private static double Slope(float[] tensor, int i, float step, Func<double> loss)
    {
        var kept = tensor[i];
        tensor[i] = kept + step;
        var up = loss();
        tensor[i] = kept - step;
        var down = loss();
        tensor[i] = kept;
        return (up - down) / (2 * step);
    }

    [Fact]
    public void Every_layers_gradient_matches_the_loss_change_of_a_small_step()
    {
        var network = SketchData.Network;
        var classes = network.ClassCount;
        var tensors = network.Tensors();
        var image = TestImages.Named("house");
        // A soft target, half the barn and half the teacher's spread over three classes.
        var teacher = new float[classes];
        teacher[10] = 0.5f;
        teacher[20] = 0.3f;
        teacher[30] = 0.2f;
        var target = teacher.Select(t => 0.5f * t).ToArray();
        target[306] += 0.5f;
        var gradients = tensors.Select(t => new float[t.Length]).ToArray();
        var transposed = Enumerable.Range(0, 6).Select(l => new float[tensors[2 * l].Length]).ToArray();
        for (var l = 0; l < 6; l++)
        {
            NetworkGradient.Transpose(tensors[2 * l], l == 0 ? 1 : SketchNetwork.ConvChannels[l - 1], SketchNetwork.ConvChannels[l], transposed[l]);
        }

        new NetworkGradient(classes, firstTrained: 0).Accumulate(tensors, transposed, image, 306, 1f, teacher, 0.5f, gradients);

        var failures = new List<string>();
        for (var t = 0; t < tensors.Length; t++)
        {
            // The three weights of the tensor with the largest gradient: a central difference of a float pass is too
            // coarse to check weights that barely move the loss.
            var largest = Enumerable.Range(0, tensors[t].Length).OrderByDescending(i => Math.Abs(gradients[t][i])).Take(3);
            foreach (var i in largest)
            {
                // ReLU and max pooling have kinks that a step can cross: the gradient must match one of two steps.
                var numeric = new[] { 1e-3f, 1e-4f }.Select(step => Slope(tensors[t], i, step, () => Loss(tensors, classes, image, target))).ToArray();
                if (numeric.All(n => Math.Abs(n - gradients[t][i]) > 0.05 * Math.Abs(n) + 1e-3))
                {
                    failures.Add($"tensor {t}, weight {i}: analytic {gradients[t][i]}, numeric {string.Join(" / ", numeric)}");
                }
            }
        }
        Assert.Empty(failures);
    }

    private static readonly ClassProportionPrior s_evenPrior = new(
        Enumerable.Repeat(1f / ProportionGrid.Count, SketchData.ClassNames.Length * ProportionGrid.Count).ToArray(),
        new float[SketchData.ClassNames.Length]);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Convolutions_before_the_first_fitted_stay_as_trained_and_a_fit_does_not_depend_on_threads(bool combined)
    {
        var network = SketchData.Network;
        var classes = network.ClassCount;
        var images = new[] { TestImages.Named("house"), TestImages.Named("circle"), TestImages.Named("cross"), TestImages.Random(4) };
        // Two requests of two hypotheses each, every one with its clean answer.
        var teacher = new float[2 * classes];
        teacher[3] = 1f;
        teacher[classes + 9] = 1f;
        var samples = new DenseHeadAdapter.Samples(images.SelectMany(i => i).ToArray(), [3, 3, 9, 9], [0.7f, 0.3f, 0.4f, 0.6f], [0, 0, 1, 1], teacher)
        {
            Hypotheses = [2, 4, 3, 5],
        };
        var options = new NetworkAdapter.Options
        {
            Epochs = 2,
            BatchSize = 3,
            RequestsPerBatch = 1,
            FirstTrained = 3,
            LearningRate = 1e-3f,
            Combined = combined,
        };

        var one = NetworkAdapter.Train(network, samples, options with { Threads = 1 }, prior: s_evenPrior).Tensors();
        var four = NetworkAdapter.Train(network, samples, options with { Threads = 4 }, prior: s_evenPrior).Tensors();

        var was = network.Tensors();
        for (var t = 0; t < was.Length; t++)
        {
            Assert.Equal(one[t], four[t]);
            Assert.Equal(t < 6, was[t].SequenceEqual(one[t]));
        }
    }

    [Fact]
    public void Adapting_moves_an_image_and_a_combination_towards_the_target()
    {
        var network = SketchData.Network;
        var classes = network.ClassCount;
        var circle = TestImages.Named("circle");
        var square = TestImages.Named("house");
        var alone = new DenseHeadAdapter.Samples(circle, [115], [1f], [-1], []);
        var teacher = new float[classes];
        teacher[115] = 1f;
        var request = new DenseHeadAdapter.Samples(circle.Concat(square).ToArray(), [115, 115], [0.5f, 0.5f], [0, 0], teacher) { Hypotheses = [3, 4] };
        var options = new NetworkAdapter.Options { Epochs = 20, BatchSize = 1, RequestsPerBatch = 1, FirstTrained = 0, LearningRate = 1e-3f };

        var image = NetworkAdapter.Train(network, alone, options with { Combined = false });
        var combination = NetworkAdapter.Train(network, request, options, prior: s_evenPrior);

        Assert.True(Answer(image, circle)[115] > Answer(network, circle)[115] + 0.2f);
        float Mixed(SketchNetwork n) => 0.5f * (Answer(n, circle)[115] + Answer(n, square)[115]);
        Assert.True(Mixed(combination) > Mixed(network) + 0.2f, $"{Mixed(network)} -> {Mixed(combination)}");
    }
}
