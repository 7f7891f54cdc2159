using System.Numerics;
using Quill.Classifier;
using Quill.Drawing;
using Quill.Engine.Resources;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Profile;
using Quill.Round;
using TensorFlow;

namespace Quill.Tests.Drawing;

/// <summary>The classifier overlay with the game's own plug-in and the built data (skipped without it).</summary>
public sealed class ClassifierOverlayTests : TestWorld
{
    private static readonly string s_data = Environment.GetEnvironmentVariable("QUILL_GAME_DATA")
        ?? Path.Combine(AppContext.BaseDirectory, "data");

    public ClassifierOverlayTests() : base(WorldPart.Round)
    {
        GameResources.SetRoots(Fixtures, Path.Combine(AppContext.BaseDirectory, "assets"), s_data);
        TensorRun.DataFolder = s_data;
        Host.SetService<ITensorRunPlugin>(null);
        LoadProfile().SetInt(CommonUserAttrib.Language, LanguageCode.English);
    }

    public override void Dispose()
    {
        TensorRun.DataFolder = Path.Combine(AppContext.BaseDirectory, "data");
        base.Dispose();
    }

    private static bool HasData => Directory.Exists(Path.Combine(s_data, "Classifier"));

    /// <summary>A recorded sketch of <paramref name="cls"/> as the panel's request.</summary>
    private static List<float> RequestOf(string cls)
    {
        var sketch = DataSetCollection.GetClass(cls)!;
        var panel = new DrawPanel(() => StrokePool.Instance.Get(0, "stroke", 1), new ScreenRectArea(0, 0, 256, 256));
        foreach (var stroke in sketch.strokes)
        {
            panel.NewStroke();
            foreach (var p in stroke.points)
            {
                panel.AddStaticPoint(new Vector2(p.x, 255 - p.y));
            }
        }
        var request = new List<float>();
        panel.GetData(request);
        return request;
    }

    private TensorModel Classify(List<float> request)
    {
        TensorModel.Infer(request, 3);
        var model = TensorModel.Instance!;
        var fired = model.FiredResults;
        Assert.True(Host.RunUntil(() => model.FiredResults > fired, maxFrames: 2), "no answer from the classifier: " + string.Join(" | ", Errors));
        Host.Step();
        return model;
    }

    [Fact]
    public void TheOverlayShowsTheTenGuessesAndWhatTheNetworkSaw()
    {
        if (!HasData)
        {
            return;
        }
        var request = RequestOf("circle");
        var model = Classify(request);
        Assert.Null(DebugGui.Canvas().FindChild(GuessOverlay.ObjectName));
        Assert.False(model.HasNetInput);

        TensorModel.DrawGUI = true;
        model = Classify(request);
        var view = DebugGui.Canvas().FindChild(GuessOverlay.ObjectName)!.GetComponent<GuessOverlay>()!;
        Assert.True(view.GameObject.ActiveSelf);
        for (var i = 0; i < TensorModel.RET_COUNT; i++)
        {
            var item = model.guessResult.guessItems[i];
            Assert.Equal(ClassList.GetString(item.index), view.Names[i].text);
            Assert.Equal(item.percent.ToString(System.Globalization.CultureInfo.InvariantCulture), view.Percents[i].text);
        }
        Assert.Equal("circle", view.Names[0].text);

        Assert.True(model.HasNetInput);
        Assert.True(view.ShowsNetInput);
        var pixels = view.NetPicture!.Pixels!;
        Assert.Equal(28 * 28 * 4, pixels.Length);
        var ink = Enumerable.Range(0, 28 * 28).Count(i => pixels[4 * i] > 128);
        Assert.InRange(ink, 20, 400);
        // a circle leaves its middle empty
        Assert.Equal(0, pixels[4 * (14 * 28 + 14)]);

        TensorModel.DrawGUI = false;
        Host.Step();
        Assert.False(view.GameObject.ActiveSelf);
    }
}
