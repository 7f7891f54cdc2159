using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Profile;
using Quill.Round;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>The pen shop: the pens page and the page of earning actions, opened from the menu or the revive prompt.</summary>
public sealed class SkinView : BaseView
{

    public static readonly ViewInfo Info = new("UI_Skin");

    public static SkinView? Instance { get; private set; }

    public SceneObject? m_Close;
    public SceneObject? ObjStoreBuy;
    public SceneObject? ObjCoinShopButton;
    public SceneObject? ObjPropShopButton;
    public SceneObject? ObjCoinShop;
    public SceneObject? ObjPropShop;
    public Text? _txt_gen_words;
    public Text? _txt_new_word_rate;
    public Text? _txt_gold;
    public ShopFrom _from;

    public override void OnAwake()
    {
        Instance = this;
        ViewParts.OnClick(m_Close, Back);
        ObjStoreBuy?.SetActive(false);
        ViewParts.OnClick(ObjCoinShopButton, OnClickCoin);
        ViewParts.OnClick(ObjPropShopButton, OnClickProp);
        OnClickProp();
        AddAttribAction(UserAttrib.UserAditionNewWordRate, UpdateNewWordRate);
        AddAttribAction(UserAttrib.Gold, () =>
        {
            ViewParts.SetText(_txt_gold, ViewParts.Number(UserInfo.Instance.GetInt(UserAttrib.Gold)));
            foreach (var item in GameObject.GetComponentsInChildren<ShopItem>(true))
            {
                item.ShowAffordable();
            }
        });
    }

    public void OnClickProp()
    {
        ObjCoinShop?.SetActive(false);
        ObjPropShop?.SetActive(true);
        ObjPropShopButton?.SetActive(false);
        ObjCoinShopButton?.SetActive(true);
    }

    public void OnClickCoin()
    {
        ObjCoinShop?.SetActive(true);
        ObjPropShop?.SetActive(false);
        ObjPropShopButton?.SetActive(true);
        ObjCoinShopButton?.SetActive(false);
    }

    public override void OnOpenView(object? param)
    {
        _from = param is ShopFrom from ? from : ShopFrom.Main;
        UpdateNewWordRate();
        var level = UserInfo.Instance.GetInt(UserAttrib.Level);
        ViewParts.SetText(_txt_gen_words, ViewParts.Number(LevelConfig.GetUsedCount(level)) + "/" + ViewParts.Number(ClassList.Count));
    }

    public void UpdateNewWordRate() => ViewParts.SetText(_txt_new_word_rate, ViewParts.Number(BuyItem.NewWordRate()) + "%");

    public void Back()
    {
        if (_from == ShopFrom.Revenge)
        {
            UIManager.Instance.OpenView(RevengeView.Info, CloseType.One, RevengeView.s_killName);
        }
        else
        {
            ViewParts.CloseIfTop(this);
        }
    }

    /// <summary>Shows the child "sel" of a tab when open and "nor" when not.</summary>
    public static void SetBtnOpen(SceneObject? o, bool isOpen)
    {
        o?.Find("sel")?.SetActive(isOpen);
        o?.Find("nor")?.SetActive(!isOpen);
    }
}
