using System.Text.Json;

namespace Quill.Desktop;

/// <summary>Per-frame work time (update and drawing, not the wait for the next frame) and managed allocation.</summary>
public sealed class FrameStats
{
    private readonly List<double> _work_ms = new(1 << 14);
    private readonly List<long> _render_input_bytes = new(1 << 14);
    private readonly List<long> _frame_bytes = new(1 << 14);
    private readonly List<double> _update_ms = new(1 << 14);
    private readonly List<double> _draw_ms = new(1 << 14);

    /// <summary>Frames before this one are the warm-up and are not counted.</summary>
    public int WarmupFrames { get; set; } = 120;

    private int _frames;

    public void Add(double workMs, long renderInputBytes, long frameBytes, double updateMs, double drawMs)
    {
        _frames++;
        if (_frames <= WarmupFrames || _work_ms.Count == _work_ms.Capacity)
        {
            return;
        }
        _work_ms.Add(workMs);
        _render_input_bytes.Add(renderInputBytes);
        _frame_bytes.Add(frameBytes);
        _update_ms.Add(updateMs);
        _draw_ms.Add(drawMs);
    }

    public int Count => _work_ms.Count;

    /// <summary>How often the cached base layer of the interface was redrawn during the run.</summary>
    public int BaseLayerRedraws { get; set; }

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

    public object Summary(int width, int height) => new
    {
        window = $"{width}x{height}",
        frames = _work_ms.Count,
        frames_total = _frames,
        base_layer_redraws = BaseLayerRedraws,
        work_ms_median = Math.Round(Percentile(_work_ms, 50), 3),
        work_ms_p99 = Math.Round(Percentile(_work_ms, 99), 3),
        update_ms_median = Math.Round(Percentile(_update_ms, 50), 3),
        update_ms_p99 = Math.Round(Percentile(_update_ms, 99), 3),
        draw_ms_median = Math.Round(Percentile(_draw_ms, 50), 3),
        draw_ms_p99 = Math.Round(Percentile(_draw_ms, 99), 3),
        work_ms_max = Math.Round(_work_ms.Count == 0 ? 0 : _work_ms.Max(), 3),
        render_input_bytes_per_frame_mean = _render_input_bytes.Count == 0 ? 0 : Math.Round(_render_input_bytes.Average(), 1),
        render_input_frames_allocating = _render_input_bytes.Count(b => b > 0),
        frame_bytes_per_frame_mean = _frame_bytes.Count == 0 ? 0 : Math.Round(_frame_bytes.Average(), 1),
        moments_since_process_start_s = MomentsSinceProcessStart,
    };

    public void Write(string path, int width, int height)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllText(path, JsonSerializer.Serialize(Summary(width, height), new JsonSerializerOptions { WriteIndented = true }));
    }
}
