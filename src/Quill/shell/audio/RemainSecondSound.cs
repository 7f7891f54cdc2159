namespace Quill.Shell.Audio;

/// <summary>Ticks through the last ten seconds of a time-limited game, faster as the end nears.</summary>
public sealed class RemainSecondSound
{
    public static readonly RemainSecondSound Instance = new();

    public int last_audio_index = -1;

    /// <summary>Whether the running game is time-limited; the in-game screen sets it.</summary>
    public Func<bool>? IsTimeLimitedMode { get; set; }

    public void Init() => last_audio_index = -1;

    public void UpdateAudio(float sec)
    {
        if (IsTimeLimitedMode != null && !IsTimeLimitedMode())
        {
            return;
        }
        var index = GetAudioIndexOfRemainSec(sec);
        if (index <= last_audio_index)
        {
            return;
        }
        last_audio_index = index;
        AudioMgr.PlaySound(index == int.MaxValue ? 10 : index % 2 == 1 ? 8 : 9);
    }

    public static int GetAudioIndexOfRemainSec(float x)
    {
        if (x > 10)
        {
            return -1;
        }
        if (x <= 0)
        {
            return int.MaxValue;
        }
        var s = (int)MathF.Ceiling(x);
        var index = (int)((s - x) * GetAudioCountPerSecond(s));
        for (var i = s + 1; i <= 10; i++)
        {
            index += GetAudioCountPerSecond(i);
        }
        return index;
    }

    public static int GetAudioCountPerSecond(int sec) => sec >= 6 ? 2 : sec >= 3 ? 4 : 6;
}
