using Quill.Engine.Resources;
using Quill.Engine.Scene;

namespace Quill.Shell;

/// <summary>A self-pooling component: elements come from the template "RecycleAble/" + the type name.</summary>
public abstract class RecycleAbleMono<T> : Component where T : RecycleAbleMono<T>, IRecycleAble, new()
{
    private static ObjectPoolComponent<T>? _pool_controller;

    public static T GetItem()
    {
        _pool_controller ??= new ObjectPoolComponent<T>(
            GameResources.LoadTemplate("RecycleAble/" + typeof(T).Name),
            t => t.GameObject.SetActive(true),
            t =>
            {
                if (!t.GameObject.IsDestroyed)
                {
                    t.GameObject.SetActive(false);
                }
            },
            null,
            null);
        var item = _pool_controller.Get();
        item.OnInit();
        return item;
    }

    public static void Recycle(T t) => _pool_controller?.Release(t);

    /// <summary>Forgets the pool (a fresh world).</summary>
    public static void ResetPool() => _pool_controller = null;
}
