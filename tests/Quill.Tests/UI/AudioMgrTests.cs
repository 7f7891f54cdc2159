using Quill.Engine.Audio;
using Quill.Engine.Core;
using Quill.Profile;
using Quill.Shell.Audio;

namespace Quill.Tests.UI;

/// <summary>The audio manager's channel rules on a fake device whose voices play for their clip's length in game time.</summary>
public sealed class AudioMgrTests : TestWorld
{
    private sealed class FakeDevice : IAudioDevice
    {
        public readonly List<FakeVoice> Voices = new();

        /// <summary>Every clip started on any voice, in the order they started.</summary>
        public readonly List<string> Heard = new();

        /// <summary>When each of <see cref="Heard"/> started, in game seconds.</summary>
        public readonly List<float> HeardAt = new();

        public bool IsReady => true;

        public object? LoadClip(string path, out float lengthSeconds)
        {
            lengthSeconds = 1;
            return null;
        }

        public IAudioVoice CreateVoice()
        {
            var v = new FakeVoice(this);
            Voices.Add(v);
            return v;
        }

        public void Update()
        {
        }
    }

    private sealed class FakeVoice(FakeDevice device) : IAudioVoice
    {
        public AudioClip? Clip;
        public bool Loop;
        public float Started;
        public readonly List<string> Played = new();
        private bool _stopped = true;

        public void Play(AudioClip clip, bool loop)
        {
            Clip = clip;
            Loop = loop;
            Started = Time.GameTime;
            _stopped = false;
            Played.Add(clip.name);
            device.Heard.Add(clip.name);
            device.HeardAt.Add(Time.GameTime);
        }

        public void Stop() => _stopped = true;

        public bool IsPlaying => !_stopped && Clip != null && (Loop || Time.GameTime - Started < Clip.length);

        public float Volume { get; set; } = 1;
    }

    private readonly FakeDevice _device = new();
    private readonly AudioClip _a = AudioClip.Synthetic("a", 1f);
    private readonly AudioClip _b = AudioClip.Synthetic("b", 0.5f);

    public AudioMgrTests()
    {
        Host.SetService<IAudioDevice>(_device);
    }

    public override void Dispose()
    {
        AudioConfig.Override(null);
        RemainSecondSound.Instance.IsTimeLimitedMode = null;
        base.Dispose();
    }

    private static AudioMgr Mgr => AudioMgr.Instance;

    private IEnumerable<FakeVoice> Effects => _device.Voices.Skip(1);

    [Fact]
    public void With_sound_muted_effects_stay_silent_but_music_follows_only_its_own_setting()
    {
        Mgr.SetSoundMuted(true);
        Mgr.PlayAudio(_a);
        Mgr.PlayAudioContinual(_a);
        Mgr.PlayAudioOneByOne([_a, _b]);
        Host.Step(120);
        Assert.False(Mgr.IsPlayingOneByOne);
        Assert.All(Effects, v => Assert.Empty(v.Played));
        Mgr.PlayMusic(_b);
        Assert.True(Mgr.s_audioSources[0].isPlaying);
        Mgr.SetMusicMuted(true);
        Assert.False(Mgr.s_audioSources[0].isPlaying);
        Mgr.StartBg();
        Assert.False(Mgr.s_audioSources[0].isPlaying);
    }

    [Fact]
    public void The_profiles_mute_settings_hold_from_the_start_and_each_change_is_followed()
    {
        // The manager starts before the profile is read, as at the game's start.
        Assert.False(Mgr.IsMusicMuted);
        var profile = UserInfo.Instance;
        profile.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        profile.SetInt(UserAttrib.MuteMusic, 1);
        Host.Step();
        Assert.Equal((true, false), (Mgr.IsMusicMuted, Mgr.IsSoundMuted));
        Mgr.PlayMusic(_b);
        Assert.False(Mgr.s_audioSources[0].isPlaying);

        profile.SetInt(UserAttrib.MuteSound, 1);
        Mgr.PlayAudio(_a);
        Assert.Empty(_device.Heard);
        profile.SetInt(UserAttrib.MuteSound, 0);
        profile.SetInt(UserAttrib.MuteMusic, 0);
        Mgr.PlayAudio(_a);
        Mgr.PlayMusic(_b);
        Assert.Equal(["a", "b"], _device.Heard);
    }

