using Quill.Classifier;
using Quill.Data;
using Quill.Tests.Data;

namespace Quill.Tests.Classifier;

[Collection(SharedStatics.Name)]
public sealed class SketchRecognizerTests
{
    private static SketchRecognizer Loaded()
    {
        var r = new SketchRecognizer(SketchData.Model);
        r.LoadModel(ModelFormat.CreateKey());
        return r;
    }

    private static float[] RequestOf(RawSketch sketch) => SketchRequests.Build(sketch).ToArray();

    [Fact]
    public void The_result_is_ten_distinct_classes_best_first_with_percents_from_0_to_100()
    {
        var recognizer = Loaded();
        foreach (var sketch in SketchData.LoadClass("apple").Take(10))
        {
            var values = RequestOf(sketch);
            var previous = new int[20];
            var result = recognizer.ClassifyDraw(values, values.Length, previous, 10);

            Assert.Same(previous, result);
            var classes = Enumerable.Range(0, 10).Select(i => result[2 * i]).ToArray();
            var percents = Enumerable.Range(0, 10).Select(i => result[2 * i + 1]).ToArray();
            Assert.Equal(10, classes.Distinct().Count());
            Assert.All(classes, c => Assert.InRange(c, 0, SketchData.ClassNames.Length - 1));
            Assert.All(percents, p => Assert.InRange(p, 0, 100));
            Assert.Equal(percents.OrderByDescending(p => p), percents);
            Assert.InRange(percents.Sum(), 0, 105);
        }
    }

    [Fact]
    public void Only_the_first_size_values_count_and_a_longer_buffer_gives_the_same_answer()
    {
        var recognizer = Loaded();
        var values = RequestOf(SketchData.LoadClass("house")[0]);
        var padded = values.Concat(Enumerable.Repeat(0.7f, 300)).ToArray();
        var a = recognizer.ClassifyDraw(values, values.Length, new int[20], 10).ToArray();
        var b = recognizer.ClassifyDraw(padded, values.Length, new int[20], 10).ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_clear_drawing_is_recognised_with_its_class_first()
    {
        var recognizer = Loaded();
        var index = Array.IndexOf(SketchData.ClassNames, "circle");
        var firsts = SketchData.LoadClass("circle").Where(s => s.Recognized).Take(10)
            .Select(s => recognizer.ClassifyDraw(RequestOf(s), RequestOf(s).Length, new int[20], 10)[0]).ToArray();
        Assert.True(firsts.Count(c => c == index) >= 7, string.Join(",", firsts));
    }

    [Fact]
    public void The_batched_pass_gives_the_guesses_of_the_one_image_pass_after_every_stroke()
    {
        var recognizer = Loaded();
        recognizer.Classifier!.FollowStrokes = false;
        var panel = new PanelRequests();
        foreach (var sketch in SketchData.LoadClass("bicycle").Take(8).Concat(SketchData.LoadClass("spider").Take(8)))
        {
            foreach (var request in panel.AfterEveryStroke(sketch).OfType<float[]>())
            {
                recognizer.Classifier!.UseReferencePass = false;
                var fast = recognizer.ClassifyDraw(request, request.Length, new int[20], 10);
                var fastScores = recognizer.Scores.ToArray();
                recognizer.Classifier.UseReferencePass = true;
                var reference = recognizer.ClassifyDraw(request, request.Length, new int[20], 10);
                Assert.Equal(reference, fast);
                Assert.Equal(recognizer.Scores.ToArray(), fastScores);
            }
        }
    }

    [Fact]
    public void Calls_after_warm_up_allocate_nothing()
    {
        var recognizer = Loaded();
        var requests = SketchData.LoadClass("bicycle").Take(20).Select(RequestOf).ToArray();
        var result = new int[20];
        foreach (var r in requests)
        {
            result = recognizer.ClassifyDraw(r, r.Length, result, 10);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var r in requests)
        {
            Array.Clear(result);
            result = recognizer.ClassifyDraw(r, r.Length, result, 10);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Misuse_fails_loudly()
    {
        var recognizer = new SketchRecognizer(SketchData.Model);
        Assert.Throws<InvalidOperationException>(() => recognizer.ClassifyDraw([0.1f, 0.1f, 0f], 3, new int[20], 10));
        recognizer.LoadModel(ModelFormat.CreateKey());
        Assert.Throws<ArgumentOutOfRangeException>(() => recognizer.ClassifyDraw([0.1f, 0.1f, 0f], 6, new int[20], 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => recognizer.ClassifyDraw([0.1f, 0.1f, 0f], 3, new int[20], 0));
    }

    [Fact]
    public void A_short_previous_buffer_is_replaced_by_one_that_fits()
    {
        var recognizer = Loaded();
        var result = recognizer.ClassifyDraw([0.2f, 0.5f, 0f, 0.3f, -0.5f, 0f], 6, new int[4], 10);
        Assert.Equal(20, result.Length);
    }

    [Theory]
    [InlineData("QUILLSK001", null)]
    [InlineData("QUILLSK002", typeof(NotSupportedException))]
    [InlineData("QUILLXX001", typeof(InvalidDataException))]
    [InlineData("QUILLSK0a1", typeof(InvalidDataException))]
    [InlineData("QUILLSK01", typeof(InvalidDataException))]
    public void The_key_must_name_this_format_and_version(string key, Type? failure)
    {
        var recognizer = new SketchRecognizer(SketchData.Model);
        var bytes = System.Text.Encoding.ASCII.GetBytes(key);
        if (failure == null)
        {
            recognizer.LoadModel(bytes);
            Assert.True(recognizer.IsLoaded);
        }
        else
        {
            Assert.Throws(failure, () => recognizer.LoadModel(bytes));
            Assert.False(recognizer.IsLoaded);
        }
    }

    [Fact]
    public void The_plug_in_loads_from_its_data_folder_and_answers_the_class_level_calls()
    {
        TensorRun.UseModel(null);
        TensorRun.DataFolder = SketchData.DataFolder;
        TensorRun.LoadModel(ModelFormat.CreateKey());
        var values = RequestOf(SketchData.LoadClass("house")[1]);
        var result = TensorRun.ClassifyDraw(values, values.Length, new int[20], 10);
        Assert.Equal(20, result.Length);
        Assert.InRange(result[1], 1, 100);
    }

    [Fact]
    public void A_data_folder_without_the_model_names_the_missing_file()
    {
        var empty = Directory.CreateTempSubdirectory("quill-nomodel-").FullName;
        try
        {
            var e = Assert.Throws<FileNotFoundException>(() => new SketchRecognizer(empty).LoadModel(ModelFormat.CreateKey()));
            Assert.Contains(ModelFormat.NetworkFileName, e.Message);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    [Theory]
    [InlineData(new float[] { 1, 5, 3, 5, 2 }, new[] { 1, 3, 2 })]
    [InlineData(new float[] { 0, 0, 0, 0 }, new[] { 0, 1, 2 })]
    [InlineData(new float[] { 1, 2, 3, 4, 5, 6 }, new[] { 5, 4, 3 })]
    public void The_best_scores_come_first_and_ties_keep_the_lower_class(float[] scores, int[] expected)
    {
        var top = new int[3];
        SketchRecognizer.SelectTop(scores, top);
        Assert.Equal(expected, top);
    }
}
