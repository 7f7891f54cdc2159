using Quill.Engine.Input;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Engine.Tasks;

namespace Quill.Engine.Core;

/// <summary>Brings the engine up and down. <see cref="Reset"/> gives a fresh world (tests call it between cases).</summary>
public static class EngineState
{
    /// <summary>Static state of higher layers registers its reset here (singletons, caches).</summary>
    public static event Action? Resetting;

    public static void Start()
    {
        FrameLoop.BindToCurrentThread();
        Application.IsPlaying = true;
    }

    public static void Reset()
    {
        Resetting?.Invoke();
        SceneRoot.DestroyAll();
        FrameLoop.Reset();
        FrameTasks.Reset();
        MainThreadQueue.Reset();
        Time.Reset();
        Application.Reset();
        PointerInput.Reset();
        TextInput.Clear();
        KeyInput.Reset();
        EngineLog.MinimumLevel = LogLevel.Log;
    }
}
