using Quill.Engine.Logging;
using Quill.Engine.UI;

namespace Quill.Monetisation;

/// <summary>
/// Plays one video at a time into a <see cref="DynamicTexture"/>, silent and looping, at the decoder's frame rate
/// on the real clock. <see cref="Prepared"/> is raised once the first frame is on the texture.
/// </summary>
public sealed class VideoPlayer : IDisposable
{
    public const int Size = 256;
    public const float FramesPerSecond = 15f;

    private VideoDecoder? _decoder;
    private float _clock;
    private bool _prepared;

    public DynamicTexture Texture { get; } = new(Size, Size);

    public bool IsPlaying => _decoder != null;

    public bool IsPrepared => _prepared;

    public string? Source { get; private set; }

    /// <summary>Why the last video stopped or never started; null while one plays.</summary>
    public string? LastFailure { get; private set; }

    public int FramesShown { get; private set; }

    public event Action? Prepared;

    public event Action<string>? Failed;

    /// <summary>Starts a video; false (and the reason in <see cref="LastFailure"/>) when it cannot be decoded.</summary>
    public bool Play(string file)
    {
        Stop();
        Source = file;
        _decoder = VideoDecoder.Open(file, Size, Size, FramesPerSecond, loop: true, out var reason);
        if (_decoder == null)
        {
            Fail(reason ?? "the video could not be played");
            return false;
        }
        LastFailure = null;
        _clock = 0;
        return true;
    }

    public void Stop()
    {
        _decoder?.Dispose();
        _decoder = null;
        _prepared = false;
    }

    /// <summary>Shows the frames that are due after <paramref name="realSeconds"/> more of real time.</summary>
    public void Tick(float realSeconds)
    {
        var decoder = _decoder;
        if (decoder == null)
        {
            return;
        }
        // after a stall, carry on from now instead of racing through the frames that are late
        _clock = Math.Min(_clock + realSeconds, 0.5f);
        var step = 1f / decoder.FramesPerSecond;
        // the first frame shows as soon as it is decoded; later ones on the clock, dropping any that are late
        while (!_prepared || _clock >= step)
        {
            if (!decoder.TryTake(out var frame))
            {
                if (decoder.Failure is { } failure && decoder.FramesRead == 0)
                {
                    Stop();
                    Fail(failure);
                }
                return;
            }
            Texture.SetFrame(frame);
            decoder.Return(frame);
            FramesShown++;
            if (!_prepared)
            {
                _prepared = true;
                _clock = 0;
                Prepared?.Invoke();
                return;
            }
            _clock -= step;
        }
    }

    private void Fail(string reason)
    {
        LastFailure = reason;
        Develop.Error("video: " + reason + (Source != null ? " (" + Source + ")" : ""));
        Failed?.Invoke(reason);
    }

    public void Dispose() => Stop();
}
