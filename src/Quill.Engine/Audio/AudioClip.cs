namespace Quill.Engine.Audio;

/// <summary>A sound of the resources, by name (an OGG or WAV file), loaded into the device on first use.</summary>
public sealed class AudioClip
{
    private volatile bool _loaded;
    private readonly object _load_lock = new();
    private object? _handle;
    private float _length;

    public AudioClip(string name, string? path)
    {
        this.name = name;
        this.path = path;
    }

    public readonly string name;
    public readonly string? path;

    /// <summary>The device's handle (null on a silent device or when the file cannot be read).</summary>
    public object? Handle
    {
        get
        {
            EnsureLoaded();
            return _handle;
        }
    }

    /// <summary>Length in seconds.</summary>
    public float length
    {
        get
        {
            EnsureLoaded();
            return _length;
        }
    }

    /// <summary>A clip of known length without a file (tests).</summary>
    public static AudioClip Synthetic(string name, float length) => new(name, null) { _loaded = true, _length = length };

    /// <summary>Whether the clip is in the device (or has no file): playing it reads nothing.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>Loads the clip into the device now (on any thread; a worker can do it ahead of the first play).</summary>
    public void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        lock (_load_lock)
        {
            if (_loaded)
            {
                return;
            }
            if (path != null)
            {
                _handle = AudioBackend.Device.LoadClip(path, out _length);
            }
            _loaded = true;
        }
    }

    public override string ToString() => name;
}
