using System.Diagnostics;
using Quill.Desktop.Rendering;
using Quill.Engine.Hosting;
using Quill.Engine.Input;
using Quill.Engine.Platform;
using Quill.Engine.UI;
using Raylib_cs;

namespace Quill.Desktop;

/// <summary>
/// The host in a desktop window (Raylib): each frame it feeds the window's input and size in, runs the engine's
/// frame, draws the scene, takes scripted screenshots and records frame times. It owns the window, its font and
/// renderer and the audio device; <see cref="DesktopComposition"/> hands them to the game as the host's ports.
/// </summary>
public sealed class DesktopHost : GameHost
{
    private static readonly Raylib_cs.Color Background = new(253, 244, 227, 255);
    private static readonly Raylib_cs.Color Bars = new(236, 222, 196, 255);

    private readonly DesktopOptions _options;
    private readonly DesktopInput _input;
    private readonly FontAtlas _font;
    private readonly UIRenderer _renderer;
    private readonly FrameStats _stats = new();
    private readonly List<string> _pending_shots;
    private readonly double _process_age_at_start = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
    private int _shot_index;
    private bool _window_opened;
    private bool _focused = true;
    private long _frame_start;
    private long _allocated_at_start;
    private long _allocated_before_update;
    private long _allocated_after_update;
    private long _update_end;
    private int _redraws_before_draw;

