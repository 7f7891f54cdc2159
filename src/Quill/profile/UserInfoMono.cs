using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Scene;

namespace Quill.Profile;

/// <summary>Runs its action (the profile save) when the application is paused and when it quits.</summary>
public sealed class UserInfoMono : Component
{
    private Action? _save_action;

    public void SetAction(Action action) => _save_action = action;

    protected override void OnEnable()
    {
        Application.Paused += OnApplicationPause;
        Application.Quitting += OnApplicationQuit;
    }

    protected override void OnDisable()
    {
        Application.Paused -= OnApplicationPause;
        Application.Quitting -= OnApplicationQuit;
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Run();
        }
    }

    private void OnApplicationQuit() => Run();

    private void Run()
    {
        try
        {
            _save_action?.Invoke();
        }
        catch (Exception e)
        {
            // The other quit and pause handlers must still run.
            Develop.Exception(e);
        }
    }
}