    [Fact]
    public void The_fifth_quick_effect_is_dropped_while_four_play_and_a_looping_clip_plays_once()
    {
        for (var i = 0; i < 5; i++)
        {
            Mgr.PlayAudio(AudioClip.Synthetic("s" + i, 1f));
        }
        Assert.Equal(["s0", "s1", "s2", "s3"], Effects.SelectMany(v => v.Played));
        Host.RunSeconds(1.1f);
        Mgr.PlayAudioContinual(_a);
        Mgr.PlayAudioContinual(_a);
        var looping = Effects.Where(v => v.IsPlaying).ToList();
        Assert.Single(looping);
        Assert.True(looping[0].Loop);
        Assert.Same(_device.Voices[4], looping[0]);
        Host.RunSeconds(3);
        Assert.True(looping[0].IsPlaying);
        Mgr.StopAudio(_a);
        Assert.DoesNotContain(Effects, v => v.IsPlaying);
    }

    [Fact]
    public void An_interval_limits_repeats_in_game_time_and_one_by_one_plays_in_order_on_one_channel()
    {
        Mgr.PlayAudioWithInterval(_b, 2);
        Host.RunSeconds(1);
        Mgr.PlayAudioWithInterval(_b, 2);
        Host.RunSeconds(1.1f);
        Mgr.PlayAudioWithInterval(_b, 2);
        Assert.Equal(2, Effects.Sum(v => v.Played.Count));

        Mgr.PlayAudioOneByOne([_a, null, _b]);
        Host.Step(150);
        Assert.False(Mgr.IsPlayingOneByOne);
        var voice = Effects.Single(v => v.Played.Contains("a"));
        Assert.Equal(["a", "b"], voice.Played);
    }

    [Fact]
    public void A_repeat_within_the_interval_is_dropped_however_late_in_the_game_it_comes()
    {
        Host.RunSeconds(5);
        Mgr.PlayAudioWithInterval(_b, 2);
        Host.RunSeconds(1);
        Mgr.PlayAudioWithInterval(_b, 2);
        Host.RunSeconds(1.1f);
        Mgr.PlayAudioWithInterval(_b, 2);
        Assert.Equal(2, _device.Heard.Count);
        Assert.InRange(_device.HeardAt[1] - _device.HeardAt[0], 2f, 2.2f);
    }

    [Fact]
    public void One_by_one_starts_each_clip_three_tenths_of_a_second_before_the_last_one_ends()
    {
        Mgr.PlayAudioOneByOne([_a, _b, _a]);
        Host.Step(150);
        Assert.False(Mgr.IsPlayingOneByOne);
        Assert.Equal(["a", "b", "a"], _device.Heard);
        // a lasts 1 s and b 0.5 s: the next starts 0.7 s and then 0.2 s after the one before
        Assert.Equal(0.7f, _device.HeardAt[1] - _device.HeardAt[0], 0.05f);
        Assert.Equal(0.2f, _device.HeardAt[2] - _device.HeardAt[1], 0.05f);
    }

    [Fact]
    public void New_music_replaces_the_playing_piece_the_same_piece_goes_on_and_music_loops()
    {
        Mgr.PlayMusic(_a);
        var music = _device.Voices[0];
        Host.RunSeconds(0.5f);
        Mgr.PlayMusic(_a);
        Assert.Equal(["a"], music.Played);
        Mgr.PlayMusic(_b);
        Assert.Equal(["a", "b"], music.Played);
        Host.RunSeconds(3);
        Assert.True(music.IsPlaying, "the music stopped at the end of its clip");

        // stopping every effect leaves the music playing
        Mgr.PlayAudio(_a);
        Mgr.PlayAudioContinual(_b);
        Mgr.StopAllSound();
        Assert.DoesNotContain(Effects, v => v.IsPlaying);
        Assert.True(music.IsPlaying);
    }

