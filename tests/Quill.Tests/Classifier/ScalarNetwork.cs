namespace Quill.Tests.Classifier;

/// <summary>
/// The sketch network written out the plain way, straight from the tensors as stored ([kh, kw, cin, cout] kernels,
/// [in, out] dense weights, "same" zero padding, NHWC flatten): the independent route the fast runner is checked against.
/// </summary>
public static class ScalarNetwork
{
    public static double[] Run(float[][] t, float[] image, int classCount)
    {
        var a = image.Select(v => (double)v).ToArray();
        int size = 28, channels = 1;
        var filters = new[] { 16, 16, 32, 32, 64, 64 };
        for (var l = 0; l < 6; l++)
        {
            a = Conv(a, size, channels, t[2 * l], t[2 * l + 1], filters[l]);
            channels = filters[l];
            if (l % 2 == 1)
            {
                a = Pool(a, size, channels);
                size /= 2;
            }
        }
        var hidden = Dense(a, t[12], t[13], 512).Select(Math.Tanh).ToArray();
        var logits = Dense(hidden, t[14], t[15], classCount);
        var max = logits.Max();
        var e = logits.Select(v => Math.Exp(v - max)).ToArray();
        var sum = e.Sum();
        return e.Select(v => v / sum).ToArray();
    }

    private static double[] Conv(double[] input, int size, int cin, float[] kernel, float[] bias, int cout)
    {
        var output = new double[size * size * cout];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                for (var co = 0; co < cout; co++)
                {
                    double s = bias[co];
                    for (var ky = 0; ky < 3; ky++)
                        for (var kx = 0; kx < 3; kx++)
                        {
                            int iy = y + ky - 1, ix = x + kx - 1;
                            if (iy < 0 || ix < 0 || iy >= size || ix >= size)
                            {
                                continue;
                            }
                            for (var ci = 0; ci < cin; ci++)
                            {
                                s += input[(iy * size + ix) * cin + ci] * kernel[((ky * 3 + kx) * cin + ci) * cout + co];
                            }
                        }
                    output[(y * size + x) * cout + co] = Math.Max(0, s);
                }
        return output;
    }

    private static double[] Pool(double[] input, int size, int c)
    {
        var o = size / 2;
        var output = new double[o * o * c];
        for (var y = 0; y < o; y++)
            for (var x = 0; x < o; x++)
                for (var ch = 0; ch < c; ch++)
                {
                    double m = double.MinValue;
                    for (var dy = 0; dy < 2; dy++)
                        for (var dx = 0; dx < 2; dx++)
                        {
                            m = Math.Max(m, input[((2 * y + dy) * size + 2 * x + dx) * c + ch]);
                        }
                    output[(y * o + x) * c + ch] = m;
                }
        return output;
    }

    private static double[] Dense(double[] input, float[] w, float[] b, int outCount)
    {
        var output = new double[outCount];
        for (var j = 0; j < outCount; j++)
        {
            double s = b[j];
            for (var i = 0; i < input.Length; i++)
            {
                s += input[i] * w[i * outCount + j];
            }
            output[j] = s;
        }
        return output;
    }
}
