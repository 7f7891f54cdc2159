using Quill.Engine.Core;
using Quill.Engine.Hosting;
using Quill.Engine.Scene;
using Quill.Engine.Tasks;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Round;
using Quill.Shell;
using Quill.Shell.Audio;

namespace Quill.Screens;

/// <summary>
/// The matching screen in front of every game: the players arrive one by one (offline) or all at once (room battle,
/// level mode), with a tip that changes from game to game; cancel leaves the game.
/// </summary>
public sealed class MatchView : BaseView
{

    public static readonly ViewInfo Info = new("UI_Match");

    public const int JoinSound = 12;

    public MatchViewItem[] lst = [];
    public SceneObject? cancel;
    public SceneObject? success;
    public Text? tips;
    public static int tip_count;
    public static string[] tip_list = [];
    public int _totalUser;

    private CancellationTokenSource? _co;
    private (float top, float pitch, float height)? _row_layout;
    private bool _listening;

    public override void OnAwake()
    {
        Listen();
        if (cancel != null)
        {
            Button.Get(cancel).onClick = OnClickCancel;
        }
        tip_list = [QuillLanguageConfig.TIP_AD.ToString(), QuillLanguageConfig.TIP_PK.ToString(), QuillLanguageConfig.TIP_NEW_WORD.ToString()];
    }

    private void Listen()
    {
        if (_listening || LogicEvent.GetInstance() is not { } bus)
        {
            return;
        }
        _listening = true;
        bus.AddEventListener(LogicEventId.PlayersReady, (_, _) => OnPostGameStart());
    }

    public override void OnOpenView(object? param)
    {
        Listen();
        if (tips != null && tip_list.Length > 0)
        {
            tips.text = tip_list[tip_count % tip_list.Length];
        }
        tip_count++;
        foreach (var item in lst)
        {
            item.GameObject.SetActive(false);
        }
    }

    /// <summary>The line under the title says how this kind of game is won.</summary>
    private void ShowRule(DrawType type)
    {
        if (GameObject.Find("subtitle")?.GetComponent<Text>() is { } rule)
        {
            rule.text = (type == DrawType.EndLess ? ScreenTexts.match_rule_endless : ScreenTexts.match_rule_time).ToString();
        }
    }

    public void OnPostGameStart()
    {
        if (!DrawLogic.HasInstance || !GameObject.ActiveInHierarchy)
        {
            return;
        }
        var logic = DrawLogic.Instance;
        ShowRule(logic.DrawType);
        var players = logic.PlayerMgr.ListPlayers;
        _totalUser = Math.Min(players.Count, lst.Length);
        ArrangeRows(_totalUser);
        if (logic.IsNetGame)
        {
            cancel?.SetActive(false);
            success?.SetActive(true);
            for (var i = 0; i < _totalUser; i++)
            {
                lst[i].SetInfo(players[i]);
                lst[i].GameObject.SetActive(true);
            }
            CloseAfter(2f);
        }
        else if (logic.DrawType == DrawType.Level)
        {
            cancel?.SetActive(false);
            success?.SetActive(false);
            foreach (var item in lst)
            {
                item.GameObject.SetActive(false);
            }
            if (_totalUser > 0)
            {
                lst[0].SetInfo(players[0]);
                lst[0].GameObject.SetActive(true);
            }
            CloseAfter(2f);
        }
        else
        {
            cancel?.SetActive(true);
            success?.SetActive(false);
            for (var i = 0; i < _totalUser; i++)
            {
                lst[i].SetInfo(players[i]);
                lst[i].GameObject.SetActive(false);
            }
            StopArrival();
            _co = new CancellationTokenSource();
            var token = CancellationTokenSource.CreateLinkedTokenSource(_co.Token, GameObject.ActivationToken).Token;
            FrameTasks.Run(() => Arrive(GetJoinTime(logic.GetLoadingTime()), token));
        }
    }

    private async Task Arrive(float[] waits, CancellationToken token)
    {
        for (var i = 0; i < _totalUser; i++)
        {
            RandomActive(i);
            AudioMgr.PlaySound(JoinSound);
            if (i == _totalUser - 1)
            {
                cancel?.SetActive(false);
                success?.SetActive(true);
            }
            await FrameTasks.Seconds(waits[i], token);
        }
        _co = null;
        DoClose();
    }

    private void CloseAfter(float seconds) => StartTask(async token =>
    {
        await FrameTasks.Seconds(seconds, token);
        DoClose();
    });

    private void DoClose()
    {
        var manager = UIManager.Instance;
        if (manager.Top == this)
        {
            manager.CloseTop(Info);
        }
        else if (IsOpen)
        {
            OpenOrClose(false, null);
        }
    }

    /// <summary>Three players take the layout's rows; a larger room packs its rows closer so that all of them fit.</summary>
    private void ArrangeRows(int count)
    {
        if (lst.Length < 2 || lst[0].GameObject.GetComponent<RectTransform>() is not { } first
            || lst[1].GameObject.GetComponent<RectTransform>() is not { } second)
        {
            return;
        }
        _row_layout ??= (first.anchoredPosition.Y, first.anchoredPosition.Y - second.anchoredPosition.Y, first.sizeDelta.Y);
        var (top, pitch, height) = _row_layout.Value;
        var scale = count > 3 ? 0.72f : 1f;
        for (var i = 0; i < lst.Length; i++)
        {
            if (lst[i].GameObject.GetComponent<RectTransform>() is { } rect)
            {
                rect.anchoredPosition = new System.Numerics.Vector2(rect.anchoredPosition.X, top - i * pitch * scale);
                rect.sizeDelta = new System.Numerics.Vector2(rect.sizeDelta.X, height * (count > 3 ? 0.75f : 1f));
            }
        }
    }

    public void RandomActive(int i)
    {
        if (i == 0)
        {
            lst[0].GameObject.SetActive(true);
            return;
        }
        var r = RandomSource.Range(1, _totalUser);
        while (lst[r].GameObject.ActiveSelf)
        {
            r = (r + 1) % _totalUser;
        }
        lst[r].GameObject.SetActive(true);
    }

    /// <summary>The waits between arrivals: they add up to the loading time, the last one is 1 s.</summary>
    public float[] GetJoinTime(float loadingTime)
    {
        var n = Math.Max(1, _totalUser);
        var w = new float[n];
        if (n == 1)
        {
            w[0] = loadingTime - 1;
            return w;
        }
        w[n - 1] = 1;
        var a = loadingTime - 1;
        for (var i = n - 2; i >= 1; i--)
        {
            w[i] = RandomSource.Range(a / 3, a);
            a -= w[i];
        }
        w[0] = a;
        return w;
    }

    public void OnClickCancel()
    {
        if (DrawLogic.HasInstance)
        {
            DrawLogic.Instance.End();
        }
        StopArrival();
        if (GameHost.CurrentService<IGameNavigation>() is { } navigation)
        {
            navigation.OpenMainMenu();
        }
        else
        {
            UIManager.Instance.CloseView(CloseType.All);
        }
    }

    private void StopArrival()
    {
        _co?.Cancel();
        _co = null;
    }

    public override void OnCloseView() => StopArrival();
}
