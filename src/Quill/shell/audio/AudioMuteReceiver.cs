using Quill.Engine.Audio;
using Quill.Engine.Scene;

namespace Quill.Shell.Audio;

/// <summary>Lets animations of the user interface play a sound effect (the variant used by muted-by-setting objects).</summary>
public sealed class AudioMuteReceiver : Component
{
    public void PlayAudio(AudioClip clip) => AudioMgr.Instance.PlayAudio(clip);
}
