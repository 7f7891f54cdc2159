namespace Quill.Engine.Audio;

/// <summary>No sound output: voices never play.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;

    public object? LoadClip(string path, out float lengthSeconds)
    {
        lengthSeconds = WavLength(path) ?? 1f;
        return null;
    }

    public IAudioVoice CreateVoice() => new Voice();

    public void Update()
    {
    }

    /// <summary>The length of a PCM WAV file from its header; null for anything else.</summary>
    public static float? WavLength(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (f.Length < 44 || new string(r.ReadChars(4)) != "RIFF")
            {
                return null;
            }
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE")
            {
                return null;
            }
            var byteRate = 0;
            while (f.Position + 8 <= f.Length)
            {
                var id = new string(r.ReadChars(4));
                var size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadInt16();
                    r.ReadInt16();
                    r.ReadInt32();
                    byteRate = r.ReadInt32();
                    f.Position += size - 12;
                }
                else if (id == "data")
                {
                    return byteRate > 0 ? (float)size / byteRate : null;
                }
                else
                {
                    f.Position += size + (size & 1);
                }
            }
        }
        catch (IOException)
        {
        }
        return null;
    }

    private sealed class Voice : IAudioVoice
    {
        public void Play(AudioClip clip, bool loop)
        {
        }

        public void Stop()
        {
        }

        public bool IsPlaying => false;

        public float Volume { get; set; } = 1f;
    }
}
