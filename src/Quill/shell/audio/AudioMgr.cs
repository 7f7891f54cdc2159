using Quill.Engine.Audio;
using Quill.Engine.Core;
using Quill.Engine.Tasks;
using Quill.Profile;

namespace Quill.Shell.Audio;

/// <summary>
/// Plays the background music on channel 0 and sound effects on channels 1 to 4, obeying the player's music and
/// sound mute settings; offers looping, rate-limited and one-after-another playback.
/// </summary>
public sealed class AudioMgr : MonoSingleton<AudioMgr>
{
    public const int ChannelCount = 5;

    public AudioSource[] s_audioSources = [];
    public readonly Dictionary<AudioClip, long> _dic_play_time = new();
    public AudioClip? _current_music;

    private bool _music_muted;
    private bool _sound_muted;
    private bool _watching_profile;

    public bool IsSoundMuted => _sound_muted;

    public bool IsMusicMuted => _music_muted;

    protected override void OnInitSingleton()
    {
        var device = AudioBackend.Device;
        s_audioSources = new AudioSource[ChannelCount];
        for (var i = 0; i < ChannelCount; i++)
        {
            s_audioSources[i] = new AudioSource(device.CreateVoice());
        }
        WatchProfile();
    }

    protected override void OnDisposeSingleton()
    {
        StopAllSound();
        StopBg();
        if (_watching_profile && UserInfo.HasInstance)
        {
            UserInfo.Instance.RemoveCallBack(this, CommonUserAttrib.MuteMusic);
            UserInfo.Instance.RemoveCallBack(this, CommonUserAttrib.MuteSound);
        }
    }

    /// <summary>Follows the profile's mute settings once the profile is loaded (run at once, then on each change).</summary>
    public void WatchProfile()
    {
        if (_watching_profile || !UserInfo.HasInstance || !UserInfo.Instance.DataLoaded)
        {
            return;
        }
        _watching_profile = true;
        // the callbacks capture nothing but this: a captured local would be boxed on every call, also those that
        // return above (this runs every frame)
        UserInfo.Instance.AddCallBack(this, CommonUserAttrib.MuteMusic, () => SetMusicMuted(UserInfo.Instance.GetBool(CommonUserAttrib.MuteMusic)), fire: true);
        UserInfo.Instance.AddCallBack(this, CommonUserAttrib.MuteSound, () => SetSoundMuted(UserInfo.Instance.GetBool(CommonUserAttrib.MuteSound)), fire: true);
    }

    public void SetMusicMuted(bool muted)
    {
        _music_muted = muted;
        s_audioSources[0].enabled = !muted;
    }

    public void SetSoundMuted(bool muted)
    {
        _sound_muted = muted;
        for (var i = 1; i < ChannelCount; i++)
        {
            s_audioSources[i].clip = null;
            s_audioSources[i].enabled = !muted;
        }
    }

    protected override void Update()
    {
        WatchProfile();
        AudioBackend.Device.Update();
    }

    public void PlayAudio(AudioClip? clip)
    {
        if (_sound_muted || clip == null)
        {
            return;
        }
        for (var i = 1; i < ChannelCount; i++)
        {
            var source = s_audioSources[i];
            if (!source.isPlaying)
            {
                source.clip = clip;
                source.loop = false;
                source.Play();
                return;
            }
        }
    }

    /// <summary>Loops the clip on the last free effect channel until <see cref="StopAudio"/>; nothing if it already plays.</summary>
    public void PlayAudioContinual(AudioClip? clip)
    {
        if (_sound_muted || clip == null)
        {
            return;
        }
        AudioSource? free = null;
        for (var i = 1; i < ChannelCount; i++)
        {
            var source = s_audioSources[i];
            if (source.isPlaying)
            {
                if (source.clip == clip)
                {
                    return;
                }
            }
            else
            {
                free = source;
            }
        }
        if (free == null)
        {
            return;
        }
        free.clip = clip;
        free.loop = true;
        free.Play();
    }

    /// <summary>Plays the clip unless this was done less than <paramref name="interval"/> seconds of game time ago.</summary>
    public void PlayAudioWithInterval(AudioClip? clip, float interval)
    {
        if (clip == null)
        {
            return;
        }
        var now = (long)(Time.GameTime * 1000);
        if (_dic_play_time.TryGetValue(clip, out var last) && now - last < interval * 1000)
        {
            return;
        }
        _dic_play_time[clip] = now;
        PlayAudio(clip);
    }

    public void StopAudio(AudioClip? clip)
    {
        for (var i = 1; i < ChannelCount; i++)
        {
            var source = s_audioSources[i];
            if (source.isPlaying && source.clip == clip)
            {
                source.Stop();
            }
        }
    }

    public void StopAllSound()
    {
        for (var i = 1; i < ChannelCount; i++)
        {
            s_audioSources[i].Stop();
        }
    }

    public void PlayMusic(AudioClip? clip)
    {
        if (clip == null)
        {
            return;
        }
        var channel = s_audioSources[0];
        if (clip == _current_music && channel.isPlaying)
        {
            return;
        }
        _current_music = clip;
        channel.clip = clip;
        channel.loop = true;
        channel.Play();
    }

    public void StopBg() => s_audioSources[0].Stop();

    public void StartBg() => s_audioSources[0].Play();

    /// <summary>All five channels at full volume or silent (while an advertisement plays).</summary>
    public void SetAudioEnable(bool isEnable)
    {
        foreach (var source in s_audioSources)
        {
            source.volume = isEnable ? 1 : 0;
        }
    }

    /// <summary>Plays the clips one after another on one free effect channel, each overlapping the next by 0.3 s.</summary>
    public async Task PlayAudioOneByOne(IReadOnlyList<AudioClip?> clips, CancellationToken token = default)
    {
        if (_sound_muted)
        {
            return;
        }
        AudioSource? channel = null;
        for (var i = 1; i < ChannelCount; i++)
        {
            if (!s_audioSources[i].isPlaying)
            {
                channel = s_audioSources[i];
                break;
            }
        }
        if (channel == null)
        {
            return;
        }
        channel.loop = false;
        foreach (var clip in clips)
        {
            if (clip == null)
            {
                continue;
            }
            channel.clip = clip;
            channel.Play();
            await FrameTasks.Seconds(MathF.Max(0, clip.length - 0.3f), token);
        }
    }

    /// <summary>The drawing sound: looped while <paramref name="drawing"/> (called repeatedly while a pen moves), else stopped.</summary>
    public void PlayDrawingSound(bool drawing)
    {
        var clip = SoundOf(7);
        if (drawing)
        {
            PlayAudioContinual(clip);
        }
        else
        {
            StopAudio(clip);
        }
    }

    /// <summary>The effect of the audio configuration at an index, or null without a configuration.</summary>
    public static AudioClip? SoundOf(int index)
    {
        try
        {
            return AudioConfig.GetInstance().GetSound(index);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Plays effect <paramref name="index"/> of the audio configuration.</summary>
    public static void PlaySound(int index) => Instance.PlayAudio(SoundOf(index));
}
