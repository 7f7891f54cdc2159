using System.Numerics;

namespace Quill.Engine.Scene;

/// <summary>
/// A node of the scene tree: a name, an active flag, a parent, ordered children and components.
/// A new object without a parent is a root of the scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _active_self = true;
    private CancellationTokenSource? _activation;

    public SceneObject(string name = "GameObject", SceneObject? parent = null)
    {
        Name = name;
        if (parent != null)
        {
            Parent = parent;
            parent._children.Add(this);
        }
        else
        {
            SceneRoot.Add(this);
        }
    }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>Makes room for this many children, so that adding up to them makes no garbage (a panel's strokes).</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Position relative to the parent, in the parent's units. Layout components may drive it.</summary>
    public Vector2 LocalPosition { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Position in the scene: the parent chain's positions and scales applied.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            var p = LocalPosition;
            for (var node = Parent; node != null; node = node.Parent)
            {
                p = node.LocalPosition + p * node.LocalScale;
            }
            return p;
        }
    }

    /// <summary>Kept when the scene changes. The game never changes scene; the flag is kept for the services that set it.</summary>
    public bool SurvivesSceneChange { get; private set; }

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _active_self;

    public bool ActiveInHierarchy => !IsDestroyed && _active_self && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>Cancelled when this object stops being active in the hierarchy or is destroyed.</summary>
    public CancellationToken ActivationToken
    {
        get
        {
            if (!ActiveInHierarchy)
            {
                return new CancellationToken(canceled: true);
            }
            _activation ??= new CancellationTokenSource();
            return _activation.Token;
        }
    }

    public int SiblingIndex => Parent != null ? Parent._children.IndexOf(this) : SceneRoot.IndexOf(this);

    public void MarkSurvivesSceneChange() => SurvivesSceneChange = true;

    internal void SetActiveSilently(bool value) => _active_self = value;

    public void SetActive(bool value)
    {
        if (_active_self == value || IsDestroyed)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        _active_self = value;
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            PropagateActivation(nowActive);
        }
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent || IsDestroyed)
        {
            return;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("an object cannot become its own descendant");
            }
        }
        var wasActive = ActiveInHierarchy;
        Detach();
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            SceneRoot.Add(this);
        }
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            PropagateActivation(nowActive);
        }
    }

    /// <summary>Moves the object to the end of its siblings, so that it is drawn above them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent._children.Add(this);
        }
        else
        {
            SceneRoot.MoveToEnd(this);
        }
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children;
        if (list == null)
        {
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type} is not a component type", nameof(type));
        }
        return AttachComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Adds a component made elsewhere (a template or a copy); its lifecycle starts as for a new one.</summary>
    public Component AttachComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object {Name}");
        }
        component.GameObject = this;
        _components.Add(component);
        FrameLoop.Learn(component.GetType());
        if (ActiveInHierarchy)
        {
            ComponentLifecycle.Enable(component);
        }
        return component;
    }

    /// <summary>Adds a component without running its lifecycle; <see cref="ActivateAttached"/> starts it later.</summary>
    internal void AttachSilently(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
        FrameLoop.Learn(component.GetType());
    }

    internal void ActivateAttached()
    {
        if (!ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in _components.ToArray())
        {
            ComponentLifecycle.Enable(c);
        }
        foreach (var child in _children.ToArray())
        {
            child.ActivateAttached();
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.destroyed)
            {
                return c;
            }
        }
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.destroyed)
            {
                result.Add(t);
            }
        }
        return result;
    }

    /// <summary>The first component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node != null; node = node.Parent)
        {
            var c = node.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>A descendant by a relative path of child names ("bottom/Setting"); inactive objects are found too.</summary>
    public SceneObject? Find(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath))
        {
            return this;
        }
        var node = this;
        foreach (var part in relativePath.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }
            node = node.FindChild(part);
            if (node == null)
            {
                return null;
            }
        }
        return node;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>
    /// An object by scene path: "/Canvas/Top" starts at a root object; a path without the leading slash is searched
    /// from every root. Like the engine's usual lookup, only active objects are found this way.
    /// </summary>
    public static SceneObject? FindByPath(string path)
    {
        var absolute = path.StartsWith('/');
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        foreach (var root in SceneRoot.Roots)
        {
            if (root.Name == first)
            {
                var found = root.Find(rest);
                if (found != null && found.ActiveInHierarchy)
                {
                    return found;
                }
            }
        }
        if (absolute)
        {
            return null;
        }
        foreach (var root in SceneRoot.Roots)
        {
            var found = root.Find(trimmed);
            if (found != null && found.ActiveInHierarchy)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The path of names from the root ("/Canvas/UI_Main").</summary>
    public string Path => Parent == null ? "/" + Name : Parent.Path + "/" + Name;

    /// <summary>Destroys the object, its children and their components now.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }
        if (obj.ActiveInHierarchy)
        {
            obj.PropagateActivation(false);
        }
        obj.DestroyTree();
        obj.Detach();
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed)
        {
            return;
        }
        ComponentLifecycle.Destroy(component);
        component.GameObject._components.Remove(component);
    }

    /// <summary>A deep copy of <paramref name="original"/> (objects and components), made a child of <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => SceneCloner.Clone(original, parent);

    internal void RemoveComponentSilently(Component c) => _components.Remove(c);

    private void DestroyTree()
    {
        foreach (var child in _children.ToArray())
        {
            child.DestroyTree();
        }
        foreach (var c in _components.ToArray())
        {
            ComponentLifecycle.Destroy(c);
        }
        IsDestroyed = true;
        _activation?.Cancel();
        _activation = null;
    }

    private void Detach()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            SceneRoot.Remove(this);
        }
    }

    private void PropagateActivation(bool active)
    {
        // Index loops, not copies: activation happens whenever pooled objects come and go, and must not allocate.
        // A callback that adds a component or a child is handled (enabling twice is a no-op).
        if (active)
        {
            for (var i = 0; i < _components.Count && ActiveInHierarchy; i++)
            {
                ComponentLifecycle.Enable(_components[i]);
            }
            for (var i = 0; i < _children.Count && ActiveInHierarchy; i++)
            {
                var child = _children[i];
                if (child._active_self)
                {
                    child.PropagateActivation(true);
                }
            }
        }
        else
        {
            _activation?.Cancel();
            _activation = null;
            for (var i = 0; i < _components.Count; i++)
            {
                ComponentLifecycle.Disable(_components[i]);
            }
            for (var i = 0; i < _children.Count; i++)
            {
                var child = _children[i];
                if (child._active_self)
                {
                    child.PropagateActivation(false);
                }
            }
        }
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T t && !c.destroyed)
            {
                result.Add(t);
            }
        }
        foreach (var child in _children)
        {
            child.CollectInChildren(result, includeInactive);
        }
    }

    internal void AddChildSilently(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal SceneObject(string name, bool activeSelf, SceneObject? parent, bool silent)
    {
        Name = name;
        _active_self = activeSelf;
        if (parent != null)
        {
            Parent = parent;
            parent._children.Add(this);
        }
        else if (!silent)
        {
            SceneRoot.Add(this);
        }
    }

    /// <summary>Puts a tree built silently under <paramref name="parent"/> (or at the top level) and starts its components.</summary>
    internal void PlaceBuiltTree(SceneObject? parent)
    {
        if (parent != null)
        {
            parent.AddChildSilently(this);
        }
        else
        {
            AttachAsRoot();
        }
        ActivateAttached();
    }

    internal void AttachAsRoot()
    {
        if (Parent == null && !SceneRoot.Contains(this))
        {
            SceneRoot.Add(this);
        }
    }

    public override string ToString() => Path;
}
