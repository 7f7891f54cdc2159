namespace Quill.Engine.Audio;

/// <summary>A sound of the resources, by name (an OGG or WAV file), loaded into the device on first use.</summary>
public sealed class AudioClip
{
    private bool _loaded;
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

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        if (path != null)
        {
            _handle = AudioBackend.Device.LoadClip(path, out _length);
        }
    }

    public override string ToString() => name;
}
