using Quill.Engine.Audio;
using Quill.Engine.Scene;

namespace Quill.Shell.Audio;

/// <summary>Lets animations of the user interface play a sound effect.</summary>
public sealed class AudioReceiver : Component
{
    public void PlayAudio(AudioClip clip) => AudioMgr.Instance.PlayAudio(clip);
}
