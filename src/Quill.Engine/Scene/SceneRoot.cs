namespace Quill.Engine.Scene;

/// <summary>The root objects of the one scene, in order.</summary>
public static class SceneRoot
{
    private static readonly List<SceneObject> s_roots = new();

    public static IReadOnlyList<SceneObject> Roots => s_roots;

    internal static void Add(SceneObject obj) => s_roots.Add(obj);

    internal static void Remove(SceneObject obj) => s_roots.Remove(obj);

    internal static bool Contains(SceneObject obj) => s_roots.Contains(obj);

    internal static int IndexOf(SceneObject obj) => s_roots.IndexOf(obj);

    internal static void MoveToEnd(SceneObject obj)
    {
        if (s_roots.Remove(obj))
        {
            s_roots.Add(obj);
        }
    }

    /// <summary>Destroys every object of the scene (a fresh world for the next test or run).</summary>
    public static void DestroyAll()
    {
        foreach (var root in s_roots.ToArray())
        {
            SceneObject.Destroy(root);
        }
        s_roots.Clear();
    }
}
