using Quill.Engine.Platform;
using Quill.Engine.Scene;

namespace Quill.Shell;

/// <summary>A single component on its own persistent scene object named after its type + "singleton".</summary>
public abstract class MonoSingleton<T> : Component, IExitCleanup where T : MonoSingleton<T>, new()
{
    private static T? s_Instance;

    public static T Instance
    {
        get
        {
            if (s_Instance != null && !s_Instance.IsDestroyed)
            {
                return s_Instance;
            }
            var obj = new SceneObject(typeof(T).Name + "singleton");
            if (Application.IsPlaying)
            {
                obj.MarkSurvivesSceneChange();
            }
            var made = obj.AddComponent<T>();
            s_Instance = made;
            made.OnInitSingleton();
            SingletonCleanUp.Register(made);
            return made;
        }
    }

    public static bool HasInstance => s_Instance != null && !s_Instance.IsDestroyed;

    public virtual void CleanUp()
    {
        OnDisposeSingleton();
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    protected virtual void OnInitSingleton() { }

    protected virtual void OnDisposeSingleton() { }
}