    [Theory]
    [InlineData(11f, -1)]
    [InlineData(10f, 0)]
    [InlineData(9.5f, 1)]
    [InlineData(5.0f, 10)]
    [InlineData(4.75f, 11)]
    [InlineData(1.0f, 28)]
    [InlineData(0.5f, 31)]
    [InlineData(0f, int.MaxValue)]
    public void Countdown_tick_index_of_the_remaining_time(float remaining, int expected)
    {
        Assert.Equal(expected, RemainSecondSound.GetAudioIndexOfRemainSec(remaining));
    }

    [Fact]
    public void A_frame_that_jumps_several_ticks_plays_one_and_zero_plays_the_end_sound()
    {
        var ticks = new List<string>();
        AudioConfig.Override(new AudioConfig { m_lstClip = Enumerable.Range(0, 14).Select(i => "Audio/none_" + i).ToList() });
        var remain = RemainSecondSound.Instance;
        remain.Init();
        remain.UpdateAudio(9.9f);
        Assert.Equal(0, remain.last_audio_index);
        remain.UpdateAudio(8.4f);
        Assert.Equal(3, remain.last_audio_index);
        remain.UpdateAudio(8.4f);
        Assert.Equal(3, remain.last_audio_index);
        remain.UpdateAudio(-0.1f);
        Assert.Equal(int.MaxValue, remain.last_audio_index);
        remain.IsTimeLimitedMode = () => false;
        remain.Init();
        remain.UpdateAudio(5);
        Assert.Equal(-1, remain.last_audio_index);
    }

    [Fact]
    public void Each_countdown_tick_is_heard_once_however_many_frames_fall_within_it()
    {
        var clips = Quill.Engine.Resources.GameResources.LoadConfig<AudioConfig>(AudioConfig.CONFIG_NAME)!.m_lstClip;
        var (odd, even, end) = (clips[8], clips[9], clips[10]);
        var remain = RemainSecondSound.Instance;
        remain.Init();
        // From 10.2 s down to 7.9 s at the frame rate: the ticks at 10, 9.5, 9, 8.5 and 8 seconds, alternating sounds.
        for (var remaining = 10.2f; remaining > 7.9f; remaining -= Host.FixedStep)
        {
            remain.UpdateAudio(remaining);
            Host.Step();
        }
        Assert.Equal([even, odd, even, odd, even], _device.Heard);

        // A frame that jumps over several ticks sounds one; the end sounds once, however long the last frames take.
        remain.UpdateAudio(6.1f);
        Host.Step();
        for (var i = 0; i < 10; i++)
        {
            remain.UpdateAudio(-0.1f * i);
            Host.Step();
        }
        Assert.Equal([odd, end], _device.Heard.Skip(5));
    }

    [Fact]
    public void The_configuration_falls_back_to_the_first_sound_and_picks_voices_by_language()
    {
        var config = new AudioConfig { m_lstClip = ["Audio/ui_click", "Audio/right"], m_lstEnRight = ["Audio/Voice/en_right_1"], m_lstCnRight = ["Audio/Voice/cn_right_1"] };
        Assert.Equal("Audio/ui_click", config.GetSound(7)!.name);
        Assert.Equal("Audio/ui_click", config.GetSound(-1)!.name);
        Assert.Equal("Audio/right", config.GetSound(1)!.name);
        Assert.Equal(["Audio/Voice/en_right_1"], config.GetRightList().Select(c => c.name));
    }

    [Fact]
    public void Every_sound_of_the_shipped_configuration_exists()
    {
        var config = Quill.Engine.Resources.GameResources.LoadConfig<AudioConfig>(AudioConfig.CONFIG_NAME)!;
        Assert.Equal(14, config.m_lstClip.Count);
        foreach (var name in config.m_lstClip.Concat(config.m_lstMusic).Concat(config.m_lstCnRight).Concat(config.m_lstHantRight).Concat(config.m_lstEnRight))
        {
            Assert.True(AudioClips.Get(name) != null, name);
        }
        Assert.InRange(SilentAudioDevice.WavLength(AudioClips.Get("Audio/right")!.path!)!.Value, 0.2f, 1f);
    }
}
