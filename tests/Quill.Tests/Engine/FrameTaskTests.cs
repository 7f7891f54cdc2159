using Quill.Engine.Core;
using Quill.Engine.Scene;
using Quill.Engine.Tasks;

namespace Quill.Tests.Engine;

public sealed class FrameTaskTests : TestWorld
{
    private sealed class Runner : Component
    {
    }

    [Fact]
    public void WaitsResumeInLaterFramesByGameAndRealTime()
    {
        var log = new List<string>();
        FrameTasks.Run(async () =>
        {
            await FrameTasks.NextFrame();
            log.Add("frame " + Time.FrameCount);
            await FrameTasks.Seconds(0.5f);
            log.Add("game " + Time.FrameCount);
        });
        FrameTasks.Run(async () =>
        {
            await FrameTasks.RealSeconds(0.5f);
            log.Add("real " + Time.FrameCount);
        });
        Time.TimeScale = 0;
        Host.Step(40);
        Assert.Equal(new[] { "frame 1", "real 30" }, log);
        Time.TimeScale = 1;
        Host.Step(40);
        Assert.Equal("game 70", log[2]);
    }

    [Fact]
    public void UntilChecksOncePerFrame()
    {
        var flag = false;
        var done = false;
        var checks = 0;
        FrameTasks.Run(async () =>
        {
            await FrameTasks.Until(() =>
            {
                checks++;
                return flag;
            });
            done = true;
        });
        Host.Step(3);
        Assert.False(done);
        flag = true;
        Host.Step();
        Assert.True(done);
        Assert.Equal(4, checks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TasksOfARunnerAreAbandonedWhenItsObjectGoesAway(bool destroy)
    {
        var obj = new SceneObject("runner");
        var runner = obj.AddComponent<Runner>();
        var reached = false;
        var cleanedUp = false;
        runner.StartTask(async token =>
        {
            try
            {
                await FrameTasks.Seconds(1, token);
                reached = true;
            }
            finally
            {
                cleanedUp = true;
            }
        });
        Host.Step(10);
        if (destroy)
        {
            SceneObject.Destroy(obj);
        }
        else
        {
            obj.SetActive(false);
        }
        Host.Step(120);
        Assert.False(reached);
        Assert.True(cleanedUp);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AFailingTaskIsLoggedAndTheFrameGoesOn()
    {
        var other = false;
        FrameTasks.Run(async () =>
        {
            await FrameTasks.NextFrame();
            throw new InvalidOperationException("task failed");
        });
        FrameTasks.Run(async () =>
        {
            await FrameTasks.NextFrame();
            other = true;
        });
        Host.Step(2);
        Assert.True(other);
        Assert.Contains(Errors, e => e.Contains("task failed"));
    }

    [Fact]
    public void AwaitingARealTaskResumesOnTheMainThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        Host.Step();
        using var release = new ManualResetEventSlim();
        FrameTasks.Run(async () =>
        {
            await Task.Run(release.Wait);
            resumedOn = Environment.CurrentManagedThreadId;
        });
        Host.Step(3);
        Assert.Equal(-1, resumedOn);
        release.Set();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (resumedOn == -1 && DateTime.UtcNow < deadline)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void MainThreadQueueRunsPostsFromOtherThreadsNextFrame()
    {
        var count = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                MainThreadQueue.Post(() => count++);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Host.Step();
        Assert.Equal(400, count);
    }
}
