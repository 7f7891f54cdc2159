using System.Text.Json;
using Quill.Engine.Logging;
using Quill.Engine.Resources;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// The leaderboard: the top lists of the boards "common" (time-limited games) and "time" (endless games) beside the
/// player's own weekly bests. Without a rank endpoint it shows "----" lines.
/// </summary>
public sealed class RankView : BaseView
{

    public static readonly ViewInfo Info = new("UI_Ranking");

    public RankItem[] _rank_lst = [];
    public Text? _self_score;
    public SceneObject? _close_btn;
    public SceneObject? _obj_time;
    public SceneObject? _obj_common;
    public Text? _my_best;
    public SceneObject? _obj_game_center;
    public bool _is_common = true;
    public RankList? _lst;

    /// <summary>The last leaderboard request (tests wait on it).</summary>
    public Task? Request { get; private set; }

    public override void OnAwake()
    {
        ViewParts.OnClick(_close_btn, () => UIManager.Instance.OpenView(LoginView.Info, CloseType.One));
        ViewParts.OnClick(_obj_time, () => SetType(false));
        ViewParts.OnClick(_obj_common, () => SetType(true));
        _is_common = true;
        GameCenter.BindBtn(_obj_game_center);
    }

    public override void OnOpenView(object? param)
    {
        Request = GetRank();
        StartTask(_ => Request);
        ViewParts.SetText(_self_score, ViewParts.Number(UserInfo.Instance.GetInt(UserAttrib.BestTimeScore) / 10000));
        SetType(_is_common);
    }

    public void SetType(bool is_common)
    {
        _is_common = is_common;
        _obj_time?.SetActive(is_common);
        _obj_common?.SetActive(!is_common);
        var best = UserInfo.Instance.GetInt(is_common ? UserAttrib.BestTimeScore : UserAttrib.BestEndlessScore);
        ViewParts.SetText(_my_best, ViewParts.Number(best / 10000));
        FillView();
    }

    public void FillView()
    {
        if (_lst?.common == null)
        {
            return;
        }
        var lines = _is_common ? _lst.Value.common : _lst.Value.time;
        for (var i = 0; i < _rank_lst.Length; i++)
        {
            _rank_lst[i].SetInfo(lines != null && i < lines.Length ? lines[i] : null);
        }
    }

    public async Task GetRank()
    {
        var url = GameCfg.Instance?.rank_url;
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        var reply = await NetUtil.HttpPost(url, [new PostField("a", ScoreReporter.AppScoreName)], Quill.Engine.Net.HttpLimits.Board);
        if (reply == null)
        {
            return;
        }
        try
        {
            _lst = JsonSerializer.Deserialize<RankList>(reply.ret, GameResources.JsonOptions);
        }
        catch (JsonException)
        {
            Develop.Warning("parse error {0}", reply.ret);
        }
        FillView();
    }
}
