using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Profile;

namespace Quill.Shell;

/// <summary>
/// Base of every screen: a component on the root of a user-interface subtree. While open, its attribute actions run
/// on every change of their profile attribute; its typed-bus subscriptions end when it closes.
/// </summary>
public abstract class BaseView : Component
{
    protected readonly Dictionary<int, Action> m_dicAttrib = new();
    private readonly List<(Type type, Delegate handler)> _eventListeners = new();

    public bool IsOpen { get; private set; }

    /// <summary>Registers this view's open/close callback with the manager.</summary>
    public void Init() => UIManager.Instance.AddOpenCallBack(this, OpenOrClose);

    public void AddAttribAction(int attrib, Action action) => m_dicAttrib[attrib] = action;

    public virtual void RigesterEventOnOpen<T>(Action<object?, T> eventHandler) where T : GameEventArgs
    {
        GameEventMgr.Instance.Subscribe(eventHandler);
        _eventListeners.Add((typeof(T), eventHandler));
    }

    public void OpenOrClose(bool isOpen, object? param)
    {
        GameObject.SetActive(isOpen);
        if (isOpen)
        {
            IsOpen = true;
            OnOpenView(param);
            foreach (var (attrib, action) in m_dicAttrib)
            {
                UserInfo.Instance.AddCallBack(this, attrib, action, false);
                action();
            }
        }
        else
        {
            IsOpen = false;
            // the pairs, not Keys: the key collection is made at its first use, when a screen first closes
            foreach (var (attrib, _) in m_dicAttrib)
            {
                UserInfo.Instance.RemoveCallBack(this, attrib);
            }
            foreach (var (type, handler) in _eventListeners)
            {
                GameEventMgr.Instance.UnsubscribeWithDelegate(type, handler);
            }
            _eventListeners.Clear();
            OnCloseView();
        }
    }

    /// <summary>Run by the manager right after the view's object is made: <see cref="OnAwake"/>, then <see cref="InitCallback"/>.</summary>
    internal void RunCreated()
    {
        OnAwake();
        InitCallback();
    }

    public virtual void InitCallback() { }

    public virtual void OnAwake() { }

    public virtual void OnOpenView(object? param) { }

    public virtual void OnCloseView() { }

    /// <summary>After the player switched the language (labels are already switched): texts the screen's code wrote.</summary>
    public virtual void OnLanguageChanged() { }

    /// <summary>The control Enter presses when the keyboard focus is on nothing else (null: none).</summary>
    public virtual SceneObject? DefaultControl => null;

    /// <summary>
    /// Escape on this screen; true when it did something. By default the screen's visible close or back button is
    /// pressed ("close", "back", "shutdown", "cancel", in that order).
    /// </summary>
    public virtual bool OnBackKey()
    {
        foreach (var name in s_back_names)
        {
            var button = FindButton(GameObject, name);
            if (button != null)
            {
                button.OnPointerClick(new PointerEventData());
                return true;
            }
        }
        return false;
    }

    private static readonly string[] s_back_names = ["close", "back", "shutdown", "cancel"];

    private static Engine.UI.Button? FindButton(SceneObject obj, string name)
    {
        foreach (var child in obj.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }
            if (child.Name == name && child.GetComponent<Engine.UI.Button>() is { interactable: true, onClick: not null } button)
            {
                return button;
            }
            if (FindButton(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
