using System.Diagnostics;
using Quill.Engine.Core;
using Quill.Engine.Platform;
using Quill.Engine.Scene;

namespace Quill.Engine.Hosting;

/// <summary>
/// What runs the game: the frame loop, the clocks, the workers beside the frames, and every port to the platform
/// (the wall clock, page and folder opening, the clipboard, the window driver, and the ports the game defines: audio
/// device, text measuring, off-screen capture, sharing, ...). One host runs at a time; game code reaches it as
/// <see cref="Current"/>. The composition root of a run makes the host and fills its ports before the first frame.
/// </summary>
public abstract class GameHost : IDisposable
{
    private static GameHost? s_current;
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<HostWorker> _workers = new();
    private readonly List<FrameWorker> _frame_workers = new();
    private readonly Stopwatch _run_clock = Stopwatch.StartNew();
    private bool _disposed;

    protected GameHost()
    {
        // a newer host takes over from the one before it (each test makes its own): its workers end with it
        s_current?.StopWorkers();
        s_current = this;
        EngineState.Start();
    }

    /// <summary>The host that runs the game.</summary>
    public static GameHost Current => s_current ?? throw new InvalidOperationException("no host runs the game: make one before the first frame");

    /// <summary>Whether a host runs the game.</summary>
    public static bool HasCurrent => s_current != null;

    /// <summary>The current host's port of type <typeparamref name="T"/>; null without a host or without the port.</summary>
    public static T? CurrentService<T>() where T : class => s_current?.GetService<T>();

    public IHostClock Clock { get; set; } = new SystemClock();

    public IPlatformOpener Opener { get; set; } = new NoPlatform();

    public IClipboard Clipboard { get; set; } = new NoPlatform();

    /// <summary>A way to drive the real window from outside (scripted window runs); none without one.</summary>
    public IWindowDriver? WindowDriver { get; set; }

    /// <summary>The machine's identifier when the host fixes it (tests, tools); null: the machine's own.</summary>
    public string? DeviceId { get; set; }

    /// <summary>The system language (a culture tag) when the host fixes it; null: the desktop's locale.</summary>
    public string? SystemLanguage { get; set; }

    /// <summary>Whether this is a development build, whose testers' commands add what a player could not get.</summary>
    public bool IsDevelopmentBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The folder of the files shipped beside the program (configuration, sketch data, videos).</summary>
    public string ContentFolder { get; set; } = AppContext.BaseDirectory;

    /// <summary>Seconds of real time since the host was made.</summary>
    public double RunTime => _run_clock.Elapsed.TotalSeconds;

    /// <summary>The port of type <typeparamref name="T"/>; null when this host has none.</summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Gives this host the port of type <typeparamref name="T"/> (null takes it away).</summary>
    public void SetService<T>(T? service) where T : class
    {
        if (service == null)
        {
            _services.Remove(typeof(T));
        }
        else
        {
            _services[typeof(T)] = service;
        }
    }

    /// <summary>Whether workers run inside the frames (a headless host stepping tests) instead of on threads.</summary>
    public virtual bool WorkersInFrames => false;

    /// <summary>Starts a worker beside the frames; it ends with the host or when disposed.</summary>
    public HostWorker StartWorker(string name, Func<bool> workOnce, ThreadPriority priority = ThreadPriority.Normal)
    {
        HostWorker worker;
        if (WorkersInFrames)
        {
            var inFrames = new FrameWorker(name, workOnce);
            _frame_workers.Add(inFrames);
            worker = inFrames;
        }
        else
        {
            worker = new ThreadWorker(name, workOnce, priority);
        }
        _workers.Add(worker);
        return worker;
    }

    /// <summary>
    /// Bytes allocated on the frame thread by the workers that run inside frames, since the host was made. They are a
    /// headless host's; in the game they run on threads of their own, so a measure of the frames' own garbage leaves
    /// them out.
    /// </summary>
    public long FrameWorkerBytes { get; private set; }

    /// <summary>
    /// One frame: the platform's input, the workers that run in frames, the engine's frame of
    /// <paramref name="seconds"/>, then the platform's drawing.
    /// </summary>
    public void RunFrame(float seconds)
    {
        BeginFrame();
        if (_frame_workers.Count > 0)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < _frame_workers.Count; i++)
            {
                _frame_workers[i].RunWaitingWork();
            }
            FrameWorkerBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        FrameLoop.Tick(seconds);
        DrawFrame();
        EndFrame();
    }

    /// <summary>
    /// Runs frames on the real clock at <see cref="Application.TargetFrameRate"/> until <paramref name="stop"/> holds,
    /// the game quits or the host stops, then runs the quit hooks.
    /// </summary>
    public void Run(Func<bool>? stop = null)
    {
        var last = RunTime;
        while (!Application.QuitRequested && !StopRequested() && stop?.Invoke() != true)
        {
            var frameStart = RunTime;
            RunFrame((float)Math.Min(frameStart - last, 0.25));
            last = frameStart;
            var frameEnd = frameStart + 1.0 / Math.Max(1, Application.TargetFrameRate);
            if (!Application.QuitRequested && !StopRequested())
            {
                WaitUntil(frameEnd);
            }
        }
        Application.NotifyQuitting();
        Stopped();
    }

    /// <summary>Reads the platform's input and state before the engine's frame.</summary>
    protected virtual void BeginFrame()
    {
    }

    /// <summary>Draws the frame the engine has just run.</summary>
    protected virtual void DrawFrame()
    {
    }

    /// <summary>After drawing: screenshots, figures, input that came with the drawing.</summary>
    protected virtual void EndFrame()
    {
    }

    /// <summary>Whether the host's own reasons end the loop (its window closed, a scripted run done).</summary>
    protected virtual bool StopRequested() => false;

    /// <summary>Called once when <see cref="Run"/> has ended and the quit hooks ran.</summary>
    protected virtual void Stopped()
    {
    }

    /// <summary>Waits until the next frame is due (<paramref name="frameEnd"/>, in <see cref="RunTime"/> seconds).</summary>
    protected virtual void WaitUntil(double frameEnd)
    {
        var spare = frameEnd - RunTime;
        if (spare > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
    }

    private void StopWorkers()
    {
        foreach (var worker in _workers)
        {
            worker.Dispose();
        }
        _workers.Clear();
        _frame_workers.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        StopWorkers();
        Release();
        if (s_current == this)
        {
            s_current = null;
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Gives back what the host holds of the platform (its window, fonts, device).</summary>
    protected virtual void Release()
    {
    }
}
