using Quill.Shell.Audio;

namespace Quill.Drawing;

/// <summary>
/// The continuous drawing sound (sound 7 of the audio configuration) that plays while a pen moves, on the audio
/// manager once it is up; before it is, drawing is silent.
/// </summary>
public static class DrawingSound
{
    /// <summary>Keeps the sound playing while the pen draws (called repeatedly).</summary>
    public static void Play() => Sound(true);

    public static void Stop() => Sound(false);

    private static void Sound(bool drawing)
    {
        if (AudioMgr.HasInstance)
        {
            AudioMgr.Instance.PlayDrawingSound(drawing);
        }
    }
}
