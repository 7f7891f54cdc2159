using Quill.Engine.Logging;
using Quill.Engine.Resources;
using Quill.Engine.Scene;

namespace Quill.Shell;

/// <summary>
/// A pool of components on copies of one template object. Released elements are reused last-in-first-out; the pool
/// never destroys an element.
/// </summary>
public sealed class ObjectPoolComponent<T> : IExitCleanup where T : Component, new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;
    private readonly Action<T>? m_ActionCreate;
    private SceneObject? m_objTemplate;
    private Template? m_template;
    private readonly SceneObject? _parent;

    public ObjectPoolComponent(SceneObject? objTemplate, Action<T>? actionOnGet, Action<T>? actionOnRelease, Action<T>? actionCreate, SceneObject? parent)
    {
        m_objTemplate = objTemplate;
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        m_ActionCreate = actionCreate;
        _parent = parent;
        SingletonCleanUp.Register(this);
    }

    /// <summary>A pool whose elements are made from a template asset instead of a scene object.</summary>
    public ObjectPoolComponent(Template? template, Action<T>? actionOnGet, Action<T>? actionOnRelease, Action<T>? actionCreate, SceneObject? parent)
        : this((SceneObject?)null, actionOnGet, actionOnRelease, actionCreate, parent)
    {
        m_template = template;
    }

    public int countAll { get; private set; }

    public int CountInactive => m_Stack.Count;

    public T Get()
    {
        T element;
        if (m_Stack.Count > 0)
        {
            element = m_Stack.Pop();
        }
        else
        {
            SceneObject copy;
            if (m_objTemplate != null)
            {
                copy = SceneObject.Instantiate(m_objTemplate, _parent);
            }
            else if (m_template != null)
            {
                copy = m_template.Instantiate(_parent);
            }
            else
            {
                throw new InvalidOperationException($"pool of {typeof(T).Name} has no template");
            }
            element = copy.GetComponent<T>() ?? copy.AddComponent<T>();
            countAll++;
            m_ActionCreate?.Invoke(element);
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            Develop.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }

    public void CleanUp()
    {
        m_Stack.Clear();
        m_objTemplate = null;
        m_template = null;
    }
}