    public DesktopHost(DesktopOptions options)
    {
        _options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // multisampling costs a software renderer (Xvfb, a machine without a graphics driver) about half its frame
        _stats.Multisampling = !options.NoMsaa && !DisplayCheck.SoftwareRendering;
        _stats.SoftwareRendering = DisplayCheck.SoftwareRendering;
        Raylib.SetConfigFlags(_stats.Multisampling ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Quill");
        DisplayCheck.WindowOpened();
        if (!Raylib.IsWindowReady())
        {
            // nothing of the window is held yet: the host only steps aside
            Dispose();
            throw new WindowStartException("the window library could not open a window of " + options.Width + "x" + options.Height);
        }
        _window_opened = true;
        NativeBindings.BindInBackground();
        Raylib.SetWindowMinSize(GameViewport.MinWindowWidth, GameViewport.MinWindowHeight);
        SetWindowIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        _font = new FontAtlas(FontFiles[0], FontFiles[1]);
        _renderer = new UIRenderer(_font, Background) { NoCache = options.NoCache };
        _renderer.Strokes.Supersample = _stats.Multisampling ? 2 : 1;
        _input = new DesktopInput(watchRawClicks: true);
        _pending_shots = new List<string>(options.Shots);
        UpdateViewport();
    }

    /// <summary>Where the game's screen sits in the window this frame.</summary>
    public GameViewport Viewport { get; private set; }

    private void UpdateViewport()
    {
        Viewport = GameViewport.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.SetSize(Viewport.Width, Viewport.Height);
        _input.ViewportOffset = new System.Numerics.Vector2(Viewport.X, Viewport.Y);
        _renderer.Offset = _input.ViewportOffset;
    }

    /// <summary>The interface's fonts: the Latin face, then the face of every other script.</summary>
    public static IReadOnlyList<string> FontFiles { get; } =
    [
        Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "Quicksand-Bold.ttf"),
        Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "DroidSansFallbackFull.ttf"),
    ];

    public ScriptedMoments Moments { get; } = new();

    public FontAtlas Font => _font;

    public UIRenderer Renderer => _renderer;

    public DesktopInput Input => _input;

    /// <summary>The sound device, when one was opened; the host closes it.</summary>
    public IDisposable? Audio { get; set; }

    /// <summary>Called once per frame before the engine's frame (scripted runs drive the pointer here).</summary>
    public Action<double>? BeforeFrame { get; set; }

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    protected override void BeginFrame()
    {
        _frame_start = Stopwatch.GetTimestamp();
        _allocated_at_start = GC.GetAllocatedBytesForCurrentThread();
        UpdateViewport();
        var nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (nowFocused != _focused)
        {
            _focused = nowFocused;
            Application.NotifyPaused(!_focused);
        }
        _input.FeedFrame();
        BeforeFrame?.Invoke(RunTime);
        _allocated_before_update = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Whether a game is running: it has started and not yet ended.</summary>
    private bool InGame => Moments.TryGet("game_start", out _) && !Moments.TryGet("game_end", out _);

    protected override void DrawFrame()
    {
        _allocated_after_update = GC.GetAllocatedBytesForCurrentThread();
        _update_end = Stopwatch.GetTimestamp();
        _redraws_before_draw = LayerRedraws;
        Raylib.BeginDrawing();
        _renderer.Prepare();
        Raylib.ClearBackground(Viewport.HasBars ? Bars : Background);
        if (Viewport.HasBars)
        {
            Raylib.DrawRectangle(Viewport.X, Viewport.Y, Viewport.Width, Viewport.Height, Background);
        }
        _renderer.Draw();
        Rlgl.DrawRenderBatchActive();
    }

    protected override void EndFrame()
    {
        var allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        var drawEnd = Stopwatch.GetTimestamp();
        TakeDueShots();
        var presentStart = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var shown = Stopwatch.GetTimestamp();
        // drawing ended with an event poll: what it brought in is read now, before any other poll forgets it
        _input.Sample();
        Moments.Reach("first_frame", RunTime);
        _stats.Add(new FrameSample(Stopwatch.GetElapsedTime(_frame_start, _update_end).TotalMilliseconds, Stopwatch.GetElapsedTime(_update_end, drawEnd).TotalMilliseconds,
            Stopwatch.GetElapsedTime(presentStart, shown).TotalMilliseconds,
            (_allocated_before_update - _allocated_at_start) + (allocatedAtEnd - _allocated_after_update), allocatedAtEnd - _allocated_at_start, InGame,
            _renderer.DrawnLines, LayerRedraws - _redraws_before_draw));
    }

    /// <summary>How often the interface's base layer and the panels' stroke layers were drawn again since the start.</summary>
    private int LayerRedraws => _renderer.BaseLayerRedraws + _renderer.BaseLayerUpdates + _renderer.Strokes.Redraws;

    protected override bool StopRequested()
    {
        if (_input.CloseRequested)
        {
            return true;
        }
        if (_options.RunSeconds is { } seconds && RunTime >= seconds)
        {
            return true;
        }
        if (_options.Until != null && Moments.TryGet(_options.Until, out var at))
        {
            // stay until the screenshots asked for around that moment are taken
            return _pending_shots.Count == 0 || RunTime > at + 30;
        }
        return false;
    }

    protected override void Stopped()
    {
        if (_options.StatsFile != null)
        {
            _stats.BaseLayerRedraws = _renderer.BaseLayerRedraws;
            _stats.BaseLayerUpdates = _renderer.BaseLayerUpdates;
            _stats.StrokeLayerRedraws = _renderer.Strokes.Redraws;
            _stats.MomentsSinceProcessStart = Moments.Reached.ToDictionary(m => m.Key, m => Math.Round(m.Value + _process_age_at_start, 3));
            _stats.Write(_options.StatsFile, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    protected override void WaitUntil(double frameEnd)
    {
        while (true)
        {
            var spare = frameEnd - RunTime;
            if (spare <= 0.0005)
            {
                return;
            }
            Thread.Sleep(spare > 0.004 ? 2 : 0);
            _input.PollBetween();
        }
    }

    private void TakeDueShots()
    {
        for (var i = _pending_shots.Count - 1; i >= 0; i--)
        {
            var when = _pending_shots[i];
            var at = Moments.Resolve(when);
            if (at == null || RunTime < at.Value)
            {
                continue;
            }
            _pending_shots.RemoveAt(i);
            Directory.CreateDirectory(_options.ShotFolder);
            var safe = string.Concat(when.Select(c => char.IsLetterOrDigit(c) || c is '.' or '_' or '-' or '+' ? c : '_'));
            var file = Path.Combine(_options.ShotFolder, $"shot_{++_shot_index:D2}_{safe}.png");
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, file);
            Raylib.UnloadImage(image);
            Console.WriteLine($"screenshot {file} at {RunTime:F2}s");
        }
    }

    /// <summary>The game's icon in the window's title bar and the task switcher (where the desktop takes it from the window).</summary>
    private static void SetWindowIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, IconFile);
        if (!File.Exists(path))
        {
            return;
        }
        var image = Raylib.LoadImage(path);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public const string IconFile = "quill.png";

    protected override void Release()
    {
        if (!_window_opened)
        {
            return;
        }
        Audio?.Dispose();
        _input.Dispose();
        _renderer.Unload();
        _font.Dispose();
        TextureCache.UnloadAll();
        DynamicTextures.UnloadAll();
        Raylib.CloseWindow();
    }
}
