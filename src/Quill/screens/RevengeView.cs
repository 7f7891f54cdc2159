using Quill.Engine.Scene;
using Quill.Engine.Tasks;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Services;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// The revive screen of the endless mode: revive by an ad (three free revives a game) or by coins (each one costs
/// a coin more), or give up; idle for 4 seconds it gives up by itself.
/// </summary>
public sealed class RevengeView : BaseView
{

    public static readonly ViewInfo Info = new("UI_Revenge");
    public const float CountdownSeconds = 4f;
    public static readonly Color PriceEnoughColor = new(0x2E / 255f, 0x9E / 255f, 0x5B / 255f);
    public static readonly Color PriceShortColor = new(0xD6 / 255f, 0x3C / 255f, 0x3C / 255f);

    public static string s_killName = "";

    public SceneObject? m_objSeeAd;
    public SceneObject? m_objGoldBorn;
    public SceneObject? m_objClose;
    public Text? m_txtGoldCount;
    public ChangeLanguage? m_txtRemainFreeBorn;
    public Image? _countdown_fill;
    private CancellationTokenSource? m_co;
    private float _countdown_left;

    public bool CountdownRunning => m_co != null;

    public override void OnAwake()
    {
        ViewParts.OnClick(m_objSeeAd, OnSeeAd);
        ViewParts.OnClick(m_objGoldBorn, OnGoldBorn);
        ViewParts.OnClick(m_objClose, OnNoBorn);
    }

    public override void OnOpenView(object? param)
    {
        var user = UserPlayer.Instance;
        m_txtRemainFreeBorn?.SetFormat(user?.RemainBornCount ?? 0);
        var price = GetRebornCoin();
        if (m_txtGoldCount != null)
        {
            m_txtGoldCount.text = ViewParts.Number(price);
            m_txtGoldCount.color = UserInfo.Instance.GetInt(UserAttrib.Gold) >= price ? PriceEnoughColor : PriceShortColor;
        }
        StartCountdown();
    }

    /// <summary>
    /// The countdown runs while the revive screen is in front: an ad or an alert over it (an ad that is not ready
    /// says so) holds it, and it goes on when the screen is in front again.
    /// </summary>
    private void StartCountdown()
    {
        StopCountdown();
        m_co = new CancellationTokenSource();
        var token = m_co.Token;
        _countdown_left = CountdownSeconds;
        StartTask(async viewToken =>
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(token, viewToken);
            while (_countdown_left > 0)
            {
                await FrameTasks.NextFrame(both.Token);
                if (IsInFront)
                {
                    _countdown_left -= Quill.Engine.Core.Time.DeltaTime;
                }
            }
            OnNoBorn();
        });
    }

    private bool IsInFront => UIManager.HasInstance && UIManager.Instance.Top == this && !(AlertDialog.Exists && AlertDialog.Current.IsShowing);

    /// <summary>Seconds left before the screen gives up by itself.</summary>
    public float CountdownLeft => m_co == null ? 0 : Math.Max(0, _countdown_left);

    public override void OnCloseView() => StopCountdown();

    protected override void Update()
    {
        if (_countdown_fill != null)
        {
            _countdown_fill.fillAmount = m_co == null ? 1f : Math.Clamp(_countdown_left / CountdownSeconds, 0f, 1f);
        }
    }

    private void StopCountdown()
    {
        m_co?.Cancel();
        m_co?.Dispose();
        m_co = null;
    }

    /// <summary>The coin price of the next revive: the configured price plus one per coin revive of this game.</summary>
    public static int GetRebornCoin() => GlobalConfig.GetInstance().reborn_price + (UserPlayer.Instance?.CoinBornCount ?? 0);

    public void OnSeeAd()
    {
        var user = UserPlayer.Instance;
        if (user == null || user.RemainBornCount <= 0)
        {
            IosAlertView.ShowAlertViewInfo(QuillLanguageConfig.free_reborn_end.ToString(), null);
            return;
        }
        // the countdown holds while the ad (or the alert that it is not ready) is over the screen
        AdMgr.Instance.PlayInterReward(AfterAd, false);
    }

    public void AfterAd()
    {
        Reborn();
        AdMgr.Instance.UpdateBarState(true);
        if (UserPlayer.Instance is { } user)
        {
            user.RemainBornCount--;
        }
    }

    public void OnGoldBorn()
    {
        var price = GetRebornCoin();
        if (price < GlobalConfig.GetInstance().reborn_price)
        {
            return;
        }
        var info = UserInfo.Instance;
        if (info.GetInt(UserAttrib.Gold) >= price)
        {
            info.CostInt(UserAttrib.Gold, price);
            Reborn();
            if (UserPlayer.Instance is { } user)
            {
                user.CoinBornCount++;
            }
            return;
        }
        StopCountdown();
        UIManager.Instance.OpenView(BuyView.Info, CloseType.One, null);
    }

    public void Reborn()
    {
        StopCountdown();
        UIManager.Instance.CloseView(CloseType.One);
        var user = UserPlayer.Instance;
        user?.ReturnToLife();
        UmengEventHelper.Event("RebornFilm", [("remain", ViewParts.Number(user?.RemainBornCount ?? 0))]);
    }

    public void OnNoBorn()
    {
        StopCountdown();
        UIManager.Instance.OpenView(FinishView.Info, CloseType.One);
    }
}
