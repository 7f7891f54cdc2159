namespace Quill.Classifier.Decoding;

/// <summary>
/// How likely each class is to be drawn under each aspect of the <see cref="ProportionGrid"/> (rows sum to 1), and the mean
/// log aspect of each class, both from the training drawings' true shapes.
/// </summary>
public sealed class ClassProportionPrior
{
    public const float KernelSigma = 0.4f;
    public const float CellPseudoCount = 2f;

    /// <summary>[class, aspect cell], each row summing to 1.</summary>
    public float[] Table { get; }
    public float[] MeanLogAspect { get; }
    public int ClassCount => MeanLogAspect.Length;

    public ClassProportionPrior(float[] table, float[] meanLogAspect)
    {
        if (table.Length != meanLogAspect.Length * ProportionGrid.Count)
        {
            throw new InvalidDataException("the class aspect prior's table does not match its class count");
        }
        Table = table;
        MeanLogAspect = meanLogAspect;
    }

    public ReadOnlySpan<float> Row(int cls) => Table.AsSpan(cls * ProportionGrid.Count, ProportionGrid.Count);

    /// <summary>
    /// Fits the prior: each drawing adds a Gaussian kernel (σ <see cref="KernelSigma"/> in log aspect) over the grid,
    /// normalised to 1 per drawing; every cell starts with <see cref="CellPseudoCount"/>.
    /// </summary>
    public static ClassProportionPrior Fit(int classCount, IEnumerable<(int Class, float LogAspect)> drawings)
    {
        var k = ProportionGrid.Count;
        var counts = new double[classCount * k];
        var sums = new double[classCount];
        var n = new int[classCount];
        Array.Fill(counts, CellPseudoCount);
        Span<double> kernel = stackalloc double[k];
        foreach (var (cls, logAspect) in drawings)
        {
            double total = 0;
            for (var h = 0; h < k; h++)
            {
                var d = ProportionGrid.LogAspects[h] - logAspect;
                kernel[h] = Math.Exp(-d * d / (2 * KernelSigma * KernelSigma));
                total += kernel[h];
            }
            for (var h = 0; h < k; h++)
            {
                counts[cls * k + h] += total > 0 ? kernel[h] / total : 1.0 / k;
            }
            sums[cls] += logAspect;
            n[cls]++;
        }
        var table = new float[classCount * k];
        var means = new float[classCount];
        for (var c = 0; c < classCount; c++)
        {
            double row = 0;
            for (var h = 0; h < k; h++)
            {
                row += counts[c * k + h];
            }
            for (var h = 0; h < k; h++)
            {
                table[c * k + h] = (float)(counts[c * k + h] / row);
            }
            means[c] = n[c] > 0 ? (float)(sums[c] / n[c]) : 0f;
        }
        return new ClassProportionPrior(table, means);
    }
}
