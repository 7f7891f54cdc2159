using System.Numerics;
using System.Runtime.CompilerServices;
using Quill.Round;
using static Quill.Tests.Round.SketchFiles;

namespace Quill.Tests.Round;

public sealed class DataSetTests() : TestWorld(WorldPart.Round)
{
    [Fact]
    public void A_point_is_four_bytes_with_x_y_t_in_word_order()
    {
        Assert.Equal(4, Unsafe.SizeOf<StrokeItemPoint>());
        var p = new StrokeItemPoint(0x12, 0x34, 0xABCD);
        Assert.Equal(0xABCD3412u, Unsafe.As<StrokeItemPoint, uint>(ref p));
        Assert.Equal(p, StrokeItemPoint.FromPacked(0xABCD3412u));
    }

    [Fact]
    public void A_file_parses_into_sketches_strokes_and_points_in_order()
    {
        Write(Fixtures, "cat",
            [[P(1, 2, 3), P(4, 5, 600)], [P(255, 0, 65535)]],
            [[P(9, 9, 0)]]);

        var collection = new DataSetCollection();
        collection.FromBytes(File.ReadAllBytes(Path.Combine(Fixtures, "ConfigBinary", "cat.bytes")));

        Assert.Equal(2, collection.datas.Length);
        var first = collection.datas[0];
        Assert.Equal(2, first.strokes.Length);
        Assert.Equal([new StrokeItemPoint(1, 2, 3), new StrokeItemPoint(4, 5, 600)], first.strokes[0].points);
        Assert.Equal([new StrokeItemPoint(255, 0, 65535)], first.strokes[1].points);
        Assert.Equal([new StrokeItemPoint(9, 9, 0)], collection.datas[1].strokes[0].points);
    }

    [Fact]
    public void Every_sketch_is_handed_out_once_before_any_repeats()
    {
        Write(Fixtures, "dog", [[P(1, 1, 0)]], [[P(2, 2, 0)]], [[P(3, 3, 0)]]);

        for (var cycle = 0; cycle < 4; cycle++)
        {
            var seen = new HashSet<int>();
            for (var i = 0; i < 3; i++)
            {
                seen.Add(DataSetCollection.GetClass("dog")!.strokes[0].points[0].x);
            }
            Assert.Equal([1, 2, 3], seen.Order());
        }
    }

    [Fact]
    public void A_class_is_parsed_once_and_kept()
    {
        Write(Fixtures, "dog", [[P(1, 1, 0)]]);
        var first = DataSetCollection.GetClass("dog");
        File.Delete(Path.Combine(Fixtures, "ConfigBinary", "dog.bytes"));

        Assert.Same(first, DataSetCollection.GetClass("dog"));
    }

    [Fact]
    public void A_missing_class_logs_its_name_and_gives_no_sketch()
    {
        Assert.Null(DataSetCollection.GetClass("unicorn"));
        Assert.Contains(Errors, e => e.StartsWith("unicorn: there is no dataset file", StringComparison.Ordinal));
    }

    [Fact]
    public void A_truncated_or_empty_file_gives_no_sketch_and_is_logged_once()
    {
        var bytes = Encode([[P(1, 1, 0), P(2, 2, 10)]]);
        Write(Fixtures, "cut", bytes[..^1]);
        Write(Fixtures, "none", Encode());

        foreach (var cls in new[] { "cut", "none" })
        {
            Assert.Null(DataSetCollection.GetClass(cls));
            Assert.Null(DataSetCollection.GetClass(cls));
            Assert.False(DataSetCollection.IsUsable(cls));
            Assert.Null(DataSetCollection.Loaded(cls));
        }
        Assert.Single(Errors, e => e.StartsWith("cut: its file is cut short", StringComparison.Ordinal));
        Assert.Single(Errors, e => e.StartsWith("none: its file holds no sketch", StringComparison.Ordinal));

        // a repaired file is read by the next run
        Write(Fixtures, "cut", bytes);
        DataSetCollection.ForgetLoaded();
        Assert.NotNull(DataSetCollection.GetClass("cut"));
    }

    [Fact]
    public void Preloading_reads_a_class_ahead_on_the_worker_and_leaves_an_unusable_one_for_the_game_to_report()
    {
        Write(Fixtures, "dog", [[P(1, 1, 0)]]);
        Write(Fixtures, "cut", Encode([[P(1, 1, 0), P(2, 2, 10)]])[..^1]);
        Write(Fixtures, "none", Encode());
        string[] unusable = ["cut", "none", "unicorn"];

        foreach (var cls in unusable.Append("dog"))
        {
            DataSetCollection.PreloadInBackground(cls);
        }
        Assert.Null(DataSetCollection.Loaded("dog"));
        Host.Step(2);

        var preloaded = DataSetCollection.Loaded("dog");
        Assert.NotNull(preloaded);
        File.Delete(Path.Combine(Fixtures, "ConfigBinary", "dog.bytes"));
        Assert.Same(preloaded.datas[0], DataSetCollection.GetClass("dog"));
        Assert.Empty(Errors);
        Assert.Empty(DataSetCollection.Broken);

        foreach (var cls in unusable)
        {
            Assert.Null(DataSetCollection.Loaded(cls));
            Assert.Null(DataSetCollection.GetClass(cls));
            Assert.Single(Errors, e => e.StartsWith(cls + ": ", StringComparison.Ordinal));
        }
        Assert.Equal(unusable, DataSetCollection.Broken.Keys.Order());
    }

    [Fact]
    public void The_bounding_box_spans_every_point_of_every_stroke()
    {
        var sketch = new DataSetItem([
            new StrokeItem([new StrokeItemPoint(10, 50, 0), new StrokeItemPoint(100, 30, 0)]),
            new StrokeItem([new StrokeItemPoint(200, 90, 0)]),
        ]);

        var box = sketch.GetAABB();

        Assert.Equal(new Vector2(10, 30), box.Min);
        Assert.Equal(new Vector2(200, 90), box.Max);
    }
}
