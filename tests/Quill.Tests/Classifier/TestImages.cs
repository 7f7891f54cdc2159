using Quill.Classifier.Rendering;

namespace Quill.Tests.Classifier;

/// <summary>Fixed 28×28 inputs for the network tests.</summary>
public static class TestImages
{
    public static float[] Named(string name)
    {
        var r = new CapsuleRasterizer();
        switch (name)
        {
            case "blank":
                break;
            case "circle":
                for (var i = 0; i < 24; i++)
                {
                    double a0 = i * Math.PI / 12, a1 = (i + 1) * Math.PI / 12;
                    r.AddSegment(14 + 10 * (float)Math.Cos(a0), 14 + 10 * (float)Math.Sin(a0), 14 + 10 * (float)Math.Cos(a1), 14 + 10 * (float)Math.Sin(a1));
                }
                break;
            case "cross":
                r.AddSegment(3, 3, 25, 25);
                r.AddSegment(25, 3, 3, 25);
                break;
            case "house":
                r.AddSegment(5, 25, 23, 25);
                r.AddSegment(23, 25, 23, 12);
                r.AddSegment(23, 12, 5, 12);
                r.AddSegment(5, 12, 5, 25);
                r.AddSegment(5, 12, 14, 3);
                r.AddSegment(14, 3, 23, 12);
                break;
            default:
                throw new ArgumentException(name);
        }
        var image = new float[28 * 28];
        r.WriteImage(image);
        return image;
    }

    public static float[] Random(int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, 28 * 28).Select(_ => random.NextDouble() < 0.7 ? 0f : (float)random.NextDouble()).ToArray();
    }
}
