using System.Text.Json;

namespace Quill.Desktop;

/// <summary>One frame's figures: work time (update and drawing, not the wait for the next frame), the time the
/// finished picture took to reach the screen, and the frame thread's managed allocation.</summary>
public readonly record struct FrameSample(double UpdateMs, double DrawMs, double PresentMs, long RenderInputBytes, long FrameBytes, bool InGame,
    int LinesDrawn = 0, int LayerRedraws = 0)
{
    public double WorkMs => UpdateMs + DrawMs;
}

/// <summary>
/// Per-frame work time and managed allocation over the whole run (after a warm-up), and apart from it over the
/// running game alone (from the game's start to its end), the steady state the frame budget is about.
/// </summary>
public sealed class FrameStats
{
    private const int MaxFrames = 1 << 14;

    private readonly Series _run = new();
    private readonly Series _game = new();
    private bool _in_game;
    private int _game_gen0_start;
    private long _game_process_bytes_start;
    private int _game_gen0;
    private long _game_process_bytes;

    /// <summary>Frames before this one are the warm-up and are not counted in the whole run's figures.</summary>
    public int WarmupFrames { get; set; } = 120;

    private int _frames;

    public void Add(in FrameSample frame)
    {
        _frames++;
        if (frame.InGame != _in_game)
        {
            _in_game = frame.InGame;
            if (_in_game)
            {
                _game_gen0_start = GC.CollectionCount(0);
                _game_process_bytes_start = GC.GetTotalAllocatedBytes();
            }
            else
            {
                _game_gen0 += GC.CollectionCount(0) - _game_gen0_start;
                _game_process_bytes += GC.GetTotalAllocatedBytes() - _game_process_bytes_start;
            }
        }
        if (frame.InGame)
        {
            _game.Add(frame);
        }
        if (_frames > WarmupFrames)
        {
            _run.Add(frame);
        }
    }

    public int Count => _run.Count;

    public int GameFrames => _game.Count;

    /// <summary>Whether the window was asked for multisampling.</summary>
    public bool Multisampling { get; set; }

    /// <summary>Whether the display's OpenGL is drawn by the processor.</summary>
    public bool SoftwareRendering { get; set; }

    /// <summary>How often the cached base layer of the interface was redrawn whole during the run, and how often
    /// only where something on it changed.</summary>
    public int BaseLayerRedraws { get; set; }

    public int BaseLayerUpdates { get; set; }

    /// <summary>How often a drawing panel's picture of its finished strokes was drawn again during the run.</summary>
    public int StrokeLayerRedraws { get; set; }

    /// <summary>The named moments of the run, in seconds since the process started (start-up time).</summary>
    public IReadOnlyDictionary<string, double> MomentsSinceProcessStart { get; set; } = new Dictionary<string, double>();

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public Dictionary<string, object> Summary(int width, int height)
    {
        var gen0 = _game_gen0 + (_in_game ? GC.CollectionCount(0) - _game_gen0_start : 0);
        var processBytes = _game_process_bytes + (_in_game ? GC.GetTotalAllocatedBytes() - _game_process_bytes_start : 0);
        var summary = new Dictionary<string, object>
        {
            ["window"] = $"{width}x{height}",
            ["software_rendering"] = SoftwareRendering,
            ["multisampling"] = Multisampling,
            ["frames_total"] = _frames,
            ["base_layer_redraws"] = BaseLayerRedraws,
            ["base_layer_updates"] = BaseLayerUpdates,
            ["stroke_layer_redraws"] = StrokeLayerRedraws,
        };
        _run.Describe(summary);
        summary["work_ms_max"] = R(_run.Count == 0 ? 0 : _run.Work.Max());
        summary["render_input_bytes_per_frame_mean"] = _run.Count == 0 ? 0 : Math.Round(_run.RenderInputBytes.Average(), 1);
        summary["render_input_frames_allocating"] = _run.RenderInputBytes.Count(b => b > 0);
        // the running game alone: every frame from its start to its end, no warm-up left out
        var game = new Dictionary<string, object>();
        _game.Describe(game);
        game["frame_bytes_max"] = _game.Count == 0 ? 0 : _game.FrameBytes.Max();
        game["frames_allocating"] = _game.FrameBytes.Count(b => b > 0);
        // every thread (the classifier's worker, the network, the audio) over the game, per frame
        game["process_bytes_per_frame_mean"] = _game.Count == 0 ? 0 : Math.Round((double)processBytes / _game.Count, 1);
        game["gen0_collections"] = gen0;
        game["slowest_frames"] = _game.Slowest(SlowFramesListed);
        game["allocating_frames"] = _game.Allocating(SlowFramesListed);
        summary["game"] = game;
        summary["moments_since_process_start_s"] = MomentsSinceProcessStart;
        return summary;
    }

