using Quill.Classifier.Network;
using Quill.Classifier.Rendering;

namespace Quill.Data;

/// <summary>The trained network's answer on the first strokes of a drawing drawn as its training pictures were.</summary>
internal sealed class CleanTeacher(SketchNetwork network)
{
    private readonly NetworkRunner _runner = new(network);
    private readonly CapsuleRasterizer _rasterizer = new();
    private readonly float[] _image = new float[SketchNetwork.PixelCount];
    private readonly float[] _answer = new float[network.ClassCount];

    public float[] Answer(RawSketch sketch, int strokes)
    {
        var (minX, minY, maxX, maxY) = sketch.Bounds(strokes);
        var scale = CapsuleRasterizer.DrawingBox / MathF.Max(1e-3f, MathF.Max(maxX - minX, maxY - minY));
        var cx = 0.5f * (minX + maxX);
        var cy = 0.5f * (minY + maxY);
        _rasterizer.Clear();
        foreach (var s in sketch.Strokes.AsSpan(0, strokes))
        {
            for (var i = 0; i < s.Count; i++)
            {
                var j = Math.Min(i + 1, s.Count - 1);
                if (i + 1 < s.Count || s.Count == 1)
                {
                    _rasterizer.AddSegment(CapsuleRasterizer.Centre + (s.X[i] - cx) * scale, CapsuleRasterizer.Centre + (s.Y[i] - cy) * scale,
                        CapsuleRasterizer.Centre + (s.X[j] - cx) * scale, CapsuleRasterizer.Centre + (s.Y[j] - cy) * scale);
                }
            }
        }
        _rasterizer.WriteImage(_image);
        _runner.Run(_image, _answer);
        return _answer;
    }
}
