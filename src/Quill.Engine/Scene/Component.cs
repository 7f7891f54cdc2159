using Quill.Engine.Tasks;

namespace Quill.Engine.Scene;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. Lifecycle: Awake (once, when the object is first active),
/// OnEnable, Start (before the first Update), Update and LateUpdate every frame, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;

    public SceneObject GameObject { get; internal set; } = null!;

    public string Name => GameObject.Name;

    public bool IsDestroyed => destroyed;

    /// <summary>Whether this component takes part in the frame (it still needs an active object).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (destroyed || GameObject == null)
            {
                return;
            }
            if (value && GameObject.ActiveInHierarchy)
            {
                ComponentLifecycle.Enable(this);
            }
            else if (!value && enabledCalled)
            {
                ComponentLifecycle.Disable(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !destroyed && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>
    /// Starts a frame-driven task bound to this component: its waits are abandoned (they throw
    /// <see cref="OperationCanceledException"/> inside the task) when this object is deactivated or destroyed.
    /// </summary>
    public void StartTask(Func<CancellationToken, Task> body) => FrameTasks.Run(body, GameObject.ActivationToken);

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal Component CloneShallow() => (Component)MemberwiseClone();

    /// <summary>Called on a copy made by instantiation once its fields point at the copied tree: a component whose
    /// fields hold working buffers makes its own here, so that it shares none with the original.</summary>
    internal virtual void OnCloned()
    {
    }

    internal void ResetCloneState()
    {
        awoken = false;
        started = false;
        enabledCalled = false;
        destroyed = false;
    }
}
