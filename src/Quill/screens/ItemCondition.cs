using Quill.Engine.Scene;
using Quill.Profile;
using Quill.Services;

namespace Quill.Screens;

public enum ButtonCondition
{
    isOpen = 0,
    url = 1,
    GoldVote = 2,
    shareurl = 3,
}

/// <summary>Hides its object, each time it is shown, when one of its conditions does not hold.</summary>
public sealed class ItemCondition : Component
{
    public List<ButtonCondition> m_lstCondition = new();

    protected override void OnEnable()
    {
        foreach (var condition in m_lstCondition)
        {
            if (!CheckCondition(condition))
            {
                GameObject.SetActive(false);
                return;
            }
        }
    }

    public static bool CheckCondition(ButtonCondition condition) => condition switch
    {
        ButtonCondition.isOpen => UserInfo.Instance.GetBool(UserAttrib.IsPassExame),
        ButtonCondition.url => Config.Instance?.HasConfig("url") == true,
        ButtonCondition.GoldVote => Config.Instance?.IsGoldVote() == true,
        ButtonCondition.shareurl => Config.Instance?.HasConfig("shared_url") == true,
        _ => true,
    };
}
