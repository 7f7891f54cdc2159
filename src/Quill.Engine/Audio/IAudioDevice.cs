namespace Quill.Engine.Audio;

/// <summary>The sound output of the platform: loads clips and makes voices that play them.</summary>
public interface IAudioDevice
{
    /// <summary>False when there is no sound output (everything is silent).</summary>
    bool IsReady { get; }

    /// <summary>
    /// Loads a sound file; returns the device's handle and the length in seconds, or null when it cannot. Called on
    /// the frame thread or on a worker that loads clips ahead of their first play (one clip is loaded once).
    /// </summary>
    object? LoadClip(string path, out float lengthSeconds);

    IAudioVoice CreateVoice();

    /// <summary>Once per frame (restarts looping voices, streams).</summary>
    void Update();
}

/// <summary>One voice of the device: plays one clip at a time.</summary>
public interface IAudioVoice
{
    void Play(AudioClip clip, bool loop);

    void Stop();

    bool IsPlaying { get; }

    float Volume { get; set; }
}
