using Quill.Drawing;
using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Services;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// The name screen: creates the profile on the first start (a name must be confirmed) and renames the player later.
/// A rename text is first offered to the debug console and compared with the hidden switches.
/// </summary>
public sealed class CreateRoleView : BaseView
{

    public static readonly ViewInfo Info = new("UI_CreateRole");

    public static CreateRoleView? Instance { get; private set; }

    public InputField? m_input;
    public SceneObject? m_btnChange;
    public SceneObject? m_btnUse;
    public bool m_isInit;
    private SceneObject? m_btnClose;
    private Text? m_count;
    private bool m_nameMissing;

    private static readonly Color CountColor = new(0.54f, 0.53f, 0.65f);
    private static readonly Color WarningColor = new(0.91f, 0.35f, 0.35f);

    /// <summary>The last child-lock check started by a creation opening (tests wait on it).</summary>
    public Task? ChildLockCheck { get; private set; }

    public override void OnAwake()
    {
        Instance = this;
        ScreensModule.Install();
        m_input = ViewParts.Find<InputField>(this, "Integrated/all/event/Image");
        m_btnChange = ViewParts.Find(this, "Integrated/all/event/xiugai");
        m_btnUse = ViewParts.Find(this, "Integrated/all/event/shiyong");
        m_btnClose = ViewParts.Find(this, "Integrated/all/shutdown");
        m_count = ViewParts.Find<Text>(this, "Integrated/all/event/count");
        if (m_input != null)
        {
            m_input.onValueChanged += _ =>
            {
                m_nameMissing = false;
                ShowCount();
            };
        }
        ViewParts.OnClick(m_btnChange, () => m_input?.ActivateInputField());
        ViewParts.OnClick(m_btnUse, OnConfirm);
        ViewParts.OnClick(m_btnClose, OnClose);
    }

    public override SceneObject? DefaultControl => m_btnUse;

    public override void OnOpenView(object? param)
    {
        m_isInit = param == null;
        m_nameMissing = false;
        // the name can be typed at once
        m_input?.ActivateInputField();
        if (!m_isInit)
        {
            m_input?.SetTextWithoutNotify(UserInfo.Instance.UserName);
            m_btnClose?.SetActive(true);
            ShowCount();
            return;
        }
        m_input?.SetTextWithoutNotify("p_" + ViewParts.Number(RandomSource.Range(100000, 999999)));
        ShowCount();
        // a name must be confirmed: there is nothing to close to
        m_btnClose?.SetActive(false);
        ChildLockCheck = AntiAddictionScene.Instance.OnReceiveCfg();
        Quill.Engine.Tasks.FrameTasks.Forget(ChildLockCheck);
    }

    public void OnClose()
    {
        if (!m_isInit)
        {
            UIManager.Instance.CloseView(CloseType.One);
        }
    }

    /// <summary>The name as it will be kept (blanks around it dropped); empty when there is none.</summary>
    public string EnteredName => (m_input?.text ?? "").Trim();

    /// <summary>Whether the screen is telling the player that a name is needed.</summary>
    public bool NameMissing => m_nameMissing;

    /// <summary>Characters used and the limit under the field; the reminder when a name is needed.</summary>
    private void ShowCount()
    {
        if (m_count == null || m_input == null)
        {
            return;
        }
        if (m_nameMissing)
        {
            m_count.text = ScreenTexts.name_required.ToString();
            m_count.color = WarningColor;
            m_count.alignment = TextAnchor.MiddleCenter;
            return;
        }
        var limit = m_input.characterLimit;
        var length = m_input.Length;
        m_count.alignment = TextAnchor.MiddleRight;
        m_count.color = limit > 0 && length >= limit ? WarningColor : CountColor;
        m_count.text = limit <= 0 ? "" : (length >= limit ? ScreenTexts.name_full : ScreenTexts.name_count).Format(length, limit);
    }

    public void OnConfirm()
    {
        var text = m_input?.text ?? "";
        if (!m_isInit && ChatFun.CheckOpt(text))
        {
            return;
        }
        if (EnteredName.Length == 0)
        {
            m_nameMissing = true;
            ShowCount();
            m_input?.ActivateInputField();
            return;
        }
        text = EnteredName;
        if (m_isInit)
        {
            CreateProfile(text);
            return;
        }
        try
        {
            ApplyHiddenSwitch(text);
            if (ChatFun.CheckOpt(text))
            {
                return;
            }
        }
        catch (Exception e)
        {
            Develop.Exception(e);
        }
        UserInfo.Instance.UserName = text;
        LoginView.Instance?.UpdateName();
        UIManager.Instance.CloseView(CloseType.One);
    }

    private static void CreateProfile(string name)
    {
        var info = UserInfo.Instance;
        var config = GlobalConfig.GetInstance();
        info.SetInt(UserAttrib.Level, 1);
        QuillUserData.Instance.AddOwn(0);
        info.AddInt(UserAttrib.Gold, config.init_gold);
        info.SetInt(UserAttrib.SkipCount, config.init_skip);
        info.SetInt(UserAttrib.RebornCount, config.init_reborn);
        info.UserName = name;
        UIManager.Instance.OpenView(LoginView.Info, CloseType.One);
    }

    private static void ApplyHiddenSwitch(string text)
    {
        switch (text)
        {
            case "/auto_draw/":
                GlobalConfig.GetInstance().is_recording_video = true;
                IosAlertView.ShowAlertViewInfo("打开了自动画画", null);
                break;
            case "/show_pen/":
                GlobalConfig.GetInstance().is_show_pen = true;
                IosAlertView.ShowAlertViewInfo("打开了显示铅笔", null);
                break;
            case "/show_rate/":
                TensorFlow.TensorModel.DrawGUI = !TensorFlow.TensorModel.DrawGUI;
                break;
        }
    }
}
