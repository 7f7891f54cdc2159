using Quill.Data;
using Quill.Round;

namespace Quill.Tests.Data;

public sealed class DataSetWriterTests
{
    private static RawSketch Sketch(params (float[] X, float[] Y, float[] T)[] strokes) =>
        new(0, "test", "1", true, strokes.Select(s => new RawStroke(s.X, s.Y, s.T)).ToArray());

    [Fact]
    public void Every_drawing_of_a_class_survives_the_game_reader_within_rounding()
    {
        var sketches = SketchData.LoadClass("apple");
        var collection = new DataSetCollection();
        collection.FromBytes(DataSetWriter.ToBytes(sketches));

        Assert.Equal(sketches.Length, collection.datas.Length);
        for (var d = 0; d < sketches.Length; d++)
        {
            var raw = sketches[d];
            var read = collection.datas[d];
            var (minX, minY, maxX, maxY) = raw.Bounds();
            var scale = 255f / MathF.Max(maxX - minX, maxY - minY);
            var offX = (255f - (maxX - minX) * scale) / 2;
            var offY = (255f - (maxY - minY) * scale) / 2;
            var t0 = raw.Strokes[0].T[0];
            Assert.Equal(raw.Strokes.Length, read.strokes.Length);
            for (var s = 0; s < raw.Strokes.Length; s++)
            {
                Assert.Equal(raw.Strokes[s].Count, read.strokes[s].points.Length);
                for (var i = 0; i < raw.Strokes[s].Count; i++)
                {
                    var p = read.strokes[s].points[i];
                    Assert.InRange(p.x - ((raw.Strokes[s].X[i] - minX) * scale + offX), -0.5001f, 0.5001f);
                    Assert.InRange(p.y - ((raw.Strokes[s].Y[i] - minY) * scale + offY), -0.5001f, 0.5001f);
                    Assert.InRange(p.t - Math.Min(65535f, raw.Strokes[s].T[i] - t0), -0.5001f, 0.5001f);
                }
            }
        }
    }

    [Fact]
    public void A_wide_drawing_keeps_its_aspect_and_is_centred_vertically()
    {
        var sketch = Sketch(([100f, 300f], [50f, 150f], [0f, 40f]));
        var read = new DataSetCollection();
        read.FromBytes(DataSetWriter.ToBytes([sketch]));
        var points = read.datas[0].strokes[0].points;
        Assert.Equal((0, 64), (points[0].x, points[0].y));
        Assert.Equal((255, 191), (points[1].x, points[1].y));
    }

    [Fact]
    public void Times_count_from_the_first_point_and_stop_at_65535()
    {
        var sketch = Sketch(([0f, 10f], [0f, 10f], [1000f, 1250f]), ([20f], [20f], [70000f]));
        var read = new DataSetCollection();
        read.FromBytes(DataSetWriter.ToBytes([sketch]));
        var strokes = read.datas[0].strokes;
        Assert.Equal([0, 250], strokes[0].points.Select(p => (int)p.t));
        Assert.Equal(65535, strokes[1].points[0].t);
    }

    [Fact]
    public void A_single_point_lands_in_the_middle()
    {
        var read = new DataSetCollection();
        read.FromBytes(DataSetWriter.ToBytes([Sketch(([42f], [17f], [0f]))]));
        var p = read.datas[0].strokes[0].points[0];
        Assert.Equal((128, 128), (p.x, p.y));
    }
}
