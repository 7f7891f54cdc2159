using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Shell;
using Quill.Shell.Audio;

namespace Quill.Monetisation;

/// <summary>The one record of the current or last ad play, with the caller's pending reward callback.</summary>
public sealed class AdPlayInfo
{
    public const float RewardDelaySeconds = 0.1f;

    public AdType adType;
    public PlayAdState playState;
    public Action? callback;
    public int playIndex;
    public float lastPlayTime = float.MinValue;
    public DateTime lastPlayDateTime = DateTime.MinValue;

    /// <summary>Records a play that a provider started; a callback still pending from an earlier play is dropped.</summary>
    public void PlayAd(AdType type, Action? afterAd, DateTime now)
    {
        if (callback != null)
        {
            Develop.ErrorF("ERROR; PlayInter found callback not end; prePlayAdTpye {0} current:{1}", adType, type);
        }
        callback = afterAd;
        playIndex++;
        adType = type;
        playState = PlayAdState.Playing;
        lastPlayTime = Time.GameTime;
        lastPlayDateTime = now;
        if (AdTypes.MutesAudio(type))
        {
            SetAudio(false);
        }
    }

    /// <summary>Ends the play; a watched ad runs the pending callback a moment later. Sound comes back in any case.</summary>
    public void PlayAdResult(bool playOK)
    {
        if (playOK && callback != null)
        {
            SimpleDelayCall.Instance.AddDelay(RewardDelaySeconds, callback);
        }
        callback = null;
        playState = playOK ? PlayAdState.PlayOK : PlayAdState.PlayCancel;
        SetAudio(true);
    }

    internal static void SetAudio(bool on)
    {
        if (AudioMgr.HasInstance)
        {
            AudioMgr.Instance.SetAudioEnable(on);
        }
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "{0} AdType:{1}, isPlayOK:{2} callback:{3}", playIndex, adType, playState, callback);
}
