using Quill.Drawing;
using Quill.Engine.Core;
using Quill.Engine.Hosting;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Services;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// The results screen: the standings, the placing coins (with an ad that triples them), the result report (<see cref="LogicEventId.GameOver"/>),
/// share, play again and back.
/// </summary>
public sealed class FinishView : BaseView
{

    public static readonly ViewInfo Info = new("UI_Finish");
    public const string TimeColor = "FFFFFF";
    public const string EndlessColor = "DDDCFF";

    public Text? _mode;
    public Text? _coin_add;
    public SceneObject? _oBjSeeFilm;
    public SceneObject? m_share;
    public SceneObject? m_back;
    public SceneObject? m_reborn;
    public Image? ChangeColorNode1;
    public Image? ChangeColorNode2;
    public Image? ChangeColorNode3;
    private int _add_gold_count;
    private (float panel, (float y, float height)[] rows, (System.Numerics.Vector2 min, System.Numerics.Vector2 max, System.Numerics.Vector2 pivot) back)? _layout;

    public int AddGoldCount => _add_gold_count;

    /// <summary>Coins for a place (0 = first) of a single-player game; online games pay nothing.</summary>
    public static int CoinsForPlace(int place, bool online) => online ? 0 : place switch { 0 => 2, 1 => 1, _ => 0 };

    public override void OnAwake()
    {
        ViewParts.OnClick(m_share, OnShare);
        ViewParts.OnClick(_oBjSeeFilm, OnSeeFilm);
        ViewParts.OnClick(m_reborn, OnReborn);
        ViewParts.OnClick(m_back, OnBack);
    }

    public override void OnOpenView(object? param)
    {
        var logic = DrawLogic.Instance;
        var online = logic.IsNetGame;
        _add_gold_count = CoinsForPlace(logic.PlayerMgr.GetUserRank(), online);
        UserInfo.Instance.AddInt(UserAttrib.Gold, _add_gold_count);
        ViewParts.SetText(_coin_add, "+" + ViewParts.Number(_add_gold_count));
        _oBjSeeFilm?.SetActive(_add_gold_count > 0);
        m_reborn?.SetActive(!online);
        m_share?.SetActive(Config.Instance?.HasConfig("shared_url") == true);

        var info = UserInfo.Instance;
        var score = UserPlayer.Instance?.Score ?? 0;
        LogicEvent.Fire(LogicEventId.GameOver, new GameOverParam
        {
            app = "draw",
            mode = logic.DrawType == DrawType.EndLess ? "time" : "common",
            name = info.UserName,
            real_score = score,
            score = RankPlayerStruct.GetInt(score, info.GetInt(UserAttrib.StokeIndex), info.GetInt(UserAttrib.Level)),
        });

        var timed = logic.DrawType != DrawType.EndLess;
        var modeName = logic.DrawType switch
        {
            DrawType.LimitTime => QuillLanguageConfig.time_mode,
            DrawType.Level => ScreenTexts.level_mode,
            _ => QuillLanguageConfig.endless_mode,
        };
        ViewParts.SetText(_mode, modeName.ToString());
        var tint = ViewParts.ColorOf(timed ? TimeColor : EndlessColor);
        foreach (var node in new[] { ChangeColorNode1, ChangeColorNode2, ChangeColorNode3 })
        {
            if (node != null)
            {
                node.color = tint;
            }
        }
        var rows = GameObject.GetComponentsInChildren<FinishItem>();
        foreach (var row in rows)
        {
            row.Refresh();
        }
        ArrangeRows(rows, logic.PlayerMgr.TotalUser, online);
    }

