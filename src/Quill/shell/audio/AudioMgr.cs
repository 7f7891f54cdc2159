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

    // clips played before they were loaded, waiting for the worker; the oldest is dropped beyond a few
    private const int WaitingClipsKept = 4;
    private readonly List<AudioClip> _waiting_clips = new(WaitingClipsKept);

    // the one-by-one sequence under way: its channel (null: none), its clips, the next one's index and start
    private readonly List<AudioClip> _one_by_one = new(4);
    private AudioSource? _one_by_one_channel;
    private int _one_by_one_index;
    private float _one_by_one_next_at;
    private int _one_by_one_frame;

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
        if (_one_by_one_channel != null)
        {
            PlayNextOfOneByOne();
        }
        if (_waiting_clips.Count > 0)
        {
            PlayLoadedWaitingClips();
        }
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

    /// <summary>
    /// Plays the clip as <see cref="PlayAudio"/> does, but one not yet in the device is loaded on a worker and played
    /// once it is (a frame or two later), so that a sound that could not be known ahead reads no file in the frame.
    /// </summary>
    public void PlayAudioWhenLoaded(AudioClip? clip)
    {
        if (_sound_muted || clip == null)
        {
            return;
        }
        if (clip.IsLoaded)
        {
            PlayAudio(clip);
            return;
        }
        AudioClips.Load(clip);
        if (_waiting_clips.Count == WaitingClipsKept)
        {
            _waiting_clips.RemoveAt(0);
        }
        _waiting_clips.Add(clip);
    }

    private void PlayLoadedWaitingClips()
    {
        for (var i = 0; i < _waiting_clips.Count; i++)
        {
            if (_waiting_clips[i].IsLoaded)
            {
                var clip = _waiting_clips[i];
                _waiting_clips.RemoveAt(i--);
                PlayAudio(clip);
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

    /// <summary>
    /// Plays the clips one after another on one free effect channel, each overlapping the next by 0.3 s of game time.
    /// A new sequence replaces one still under way; <see cref="StopOneByOne"/> drops the clips not yet started.
    /// </summary>
    public void PlayAudioOneByOne(IReadOnlyList<AudioClip?> clips)
    {
        StopOneByOne();
        if (_sound_muted)
        {
            return;
        }
        for (var i = 1; i < ChannelCount; i++)
        {
            if (!s_audioSources[i].isPlaying)
            {
                _one_by_one_channel = s_audioSources[i];
                break;
            }
        }
        if (_one_by_one_channel == null)
        {
            return;
        }
        _one_by_one_channel.loop = false;
        for (var i = 0; i < clips.Count; i++)
        {
            if (clips[i] is { } clip)
            {
                _one_by_one.Add(clip);
            }
        }
        _one_by_one_next_at = Time.GameTime;
        _one_by_one_frame = -1;
        PlayNextOfOneByOne();
    }

    /// <summary>Whether clips of a one-by-one sequence are still to start or to reach their overlap.</summary>
    public bool IsPlayingOneByOne => _one_by_one_channel != null;

    public void StopOneByOne()
    {
        _one_by_one.Clear();
        _one_by_one_index = 0;
        _one_by_one_channel = null;
    }

    private void PlayNextOfOneByOne()
    {
        // at most one clip a frame, so that a clip shorter than the overlap is still started
        if (Time.GameTime < _one_by_one_next_at || Time.FrameCount == _one_by_one_frame)
        {
            return;
        }
        if (_one_by_one_index >= _one_by_one.Count)
        {
            StopOneByOne();
            return;
        }
        var clip = _one_by_one[_one_by_one_index++];
        _one_by_one_channel!.clip = clip;
        _one_by_one_channel.Play();
        _one_by_one_next_at = Time.GameTime + MathF.Max(0, clip.length - 0.3f);
        _one_by_one_frame = Time.FrameCount;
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
