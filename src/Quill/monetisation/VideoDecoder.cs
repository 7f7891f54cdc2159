using System.Collections.Concurrent;
using System.Diagnostics;
using Quill.Engine.Logging;

namespace Quill.Monetisation;

/// <summary>
/// Decodes a video file into RGBA frames of a fixed size and rate with Debian's (or the system's) ffmpeg run as a
/// child process that writes raw frames to a pipe. A reader thread keeps a few frames ready; the video loops.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    public const int QueuedFrames = 3;

    private readonly Process _process;
    private readonly Thread _reader;
    private readonly BlockingCollection<byte[]> _ready = new(QueuedFrames);
    private readonly ConcurrentBag<byte[]> _free = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly System.Text.StringBuilder _stderr = new();
    private volatile string? _failure;
    private int _frames_read;

    private VideoDecoder(Process process, int width, int height, float fps)
    {
        _process = process;
        Width = width;
        Height = height;
        FramesPerSecond = fps;
        _reader = new Thread(ReadFrames) { IsBackground = true, Name = "video decoder" };
    }

    public int Width { get; }

    public int Height { get; }

    public float FramesPerSecond { get; }

    /// <summary>Why decoding stopped (the process failed or the file is not a video); null while it runs.</summary>
    public string? Failure => _failure;

    public int FramesRead => Volatile.Read(ref _frames_read);

    /// <summary>The decoder program: QUILL_FFMPEG, else "ffmpeg" on the PATH; null when there is none.</summary>
    public static string? FindDecoder()
    {
        var configured = Environment.GetEnvironmentVariable("QUILL_FFMPEG");
        if (!string.IsNullOrEmpty(configured))
        {
            return File.Exists(configured) ? configured : null;
        }
        var name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Starts decoding <paramref name="file"/>; null (with the reason) when no decoder can be started.</summary>
    public static VideoDecoder? Open(string file, int width, int height, float fps, bool loop, out string? reason)
    {
        var program = FindDecoder();
        if (program == null)
        {
            reason = "no video decoder: ffmpeg was not found on the PATH (install Debian's ffmpeg package)";
            return null;
        }
        if (!File.Exists(file))
        {
            reason = "no such video file: " + file;
            return null;
        }
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var arg in Arguments(file, width, height, fps, loop))
        {
            info.ArgumentList.Add(arg);
        }
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            reason = "the video decoder could not be started: " + e.Message;
            return null;
        }
        if (process == null)
        {
            reason = "the video decoder could not be started";
            return null;
        }
        var decoder = new VideoDecoder(process, width, height, fps);
        process.ErrorDataReceived += (_, e) => decoder.KeepError(e.Data);
        process.BeginErrorReadLine();
        decoder._reader.Start();
        reason = null;
        return decoder;
    }

    /// <summary>The decoder's command line: the file scaled into the frame (letterboxed), at a fixed rate, as RGBA.</summary>
    public static IReadOnlyList<string> Arguments(string file, int width, int height, float fps, bool loop)
    {
        // one thread is plenty for a small clip (about 0.5 % of a core) and leaves the others to the game
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-threads", "1", "-filter_threads", "1" };
        if (loop)
        {
            args.AddRange(["-stream_loop", "-1"]);
        }
        var w = width.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var h = height.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rate = fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        args.AddRange(["-i", file, "-an", "-sn",
            "-vf", $"scale={w}:{h}:force_original_aspect_ratio=decrease,pad={w}:{h}:(ow-iw)/2:(oh-ih)/2:color=white,fps={rate}",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        return args;
    }

    /// <summary>Takes the next decoded frame, if one is ready; give it back with <see cref="Return"/>.</summary>
    public bool TryTake(out byte[] frame) => _ready.TryTake(out frame!);

    public void Return(byte[] frame) => _free.Add(frame);

    private void KeepError(string? line)
    {
        if (line == null)
        {
            return;
        }
        lock (_stderr)
        {
            if (_stderr.Length < 2000)
            {
                _stderr.AppendLine(line);
            }
        }
    }

    private void ReadFrames()
    {
        var size = Width * Height * 4;
        var output = _process.StandardOutput.BaseStream;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                if (!_free.TryTake(out var buffer))
                {
                    buffer = new byte[size];
                }
                var got = 0;
                while (got < size)
                {
                    var n = output.Read(buffer, got, size - got);
                    if (n <= 0)
                    {
                        break;
                    }
                    got += n;
                }
                if (got < size)
                {
                    _process.WaitForExit(2000);
                    string errors;
                    lock (_stderr)
                    {
                        errors = _stderr.ToString().Trim();
                    }
                    _failure = _frames_read == 0
                        ? "the video could not be decoded" + (errors.Length > 0 ? ": " + errors : "")
                        : "the video ended";
                    return;
                }
                _ready.Add(buffer, _stop.Token);
                Interlocked.Increment(ref _frames_read);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            _failure ??= "video decoder: " + e.Message;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Develop.Error("video decoder could not be stopped: " + e.Message);
        }
        _reader.Join(2000);
        _process.Dispose();
        _stop.Dispose();
    }
}
