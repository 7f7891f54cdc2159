using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Scene;

namespace Quill.Shell;

/// <summary>The per-frame callback hub: every registered callback runs once per frame in registration order.</summary>
public sealed class MonoUpdateInstance : Component
{
    private static MonoUpdateInstance? _instance;

    public readonly List<Action> OnUpdate = new(16);
    private Action[] _scratch = new Action[16];

    public static MonoUpdateInstance Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed)
            {
                return _instance;
            }
            var obj = new SceneObject("MonoUpdateInstance");
            if (Application.IsPlaying)
            {
                obj.MarkSurvivesSceneChange();
            }
            _instance = obj.AddComponent<MonoUpdateInstance>();
            return _instance;
        }
    }

    public void Add(Action callback) => OnUpdate.Add(callback);

    /// <summary>Removes the last registration equal to <paramref name="callback"/>.</summary>
    public void Remove(Action callback)
    {
        // a loop, not LastIndexOf: that makes the delegates' equality comparer the first time, at the end of a game
        for (var i = OnUpdate.Count - 1; i >= 0; i--)
        {
            if (callback.Equals(OnUpdate[i]))
            {
                OnUpdate.RemoveAt(i);
                return;
            }
        }
    }

    protected override void Update()
    {
        var count = OnUpdate.Count;
        if (_scratch.Length < count)
        {
            _scratch = new Action[Math.Max(count, _scratch.Length * 2)];
        }
        OnUpdate.CopyTo(_scratch);
        for (var i = 0; i < count; i++)
        {
            var callback = _scratch[i];
            _scratch[i] = null!;
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Develop.Exception(e);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (OnUpdate.Count > 0)
        {
            Develop.ErrorF("MonoUpdateInstance still has delegate on Destroy, Count{0}", OnUpdate.Count);
        }
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