    /// <summary>
    /// Three players take the layout's rows; a room of more packs its rows closer in a taller panel. A room battle
    /// has only the way back, which moves to the middle.
    /// </summary>
    private void ArrangeRows(IReadOnlyList<FinishItem> rows, int players, bool online)
    {
        var panel = GameObject.Find("panel")?.GetComponent<RectTransform>();
        var back = m_back?.GetComponent<RectTransform>();
        _layout ??= (panel?.sizeDelta.Y ?? 0, rows.Select(r => r.GameObject.GetComponent<RectTransform>() is { } rect ? (rect.anchoredPosition.Y, rect.sizeDelta.Y) : (0f, 0f)).ToArray(),
            back != null ? (back.anchorMin, back.anchorMax, back.pivot) : default);
        var (panelHeight, places, backPlace) = _layout.Value;
        var packed = players > 3 && places.Length > 1;
        var pitch = packed ? 100f : 0f;
        for (var i = 0; i < rows.Count && i < places.Length; i++)
        {
            if (rows[i].GameObject.GetComponent<RectTransform>() is { } rect)
            {
                var (y, height) = places[i];
                rect.anchoredPosition = new System.Numerics.Vector2(rect.anchoredPosition.X, packed ? places[0].y - i * pitch : y);
                rect.sizeDelta = new System.Numerics.Vector2(rect.sizeDelta.X, packed ? 92 : height);
            }
        }
        if (panel != null)
        {
            panel.sizeDelta = new System.Numerics.Vector2(panel.sizeDelta.X, packed ? Math.Max(panelHeight, 402 + (players - 1) * pitch) : panelHeight);
        }
        if (back != null)
        {
            var middle = new System.Numerics.Vector2(0.5f, 0);
            (back.anchorMin, back.anchorMax, back.pivot) = online ? (middle, middle, new System.Numerics.Vector2(0.5f, 0)) : backPlace;
        }
    }

    public void OnShare()
    {
        var score = UserPlayer.Instance?.Score ?? 0;
        WeixinShare.Instance.Share(Config.Instance?.GetConfig("shared_url") ?? "", "", QuillLanguageConfig.weixin_share_format.Format(score), "finish", null, 2);
    }

    public void OnSeeFilm() => AdMgr.Instance.PlayReward(AfterAd, false, true);

    public void AfterAd()
    {
        _oBjSeeFilm?.SetActive(false);
        if (_add_gold_count <= 2)
        {
            var extra = _add_gold_count * 3;
            UserInfo.Instance.AddInt(UserAttrib.Gold, extra);
            IosAlertView.ShowAlertViewInfo(QuillLanguageConfig.finish_see_film.Format(extra), null);
        }
        UmengEventHelper.Event("RewardFilm", []);
    }

    public void OnReborn()
    {
        var type = DrawLogic.Instance.DrawType;
        DrawLogic.Instance.End();
        LoginView.OnClickGmae(type);
        ViewParts.CloseIfTop(this);
    }

    public void OnBack()
    {
        var online = DrawLogic.Instance.IsNetGame;
        DrawLogic.Instance.End();
        if (!online)
        {
            UIManager.Instance.OpenView(LoginView.Info, CloseType.All);
        }
        else
        {
            UIManager.Instance.CloseView(CloseType.All);
            GameHost.CurrentService<IGameNavigation>()?.OpenRoomAfterBattle();
        }
    }

    /// <summary>A random pen the player does not own yet; pen 0 when every pen is owned.</summary>
    public static int GetRandomPan()
    {
        var free = new List<int>();
        for (var i = 0; i < StrokeConfig.GetStokeCount(); i++)
        {
            if (!QuillUserData.Instance.OwnItem(i))
            {
                free.Add(i);
            }
        }
        return free.Count == 0 ? 0 : free[RandomSource.Range(0, free.Count)];
    }

    /// <summary>Grants a random pen that the player does not own yet and selects it (the rating reward).</summary>
    public static void WinRandomPen()
    {
        var pen = GetRandomPan();
        IosAlertView.ShowAlertViewInfo(QuillLanguageConfig.finish_vote.ToString(), null);
        QuillUserData.Instance.AddOwn(pen);
        UserInfo.Instance.SetInt(UserAttrib.StokeIndex, pen);
    }
}
