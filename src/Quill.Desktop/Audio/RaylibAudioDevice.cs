using Quill.Engine.Audio;
using Raylib_cs;

namespace Quill.Desktop.Audio;

/// <summary>
/// Sound through raylib: each clip is loaded once, and each voice plays its own alias of it so that one clip can
/// sound on several channels at once. Without a sound device the game falls back to silence.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<Voice> _voices = new();
    private readonly List<Sound> _loaded = new();

    private RaylibAudioDevice()
    {
    }

    public bool IsReady => true;

    /// <summary>The raylib device, or a silent one when no sound output can be opened.</summary>
    public static IAudioDevice Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                return new RaylibAudioDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        Console.Error.WriteLine("quill: no sound device; the game stays silent");
        return new SilentAudioDevice();
    }

    public object? LoadClip(string path, out float lengthSeconds)
    {
        var sound = Raylib.LoadSound(path);
        if (sound.FrameCount == 0 || sound.Stream.SampleRate == 0)
        {
            lengthSeconds = 0;
            Engine.Logging.Develop.Error("sound could not be loaded: " + path);
            return null;
        }
        lock (_loaded)
        {
            _loaded.Add(sound);
        }
        lengthSeconds = (float)sound.FrameCount / sound.Stream.SampleRate;
        return new Clip(sound);
    }

    public IAudioVoice CreateVoice()
    {
        var v = new Voice();
        _voices.Add(v);
        return v;
    }

    public void Update()
    {
        foreach (var v in _voices)
        {
            v.KeepLooping();
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices)
        {
            v.Dispose();
        }
        lock (_loaded)
        {
            foreach (var s in _loaded)
            {
                Raylib.UnloadSound(s);
            }
            _loaded.Clear();
        }
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }

    private sealed class Clip
    {
        public Clip(Sound sound)
        {
            this.sound = sound;
        }

        public readonly Sound sound;
    }

    private sealed class Voice : IAudioVoice, IDisposable
    {
        private readonly Dictionary<Clip, Sound> _aliases = new();
        private Sound _current;
        private bool _has_current;
        private bool _loop;
        private bool _playing;
        private float _volume = 1f;

        public bool IsPlaying => _playing && (_loop || (_has_current && Raylib.IsSoundPlaying(_current)));

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                if (_has_current)
                {
                    Raylib.SetSoundVolume(_current, value);
                }
            }
        }

        public void Play(AudioClip clip, bool loop)
        {
            Stop();
            if (clip.Handle is not Clip c)
            {
                return;
            }
            if (!_aliases.TryGetValue(c, out var alias))
            {
                alias = Raylib.LoadSoundAlias(c.sound);
                _aliases[c] = alias;
            }
            _current = alias;
            _has_current = true;
            _loop = loop;
            _playing = true;
            Raylib.SetSoundVolume(alias, _volume);
            Raylib.PlaySound(alias);
        }

        public void Stop()
        {
            if (_has_current)
            {
                Raylib.StopSound(_current);
            }
            _playing = false;
        }

        public void KeepLooping()
        {
            if (_playing && _loop && _has_current && !Raylib.IsSoundPlaying(_current))
            {
                Raylib.PlaySound(_current);
            }
        }

        public void Dispose()
        {
            foreach (var alias in _aliases.Values)
            {
                Raylib.UnloadSoundAlias(alias);
            }
            _aliases.Clear();
        }
    }
}
