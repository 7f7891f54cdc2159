namespace Quill.Engine.Audio;

/// <summary>An audio channel: a clip, looping, volume and an enabled switch, playing through one voice.</summary>
public sealed class AudioSource
{
    private readonly IAudioVoice _voice;
    private bool _enabled = true;

    public AudioSource(IAudioVoice voice)
    {
        _voice = voice;
    }

    public AudioClip? clip;
    public bool loop;

    /// <summary>A disabled channel is silent and does not start.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value)
            {
                _voice.Stop();
            }
        }
    }

    public float volume
    {
        get => _voice.Volume;
        set => _voice.Volume = Math.Clamp(value, 0, 1);
    }

    public bool isPlaying => _enabled && _voice.IsPlaying;

    public void Play()
    {
        if (!_enabled || clip == null)
        {
            return;
        }
        _voice.Play(clip, loop);
    }

    public void Stop() => _voice.Stop();
}
