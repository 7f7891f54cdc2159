using Quill.Engine.Tasks;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Round;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// The goal prompt at the start of a level game ("Level 3: draw a cat"): shown over the in-game screen without
/// joining the view stack, it closes itself after <see cref="AnimationSec"/> seconds of game time.
/// </summary>
public sealed class GoalTargetView : BaseView
{
    public static readonly ViewInfo Info = new("UI_GoalTimePrompt");

    public const float AnimationSec = 2.2f;

    public Text? _text;

    /// <summary>Shows the prompt of the level game about to start.</summary>
    public static GoalTargetView? ShowForLevel()
    {
        if (!UIManager.HasInstance || !DrawLogic.HasInstance || DrawLogic.Instance.DrawType != DrawType.Level)
        {
            return null;
        }
        var level = Profile.UserInfo.Instance.GetInt(Profile.UserAttrib.DrawLevel) + 1;
        var cls = DrawLogic.Instance.QueryQuestion(0).key;
        var view = (GoalTargetView)UIManager.Instance.OpenViewEx(Info, new object[] { level, ClassList.GetString(cls) });
        return view;
    }

    public override void OnOpenView(object? param)
    {
        var args = param as object[] ?? [0];
        var label = _text?.GameObject.GetComponent<ChangeLanguage>();
        if (label != null)
        {
            label.SetFormat(args);
        }
        else if (_text != null)
        {
            _text.text = string.Join(" ", args);
        }
        StartTask(async token =>
        {
            await FrameTasks.Seconds(AnimationSec, token);
            if (IsOpen)
            {
                OpenOrClose(false, null);
            }
        });
    }
}
