using Quill.Engine.Audio;
using Quill.Engine.Core;

namespace Quill.Tests.Support;

/// <summary>An audio device that notes every clip started, by name; each clip plays a tenth of a second of game time.</summary>
public sealed class RecordingSpeaker : IAudioDevice
{
    public List<string> Heard { get; } = new();

    public bool IsReady => true;

    public object? LoadClip(string path, out float lengthSeconds)
    {
        lengthSeconds = 0.1f;
        return null;
    }

    public IAudioVoice CreateVoice() => new Voice(this);

    public void Update()
    {
    }

    private sealed class Voice(RecordingSpeaker speaker) : IAudioVoice
    {
        private float _until = -1;

        public void Play(AudioClip clip, bool loop)
        {
            speaker.Heard.Add(clip.name);
            _until = loop ? float.MaxValue : Time.GameTime + 0.1f;
        }

        public void Stop() => _until = -1;

        public bool IsPlaying => Time.GameTime < _until;

        public float Volume { get; set; } = 1;
    }
}