    private static double R(double ms) => Math.Round(ms, 3);

    /// <summary>How many of the game's slowest frames, and of its allocating ones, the summary lists one by one.</summary>
    private const int SlowFramesListed = 40;

    public void Write(string path, int width, int height)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllText(path, JsonSerializer.Serialize(Summary(width, height), new JsonSerializerOptions { WriteIndented = true }));
    }

    private sealed class Series
    {
        public readonly List<double> Work = new(MaxFrames);
        public readonly List<double> Update = new(MaxFrames);
        public readonly List<double> Draw = new(MaxFrames);
        public readonly List<double> Present = new(MaxFrames);
        public readonly List<long> RenderInputBytes = new(MaxFrames);
        public readonly List<long> FrameBytes = new(MaxFrames);
        public readonly List<int> Lines = new(MaxFrames);
        public readonly List<int> Redraws = new(MaxFrames);

        public int Count => Work.Count;

        /// <summary>The series' frame count, the medians and 99th percentiles of its times, and its bytes per frame.</summary>
        public void Describe(Dictionary<string, object> into)
        {
            into["frames"] = Count;
            foreach (var (name, values) in new[] { ("work", Work), ("update", Update), ("draw", Draw), ("present", Present) })
            {
                into[name + "_ms_median"] = R(Percentile(values, 50));
                into[name + "_ms_p99"] = R(Percentile(values, 99));
            }
            into["frame_bytes_per_frame_mean"] = Count == 0 ? 0 : Math.Round(FrameBytes.Average(), 1);
        }

        public void Add(in FrameSample frame)
        {
            // the lists never grow, so recording a frame allocates nothing
            if (Work.Count == MaxFrames)
            {
                return;
            }
            Work.Add(frame.WorkMs);
            Update.Add(frame.UpdateMs);
            Draw.Add(frame.DrawMs);
            Present.Add(frame.PresentMs);
            RenderInputBytes.Add(frame.RenderInputBytes);
            FrameBytes.Add(frame.FrameBytes);
            Lines.Add(frame.LinesDrawn);
            Redraws.Add(frame.LayerRedraws);
        }

        /// <summary>The <paramref name="count"/> slowest frames, slowest first, each with its phases.</summary>
        public List<Dictionary<string, object>> Slowest(int count) =>
            Enumerable.Range(0, Count).OrderByDescending(i => Work[i]).Take(count).Select(Describe).ToList();

        /// <summary>The first <paramref name="count"/> frames that allocated, in order.</summary>
        public List<Dictionary<string, object>> Allocating(int count) =>
            Enumerable.Range(0, Count).Where(i => FrameBytes[i] > 0).Take(count).Select(Describe).ToList();

        private Dictionary<string, object> Describe(int i) => new()
        {
            ["frame"] = i,
            ["work_ms"] = R(Work[i]),
            ["update_ms"] = R(Update[i]),
            ["draw_ms"] = R(Draw[i]),
            ["present_ms"] = R(Present[i]),
            ["bytes"] = FrameBytes[i],
            ["bytes_drawing_and_input"] = RenderInputBytes[i],
            ["lines_drawn"] = Lines[i],
            ["layers_redrawn"] = Redraws[i],
        };
    }
}
