namespace Quill.Engine.Audio;

/// <summary>The device the game plays through: the host's (the window's), otherwise a silent one.</summary>
public static class AudioBackend
{
    private static readonly IAudioDevice s_silent = new SilentAudioDevice();

    public static IAudioDevice Device => Engine.Hosting.GameHost.CurrentService<IAudioDevice>() ?? s_silent;
}
