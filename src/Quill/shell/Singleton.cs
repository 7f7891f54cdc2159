namespace Quill.Shell;

/// <summary>A single plain object reached through <see cref="Instance"/>, made on first use.</summary>
public abstract class Singleton<T> : IExitCleanup where T : Singleton<T>
{
    private static T? s_Instance;
    private static readonly object s_lock = new();

    public static T Instance
    {
        get
        {
            var existing = s_Instance;
            if (existing != null)
            {
                return existing;
            }
            lock (s_lock)
            {
                if (s_Instance == null)
                {
                    var made = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                    s_Instance = made;
                    made.OnInitSingleton();
                    SingletonCleanUp.Register(made);
                }
                return s_Instance;
            }
        }
    }

    public static bool HasInstance => s_Instance != null;

    public virtual void CleanUp()
    {
        OnDisposeSingleton();
        lock (s_lock)
        {
            if (ReferenceEquals(s_Instance, this))
            {
                s_Instance = null;
            }
        }
    }

    protected virtual void OnInitSingleton() { }

    protected virtual void OnDisposeSingleton() { }
}
