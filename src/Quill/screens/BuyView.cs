using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Shell;

namespace Quill.Screens;

public enum BuyType
{
    BuyShop = 0,
    TipGotoShop = 1,
}

/// <summary>The purchase prompt: confirm buying a pen, or (coins short for a revive) go to the shop.</summary>
public sealed class BuyView : BaseView
{
    public static readonly ViewInfo Info = new("UI_buy");

    public SceneObject? m_objOK;

    public override SceneObject? DefaultControl => m_objOK;
    public SceneObject? m_objCancel;
    public Text? m_txtGold;
    public Text? m_txtName;
    public SceneObject? m_objCoin;
    public BuyType m_buyType;
    public ShopItem? m_item;

    public override void OnAwake()
    {
        ViewParts.OnClick(m_objOK, OnOK);
        ViewParts.OnClick(m_objCancel, OnCancel);
    }

    public override void OnOpenView(object? param)
    {
        m_item = param as ShopItem;
        if (m_item != null)
        {
            m_buyType = BuyType.BuyShop;
            ViewParts.SetText(m_txtGold, QuillLanguageConfig.spend_format.Format(m_item.m_nPrize));
            ViewParts.SetText(m_txtName, QuillLanguageConfig.buy_item_format.Format(m_item.Name));
            m_objCoin?.SetActive(true);
        }
        else
        {
            m_buyType = BuyType.TipGotoShop;
            m_objCoin?.SetActive(false);
            ViewParts.SetText(m_txtGold, QuillLanguageConfig.less_gold_to_buy.ToString());
            ViewParts.SetText(m_txtName, "");
        }
    }

    public void OnOK()
    {
        if (m_buyType == BuyType.BuyShop)
        {
            m_item?.OnBuy();
            UIManager.Instance.CloseView(CloseType.One);
        }
        else
        {
            UIManager.Instance.OpenView(SkinView.Info, CloseType.One, ShopFrom.Revenge);
        }
    }

    public void OnCancel()
    {
        UIManager.Instance.CloseView(CloseType.One);
        if (m_buyType == BuyType.TipGotoShop)
        {
            UIManager.Instance.OpenView(RevengeView.Info, CloseType.None, RevengeView.s_killName);
        }
    }
}
