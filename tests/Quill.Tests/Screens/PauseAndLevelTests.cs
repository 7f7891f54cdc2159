using Quill.Engine.Core;
using Quill.Engine.Input;
using Quill.Engine.Platform;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;

namespace Quill.Tests.Screens;

public sealed class PauseAndLevelTests() : TestWorld(WorldPart.Screens)
{
    private sealed class SoloRoom : IGameRoom, IRoomMember
    {
        public int UserId => 7;

        public Random GetRandom() => new(42);

        public int GetMaxLevel() => 3;

        public IReadOnlyList<IRoomMember> Members => [this];

        public int LocalUserId => 7;
    }

    private void StartDrawing(DrawType type)
    {
        Open<LoginView>(LoginView.Info, CloseType.One);
        LoginView.OnClickGmae(type);
        StepUntil(() => Logic.DrawingState == DrawState.GoingOn && Top is DrawView, what: "drawing under way");
        Host.Step(60);
    }

    private void Escape()
    {
        KeyInput.Press(Key.Escape);
        Host.Step();
    }

    private static System.Numerics.Vector2 At(float x, float y)
    {
        var area = UserArea.Pixels;
        return new System.Numerics.Vector2(area.X + x, area.Y + y);
    }

    /// <summary>A stroke of three points on the human player's panel, the finger still down.</summary>
    private void PressAndDrag()
    {
        SetPointer(At(50, 50), true, true, false);
        Host.Step();
        SetPointer(At(150, 90), true, false, false);
        Host.Step();
        SetPointer(At(190, 200), true, false, false);
        Host.Step();
    }

    private int RobotPoints() => Robots.Sum(r => Cards[r].Panel.PointCount);

    [Fact]
    public void EscapeStopsTheClockAndTheRobotsAndEscapeAgainGoesOn()
    {
        StartDrawing(DrawType.LimitTime);
        Escape();
        Assert.IsType<PauseView>(Top);
        Assert.True(Logic.IsPaused);
        var remaining = Logic.Timer!.RemainTime;
        var points = RobotPoints();
        Host.Step(300);
        Assert.Equal(remaining, Logic.Timer.RemainTime);
        Assert.Equal(points, RobotPoints());

        Escape();
        Assert.IsType<DrawView>(Top);
        Assert.False(Logic.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Host.Step(120);
        Assert.InRange(Logic.Timer.RemainTime, remaining - 2.1f, remaining - 1.9f);
        Assert.True(RobotPoints() > points);
    }

    [Fact]
    public void LosingTheFocusPausesAndTheResumeButtonGoesOn()
    {
        StartDrawing(DrawType.EndLess);
        Application.NotifyPaused(true);
        var pause = Assert.IsType<PauseView>(Top);
        Assert.Equal(0f, Time.TimeScale);
        Click(pause, "card/resume");
        Assert.IsType<DrawView>(Top);
        Assert.False(Logic.IsPaused);
        Application.NotifyPaused(false);
        Assert.IsType<DrawView>(Top);
    }

    [Fact]
    public void AStrokeBeingDrawnEndsWhenTheGamePauses()
    {
        StartDrawing(DrawType.LimitTime);
        PressAndDrag();
        Assert.True(User.Control!.IsButtonDown);
        var requests = TensorFlow.TensorModel.Requests;
        Escape();
        Assert.False(User.Control.IsButtonDown);
        Assert.Equal(requests + 1, TensorFlow.TensorModel.Requests);
        SetPointer(At(250, 150), true, false, false);
        Host.Step(5);
        Assert.Equal(requests + 1, TensorFlow.TensorModel.Requests);
    }

    [Fact]
    public void RestartPlaysTheSameModeAgainAndHomeEndsTheGame()
    {
        StartDrawing(DrawType.EndLess);
        Escape();
        var pause = Assert.IsType<PauseView>(Top);
        Click(pause, "card/restart");
        Assert.Equal(DrawType.EndLess, Logic.DrawType);
        Assert.True(Logic.IsInBattle);
        Assert.Null(Logic.Timer);
        Assert.False(Logic.IsPaused);
        Assert.IsType<MatchView>(Top);
        Assert.Equal(2, Views.OpenViews.Count);

        Host.Step();
        Escape();
        pause = Assert.IsType<PauseView>(Top);
        Click(pause, "card/home");
        Assert.False(Logic.IsInBattle);
        Assert.IsType<LoginView>(Top);
        Assert.Single(Views.OpenViews);
        Assert.Equal(1f, Time.TimeScale);
        Escape();
        Assert.IsType<LoginView>(Top);
    }

    [Fact]
    public void ARoomBattleDoesNotPause()
    {
        UIManager.Instance.OpenView(DrawView.Info, CloseType.All);
        Logic.Init(DrawType.LimitTime, new SoloRoom());
        StepUntil(() => Logic.DrawingState == DrawState.GoingOn, what: "drawing under way");
        Escape();
        Application.NotifyPaused(true);
        Assert.False(Logic.IsPaused);
        Assert.IsType<DrawView>(Top);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ALevelGameShowsItsGoalAtTheStartAndCountsTheLevel()
    {
        UseLanguage(LanguageCode.English);
        Profile.SetInt(UserAttrib.DrawLevel, 2);
        var levelClass = DrawLevelConfig.Instance.allPaths[2];
        Open<LoginView>(LoginView.Info, CloseType.One);
        Assert.True(ChatFun.CheckOpt(ChatFun.PlayLevel));
        StepUntil(() => Logic.DrawingState == DrawState.Starting, what: "count-in");
        var goal = Views.GetView<GoalTargetView>(GoalTargetView.Info)!;
        Assert.True(goal.IsOpen);
        Assert.Equal($"Level 3: draw {ClassList.GetString(levelClass)}", goal._text!.text);
        Assert.DoesNotContain(goal, Views.OpenViews);
        Host.Step((int)(GoalTargetView.AnimationSec * 60) + 2);
        Assert.False(goal.IsOpen);
        Assert.Equal((levelClass, levelClass), User.PairQuestion);

        Classifier.Answer = _ => Drawing.ScriptedClassifier.Pairs((levelClass, 90));
        StepUntil(() => User.State == PlayerState.Drawing && Logic.DrawingState == DrawState.GoingOn, what: "drawing");
        Host.Step(30);
        PressAndDrag();
        var posted = TensorFlow.TensorModel.PostedResults;
        var requests = TensorFlow.TensorModel.Requests;
        SetPointer(At(190, 200), false, false, true);
        Host.Step();
        Assert.Equal(requests + 1, TensorFlow.TensorModel.Requests);
        AwaitClassifierAnswer(posted);
        StepUntil(() => Profile.GetInt(UserAttrib.DrawLevel) == 3, what: "level up");
        Assert.Equal(1, User.Score);
    }
}
