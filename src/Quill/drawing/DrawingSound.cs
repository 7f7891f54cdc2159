namespace Quill.Drawing;

/// <summary>
/// The continuous drawing sound (sound 7 of the audio configuration) that plays while a pen moves. The audio manager
/// sets <see cref="Player"/>; without one the game is silent.
/// </summary>
public static class DrawingSound
{
    /// <summary>Called with true while the pen draws (repeatedly: keep it playing) and false when it stops.</summary>
    public static Action<bool>? Player { get; set; }

    public static void Play() => Player?.Invoke(true);

    public static void Stop() => Player?.Invoke(false);
}
