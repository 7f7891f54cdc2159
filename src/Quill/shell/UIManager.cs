using Quill.Engine.Resources;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Services;

namespace Quill.Shell;

/// <summary>
/// The view manager: views are loaded on first use (from the scene or from the template "UI/" + path), opened and
/// closed, and kept on a stack so that a screen can replace the one below it or be stacked above it.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    private SceneObject? _obj;
    private SceneObject? _obj_main;
    private bool _isUIInScene;
    private readonly Dictionary<ViewInfo, BaseView> m_dicView = new();
    private readonly Stack<BaseView> m_stackView = new();
    private readonly Dictionary<BaseView, Action<bool, object?>> m_dicAction = new();
    private readonly List<BaseView> m_lstCloseView = new();

    private UIManager() { }

    public bool IsInited { get; private set; }

    public IReadOnlyCollection<BaseView> OpenViews => m_stackView;

    public BaseView? Top => m_stackView.Count > 0 ? m_stackView.Peek() : null;

    public void Init(bool isUIInScene)
    {
        _isUIInScene = isUIInScene;
        _obj = SceneObject.FindByPath("/Canvas");
        _obj_main = SceneObject.FindByPath("/CanvasMain");
        _obj?.MarkSurvivesSceneChange();
        _obj_main?.MarkSurvivesSceneChange();
        SceneObject.FindByPath("/EventSystem")?.MarkSurvivesSceneChange();
        IsInited = true;
    }

    public void OpenView(ViewInfo? type, CloseType closeType = CloseType.One, object? param = null)
    {
        if (!IsInited)
        {
            return;
        }
        CloseView(closeType);
        var view = OpenViewEx(type, param);
        m_stackView.Push(view);
        UmengEventHelper.Event("UI", [("type", type!.path)]);
    }

    public BaseView OpenViewEx(ViewInfo? type, object? param = null)
    {
        var view = LoadView(type);
        if (m_dicAction.TryGetValue(view, out var action))
        {
            action(true, param);
        }
        view.GameObject.SetAsLastSibling();
        return view;
    }

    public void CloseView(CloseType closeType)
    {
        if (closeType == CloseType.One)
        {
            // one view needs no copy of a list (the match screen closes in a game's first frame)
            if (m_stackView.Count > 0)
            {
                Close(m_stackView.Pop());
            }
            return;
        }
        m_lstCloseView.Clear();
        switch (closeType)
        {
            case CloseType.All:
                while (m_stackView.Count > 0)
                {
                    m_lstCloseView.Add(m_stackView.Pop());
                }
                break;
        }
        foreach (var view in m_lstCloseView.ToArray())
        {
            Close(view);
        }
    }

    private void Close(BaseView view)
    {
        if (m_dicAction.TryGetValue(view, out var action))
        {
            action(false, null);
        }
    }

    public void CloseTop(ViewInfo? type = null)
    {
        if (m_stackView.Count == 0)
        {
            return;
        }
        if (type != null && (!m_dicView.TryGetValue(type, out var view) || m_stackView.Peek() != view))
        {
            return;
        }
        CloseView(CloseType.One);
    }

    public BaseView LoadView(ViewInfo? type)
    {
        if (type == null)
        {
            throw new InvalidOperationException("viewinfo == null");
        }
        if (m_dicView.TryGetValue(type, out var loaded) && !loaded.IsDestroyed)
        {
            return loaded;
        }
        var parent = (type.is_main ? _obj_main : _obj) ?? throw new InvalidOperationException("ui parent not found");
        SceneObject obj;
        if (_isUIInScene)
        {
            obj = parent.Find(type.path) ?? throw new InvalidOperationException("LoadView not found :" + type.path + " in scene");
        }
        else
        {
            var template = GameResources.LoadTemplate("UI/" + type.path)
                ?? throw new InvalidOperationException("LoadView not found :" + type.path + " Load");
            obj = template.Instantiate(parent);
        }
        var view = obj.GetComponent<BaseView>() ?? throw new InvalidOperationException(string.Format("cannot found baseView in :{0}", type));
        if (obj.GetComponent<SetCanvasBounds>() == null)
        {
            obj.AddComponent<SetCanvasBounds>();
        }
        view.RunCreated();
        view.Init();
        m_dicView[type] = view;
        return view;
    }

    public bool IsLoaded(ViewInfo type) => m_dicView.ContainsKey(type);

    public T? GetView<T>(ViewInfo type) where T : BaseView => m_dicView.TryGetValue(type, out var v) ? v as T : null;

    public void AddOpenCallBack(BaseView view, Action<bool, object?> action) => m_dicAction[view] = action;
}
