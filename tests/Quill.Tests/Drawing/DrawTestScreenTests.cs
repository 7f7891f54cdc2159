using System.Numerics;
using Quill.Drawing;
using Quill.Engine.Input;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Round;
using Quill.Shell;
using TensorFlow;

namespace Quill.Tests.Drawing;

/// <summary>The dataset test screen from its shipped template, with two fixture sketches per class and the scripted classifier.</summary>
public sealed class DrawTestScreenTests : TestWorld
{
    public DrawTestScreenTests() : base(WorldPart.Screens)
    {
        UseLanguage(LanguageCode.English);
        Screen.SetSize(750, 1334);
        Classifier.Answer = call => ScriptedClassifier.Pairs((7, 61), (8, 30), (9, 9));
    }

    private DrawTest OpenScreen()
    {
        var screen = DrawTest.Launch();
        Host.Step(2);
        return screen;
    }

    private void WaitForAnswer(int calls)
    {
        Assert.True(Host.RunUntil(() => Classifier.Calls.Count >= calls && TensorModel.Instance?.FiredResults >= calls, maxFrames: 3), "no answer");
        Host.Step();
    }

    [Fact]
    public void ShowingAClassDrawsItsFirstSketchAndPrintsTheTenGuesses()
    {
        var screen = OpenScreen();
        Assert.Equal(0, screen.CurrentIndex);
        Assert.Equal("0", screen._input!.text);
        Assert.Equal(ClassList.GetString(0), screen._cn_label!.text);
        Assert.Equal(ClassList.GetPath(0), screen._en_label!.text);
        Assert.Equal("sketch 1 / 2", screen._sketch_label!.text);
        Assert.Equal(screen.CurrentDataset!.strokes.Sum(s => s.points.Length), screen._picture!.Panel!.PointCount);
        WaitForAnswer(1);
        var lines = screen._result!.text.Split('\n');
        Assert.Equal(10, lines.Length);
        Assert.Equal($"{ClassList.GetString(7)}:61", lines[0]);
        Assert.Equal($"{ClassList.GetString(9)}:9", lines[2]);
    }

    [Fact]
    public void NextAfterTwelveShowsThirteenAndTheSketchButtonStepsThroughTheClass()
    {
        var screen = OpenScreen();
        screen._input!.text = "12";
        Click(screen, "top/next");
        Assert.Equal(13, screen.CurrentIndex);
        Assert.Equal("13", screen._input.text);
        var first = screen.CurrentDataset;
        Click(screen, "top/sketch");
        Assert.Equal("sketch 2 / 2", screen._sketch_label!.text);
        Assert.NotSame(first, screen.CurrentDataset);
        Click(screen, "top/sketch");
        Assert.Same(first, screen.CurrentDataset);
        Host.Step();
        Assert.Equal(first!.strokes.Sum(s => s.points.Length), screen._picture!.Panel!.PointCount);

        screen._input.text = "-1";
        Click(screen, "top/go");
        Assert.Equal(ClassList.Count - 1, screen.CurrentIndex);
    }

    [Fact]
    public void DrawingOnTheFreePanelIsClassifiedIntoTheSameLabelAndClearKeepsTheCounter()
    {
        var screen = OpenScreen();
        WaitForAnswer(1);
        Classifier.Answer = _ => ScriptedClassifier.Pairs((3, 77));
        var area = screen._draw_rect!.WorldRect;
        var points = new[] { new Vector2(0.2f, 0.2f), new Vector2(0.5f, 0.6f), new Vector2(0.8f, 0.3f) }
            .Select(f => UISpace.WorldToScreen(new Vector2(area.x + f.X * area.width, area.y + f.Y * area.height)))
            .ToArray();
        Round.GameFinger.Stroke(Host, points);
        WaitForAnswer(2);
        Assert.StartsWith($"{ClassList.GetString(3)}:77", screen._result!.text);
        Assert.True(screen.FreePanel!.PointCount >= 3);

        var count = screen.Control!.DrawCount;
        Click(screen, "panels/clear");
        Assert.Equal(0, screen.FreePanel.PointCount);
        Assert.Equal(count, screen.Control.DrawCount);
        Assert.True(screen._picture!.Panel!.PointCount > 0);
    }

    [Fact]
    public void CloseGoesToTheMenuOrQuitsWhenTheScreenRunsAlone()
    {
        var screen = OpenScreen();
        Click(screen, "close");
        Assert.IsType<Quill.Screens.LoginView>(Top);
        Host.SetService<IGameNavigation>(null);
        screen = OpenScreen();
        Click(screen, "close");
        Assert.True(Quill.Engine.Platform.Application.QuitRequested);
    }
}
