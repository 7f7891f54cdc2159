using Quill.Engine.Core;
using Quill.Engine.Scene;
using Quill.Shell;
using Timer = Quill.Shell.Timer;

namespace Quill.Tests.Shell;

public sealed class TimerAndDelayTests : TestWorld
{
    [Fact]
    public void APausedTimerKeepsItsRemainingTimeUntilRestarted()
    {
        var timer = new Timer(5, null);
        Host.RunSeconds(2);
        timer.Pause();
        Host.RunSeconds(3);
        Assert.Equal(3, timer.RemainTime, 1);
        timer.ReStart();
        Assert.Equal(5, timer.RemainTime, 3);
        timer.Dispose();
        Assert.False(timer.Disposed);
    }

    [Fact]
    public void ATimerFiresOnceAndCannotRestart()
    {
        var fired = 0;
        var timer = new Timer(1, () => fired++);
        Host.RunSeconds(3);
        Assert.Equal(1, fired);
        Assert.True(timer.Disposed);
        Assert.Equal("!_isStart || _disposed", Assert.Throws<InvalidOperationException>(timer.ReStart).Message);
    }

    [Fact]
    public void ATimerFiresWhenItsTimeIsUpNotBeforeAndNotWhilePaused()
    {
        var fired = 0;
        var timer = new Timer(1, () => fired++);
        Host.RunSeconds(0.9f);
        Assert.Equal(0, fired);
        timer.Pause();
        Host.RunSeconds(2);
        Assert.Equal(0, fired);
        timer.ReStart();
        Host.RunSeconds(0.9f);
        Assert.Equal(0, fired);
        Host.RunSeconds(0.2f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void ATimerMadeAheadCountsFromItsFirstRestartAndCanBeDroppedUnused()
    {
        var fired = 0;
        var ahead = new Timer(1, () => fired++, started: false);
        Host.RunSeconds(3);
        Assert.Equal(0, fired);
        ahead.ReStart();
        Host.RunSeconds(0.9f);
        Assert.Equal(0, fired);
        Host.RunSeconds(0.2f);
        Assert.Equal(1, fired);
        Assert.True(ahead.Disposed);

        var unused = new Timer(1, () => fired++, started: false);
        unused.Dispose();
        Host.RunSeconds(2);
        Assert.Equal(1, fired);
        Assert.True(unused.Disposed);
    }

    [Fact]
    public void ZeroAndNegativeDurations()
    {
        var fired = false;
        _ = new Timer(0, () => fired = true);
        Host.Step(10);
        Assert.False(fired);
        Assert.Equal("duration < 0", Assert.Throws<ArgumentException>(() => new Timer(-1, null)).Message);
    }

    [Fact]
    public void AFailingTimerCallbackIsLoggedAndTheTimerDisposed()
    {
        var timer = new Timer(0.1f, () => throw new InvalidOperationException("bad tick"));
        Host.RunSeconds(0.5f);
        Assert.True(timer.Disposed);
        Assert.Contains(Errors, e => e.StartsWith("timer报错 bad tick"));
    }

    [Fact]
    public void DelayedActionsDueTogetherRunNewestFirst()
    {
        var order = new List<int>();
        var hub = SimpleDelayCall.Instance;
        hub.Create();
        for (var i = 1; i <= 3; i++)
        {
            var n = i;
            hub.AddDelay(0.2f, () => order.Add(n));
        }
        Host.RunSeconds(0.5f);
        Assert.Equal(new[] { 3, 2, 1 }, order);
    }

    [Fact]
    public void AnActionHandedOverFromAnotherThreadRunsOnTheMainThread()
    {
        var hub = SimpleDelayCall.Instance;
        hub.Create();
        var main = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var worker = new Thread(() => hub.AddDelay(0, () => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        Host.Step();
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void TimeScaleZeroStopsDelayedCallButNotTheRealTimeQueue()
    {
        SimpleDelayCall.Instance.Create();
        var game = false;
        var real = false;
        Time.TimeScale = 0;
        DelayedCall.Call(1.5f, () => game = true);
        SimpleDelayCall.Instance.AddDelay(1.5f, () => real = true);
        Host.RunSeconds(2);
        Assert.False(game);
        Assert.True(real);
        Time.TimeScale = 1;
        Host.RunSeconds(2);
        Assert.True(game);
    }

    [Fact]
    public void CallWithRunnerIsAbandonedWhenTheRunnerGoesAway()
    {
        var runner = new SceneObject("view").AddComponent<Holder>();
        var ran = false;
        DelayedCall.CallWithRunner(runner, 1, () => ran = true);
        Host.RunSeconds(0.5f);
        runner.GameObject.SetActive(false);
        runner.GameObject.SetActive(true);
        Host.RunSeconds(2);
        Assert.False(ran);
    }

    [Fact]
    public void AutoHideHidesAfterItsDelayEachTimeItIsShown()
    {
        var obj = new SceneObject("tip");
        obj.SetActive(false);
        var hide = obj.AddComponent<AutoHide>();
        var hidden = 0;
        hide.HideCallBack = () => hidden++;
        obj.SetActive(true);
        Host.RunSeconds(0.3f);
        obj.SetActive(false);
        obj.SetActive(true);
        Host.RunSeconds(0.3f);
        Assert.True(obj.ActiveSelf);
        Host.RunSeconds(0.3f);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(1, hidden);
    }

    private sealed class Holder : Component
    {
    }
}
