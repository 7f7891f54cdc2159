using Quill.Engine.Core;
using Quill.Engine.Hosting;
using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Tests.Support;

namespace Quill.Tests.Engine;

public sealed class GameHostTests : TestWorld
{
    private sealed class Probe : Component
    {
        public List<string> Log { get; } = new();

        public int QuitAtFrame { get; set; } = -1;

        protected override void Update()
        {
            Log.Add("update " + Time.FrameCount);
            if (Time.FrameCount == QuitAtFrame)
            {
                Application.Quit();
            }
        }
    }

    /// <summary>A queue of work for a worker: each piece notes the thread and the frame it ran in.</summary>
    private sealed class Work
    {
        private int _waiting;

        public List<(int thread, int frame)> Done { get; } = new();

        public void Ask(int pieces) => Interlocked.Add(ref _waiting, pieces);

        public bool Once()
        {
            if (Volatile.Read(ref _waiting) == 0)
            {
                return false;
            }
            Interlocked.Decrement(ref _waiting);
            lock (Done)
            {
                Done.Add((Environment.CurrentManagedThreadId, Time.FrameCount));
            }
            return true;
        }

        public int Count
        {
            get
            {
                lock (Done)
                {
                    return Done.Count;
                }
            }
        }
    }

    [Fact]
    public void AHeadlessWorkerDoesAllItsWaitingWorkOnTheMainThreadBeforeTheNextFramesUpdates()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var work = new Work();
        var worker = Host.StartWorker("test", () =>
        {
            probe.Log.Add("work " + Time.FrameCount);
            return work.Once();
        });
        Host.Step();
        work.Ask(3);
        Assert.Equal(0, work.Count);
        Host.Step();
        Assert.Equal(Enumerable.Repeat((Environment.CurrentManagedThreadId, 1), 3), work.Done);
        Assert.Equal(["work 0", "update 1", "work 1", "work 1", "work 1", "work 1", "update 2"], probe.Log);

        worker.Dispose();
        work.Ask(1);
        Host.Step();
        Assert.Equal(3, work.Count);
    }

    [Fact]
    public void AWorkerOnItsThreadRunsBesideTheFramesAndEndsWithItsHost()
    {
        Host.WorkersOnThreads = true;
        var work = new Work();
        var worker = Host.StartWorker("test", work.Once);
        work.Ask(2);
        Assert.True(SpinWait.SpinUntil(() => work.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.All(work.Done, d => Assert.NotEqual(Environment.CurrentManagedThreadId, d.thread));

        // a test's next host takes over: the old host's worker stops and no longer takes work
        var next = new HeadlessHost();
        Assert.True(worker.Stopped);
        Assert.Same(next, GameHost.Current);
        work.Ask(1);
        next.Step(3);
        Thread.Sleep(30);
        Assert.Equal(2, work.Count);
        next.Dispose();
        Assert.False(GameHost.HasCurrent);
    }

    [Fact]
    public void TheHeadlessWallClockMovesWithTheSteppedFramesAndWhenSet()
    {
        var start = Host.Clock.Now;
        Host.RunSeconds(90);
        Assert.InRange((Host.Clock.Now - start).TotalSeconds, 89.9, 90.1);

        var noon = new DateTime(2026, 12, 23, 12, 0, 0);
        Host.WallClock.Set(noon);
        Assert.Equal(noon, Host.Clock.Now);
        Host.WallClock.Advance(TimeSpan.FromHours(2));
        Host.RunSeconds(1);
        Assert.Equal(noon.AddHours(2).AddSeconds(1), Host.Clock.Now, TimeSpan.FromMilliseconds(20));
    }

    [Fact]
    public void PortsAreTheHostsOwnAndGoneWithIt()
    {
        var opener = new RecordingOpener(opens: true);
        Host.Opener = opener;
        Host.SetService<IPlatformOpener>(opener);
        Assert.Same(opener, GameHost.CurrentService<IPlatformOpener>());
        Assert.True(Application.OpenURL("https://example.org/"));

        Host.SetService<IPlatformOpener>(null);
        Assert.Null(GameHost.CurrentService<IPlatformOpener>());

        Host.Dispose();
        Assert.Null(GameHost.CurrentService<IPlatformOpener>());
        using var next = new HeadlessHost();
        Assert.Null(next.GetService<IPlatformOpener>());
        Assert.False(Application.OpenURL("https://example.org/"));
        Assert.Contains(Errors, e => e.StartsWith("no way to open web pages", StringComparison.Ordinal));
        Assert.Single(opener.Opened);
    }

    [Theory]
    [InlineData("stop", 5)]
    [InlineData("quit", 3)]
    public void TheRealTimeLoopRunsFramesUntilItsStopOrAQuitAndThenTheQuitHooksOnce(string end, int frames)
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.QuitAtFrame = end == "quit" ? frames : -1;
        var quitHooks = 0;
        Application.Quitting += () => quitHooks++;
        Application.TargetFrameRate = 1000;
        Host.Run(() => end == "stop" && Time.FrameCount == frames);
        Assert.Equal(frames, probe.Log.Count);
        Assert.Equal(1, quitHooks);
    }
}
