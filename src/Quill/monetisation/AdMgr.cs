using Quill.Engine.Core;
using Quill.Engine.Hosting;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Monetisation;

/// <summary>
/// The one entry point for advertising. Callers ask for a kind of ad; the manager tries the providers of that kind
/// in the order the remote configuration chooses, remembers the caller's reward callback and runs it once the
/// provider reports the ad as watched. It also keeps the banner during play, offers an app-open ad when the player
/// comes back after a while, limits interstitials to one per "ad_sec" seconds and reloads every provider
/// periodically. The providers come from the host's <see cref="IAdPlatform"/>; without one (the desktop) that is the
/// house-ad network.
/// </summary>
public sealed class AdMgr : MonoSingleton<AdMgr>
{
    public const float ReloadSeconds = 3000f;
    public const int DefaultAdSeconds = 45;
    public const float DoubleTapSeconds = 1f;
    public const float NoAdReportAfterLaunchSeconds = 30f;
    public const float NoAdReportAfterPlaySeconds = 5f;
    public const double MinimumEngineRewardSeconds = 2;
    public const double OpenAdAwaySeconds = 15;
    public const float BannerRetrySeconds = 0.5f;
    public const float FreeRewardDelaySeconds = 0.01f;

    /// <summary>The host's wall clock.</summary>
    private static DateTime Clock() => GameHost.Current.Clock.Now;

    public readonly AdPlayInfo _callbackInfo = new();
    public readonly List<AdCallBack> _lst_reward = new();
    public readonly List<AdCallBack> _lst_iter = new();
    public readonly List<AdCallBack> _lst_iter_reward = new();
    public readonly List<AdCallBack> _lstOpenAd = new();
    public readonly List<IStartRequest> _listReload = new();
    private readonly List<IAdNetwork> _networks = new();
    private readonly List<AdCallBack> _tempFunctions = new();
    public AdInitState AdmobInitState = AdInitState.NotInit;
    public BannerAdType _bannerType = BannerAdType.None;
    // a banner wanted and not yet shown is tried again every BannerRetrySeconds from the update, not from a task: the
    // game starts it, and a task with its token sources would be garbage in the game's first frame
    private bool _banner_wanted;
    private float _banner_next_try;
    private bool _banner_task_done;
    public float _last_play_inter = float.MinValue;
    public DateTime _pauseTime = DateTime.MinValue;
    private bool _inited;

    public IReadOnlyList<IAdNetwork> AdNetworks => _networks;

    public bool IsBannerShown => _bannerType != BannerAdType.None;

    public bool BannerTaskRunning => _banner_wanted;

    public int ProviderCount => _networks.Count;

    /// <summary>The networks' test ids and those of their consent services, in network order (the ad overlay shows the first).</summary>
    public IReadOnlyList<string> AdmobTestIds => _networks.SelectMany(n => n.TestIds).ToArray();

    public IReadOnlyList<string> ConsentTestIds => _networks.SelectMany(n => n.ConsentTestIds).ToArray();

    /// <summary>The source of the last ad played (its network and format); empty until one was played.</summary>
    public string LastPlayAdType => _callbackInfo.playIndex == 0 ? "" : _callbackInfo.adType.ToString();

    /// <summary>Each source of each network with whether it could show an ad now (the ad overlay lists them).</summary>
    public IEnumerable<(string name, bool ready)> ProviderReadiness() =>
        _networks.SelectMany(n => n.Sources.Select(source => (n.Name + " " + source, n.IsReady(source))));

    public void Init()
    {
        if (_inited)
        {
            return;
        }
        _inited = true;
        var networks = GameHost.CurrentService<IAdPlatform>()?.MakeNetworks() ?? [new HouseAdNetwork()];
        foreach (var network in networks)
        {
            _networks.Add(network);
            _listReload.Add(network);
            foreach (var source in network.Sources)
            {
                var entry = new AdCallBack(source, () => network.Show(source));
                ListOf(AdTypes.KindOf(source)).Add(entry);
            }
            Develop.Log("ads: network " + network.Name + " (" + string.Join(", ", network.Sources) + ")");
        }
        AdmobInitState = AdInitState.Inited;
        Application.Paused += OnApplicationPause;
        SimpleDelayCall.Instance.AddDelay(ReloadSeconds, ReloadCache);
    }

    protected override void OnDestroy() => Application.Paused -= OnApplicationPause;

    public List<AdCallBack> ListOf(AdKind kind) => kind switch
    {
        AdKind.Reward => _lst_reward,
        AdKind.RewardInter => _lst_iter_reward,
        AdKind.Inter => _lst_iter,
        _ => _lstOpenAd,
    };

    public void ReloadCache()
    {
        Develop.Log("reload ad");
        try
        {
            foreach (var provider in _listReload)
            {
                provider.StartRequest();
            }
        }
        catch (Exception e)
        {
            Develop.Exception(e);
        }
        finally
        {
            SimpleDelayCall.Instance.AddDelay(ReloadSeconds, ReloadCache);
        }
    }

    private static int Setting(string key, int fallback) => Config.Instance?.GetConfigInt(key, fallback) ?? fallback;

    private static PlayAdOrder Order(string key) => (PlayAdOrder)Setting(key, 0);

    /// <summary>One attempt over a provider list in the given order; true when an ad started.</summary>
    public bool PlayAdByOrder(List<AdCallBack> list, PlayAdOrder order, Action? callback)
    {
        _tempFunctions.Clear();
        switch (order)
        {
            case PlayAdOrder.Random:
                _tempFunctions.AddRange(list);
                for (var i = 0; i < _tempFunctions.Count; i++)
                {
                    var j = RandomSource.Range(0, _tempFunctions.Count);
                    (_tempFunctions[i], _tempFunctions[j]) = (_tempFunctions[j], _tempFunctions[i]);
                }
                break;
            case PlayAdOrder.Reverse:
                _tempFunctions.AddRange(list);
                _tempFunctions.Reverse();
                break;
            case PlayAdOrder.OneAfterOne:
                if (list.Count > 0)
                {
                    var first = list[0];
                    list.RemoveAt(0);
                    list.Add(first);
                }
                _tempFunctions.AddRange(list);
                break;
            default:
                _tempFunctions.AddRange(list);
                break;
        }
        foreach (var entry in _tempFunctions)
        {
            try
            {
                if (entry.callback())
                {
                    _callbackInfo.PlayAd(entry.adType, callback, Clock());
                    return true;
                }
            }
            catch (Exception e)
            {
                Develop.Error("--adMgr " + e.Message + " " + e.StackTrace);
            }
        }
        return false;
    }

    private static bool RemovedAd => UserInfo.HasInstance && UserInfo.Instance.DataLoaded && UserInfo.Instance.GetBool(CommonUserAttrib.RemovedAd);

    private static bool RemovedAd5s => UserInfo.HasInstance && UserInfo.Instance.DataLoaded && UserInfo.Instance.GetBool(CommonUserAttrib.RemovedAd5s);

    private float SinceLastPlay => Time.GameTime - _callbackInfo.lastPlayTime;

    private bool MayReportNoAd(bool rewarded) =>
        Time.GameTime > NoAdReportAfterLaunchSeconds && (!rewarded || SinceLastPlay > NoAdReportAfterPlaySeconds);

    public void PlayInter(bool catch_5s)
    {
        if (RemovedAd)
        {
            return;
        }
        if (Time.GameTime - _last_play_inter < Setting("ad_sec", DefaultAdSeconds))
        {
            return;
        }
        _last_play_inter = Time.GameTime;
        if (PlayAdByOrder(_lst_iter, Order("IterOrder"), null))
        {
            return;
        }
        if (catch_5s && PlayAdByOrder(_lst_iter_reward, Order("IterRewardOrder"), null))
        {
            return;
        }
        if (MayReportNoAd(false))
        {
            UmengEventHelper.Event("NoAd", [("type", "inter")]);
        }
    }

    public void PlayReward(Action? AfterAd, bool catch_5s, bool show_alert)
    {
        if (SinceLastPlay < DoubleTapSeconds)
        {
            return;
        }
        if (PlayAdByOrder(_lst_reward, Order("RewardOrder"), AfterAd))
        {
            return;
        }
        if (catch_5s && PlayAdByOrder(_lst_iter_reward, Order("IterRewardOrder"), AfterAd))
        {
            return;
        }
        if (MayReportNoAd(true))
        {
            UmengEventHelper.Event("NoAd", [("type", "reward")]);
        }
        if (show_alert)
        {
            ShowNotReady();
        }
    }

    public void PlayInterReward(Action? AfterAd, bool catch_30)
    {
        if (RemovedAd5s)
        {
            if (AfterAd != null)
            {
                SimpleDelayCall.Instance.AddDelay(FreeRewardDelaySeconds, AfterAd);
            }
            return;
        }
        if (SinceLastPlay < DoubleTapSeconds)
        {
            return;
        }
        if (PlayAdByOrder(_lst_iter_reward, Order("IterRewardOrder"), AfterAd))
        {
            return;
        }
        if (catch_30 && PlayAdByOrder(_lst_reward, Order("RewardOrder"), AfterAd))
        {
            return;
        }
        if (MayReportNoAd(true))
        {
            UmengEventHelper.Event("NoAd", [("type", "s5")]);
        }
        ShowNotReady();
    }

    /// <summary>A provider's report that the ad on show ended normally (watched).</summary>
    public void OnAdOK()
    {
        var info = _callbackInfo;
        if (info.adType is AdType.EngineReward or AdType.EngineRewardInter &&
            (Clock() - info.lastPlayDateTime).TotalSeconds < MinimumEngineRewardSeconds)
        {
            Develop.Warning("{0}", "ad reported as watched within 2 s of starting; ignored");
            return;
        }
        info.PlayAdResult(true);
    }

    public void OnAdCancel() => _callbackInfo.PlayAdResult(false);

    public void UpdateBarState(bool is_active)
    {
        if (is_active && !RemovedAd)
        {
            if (!_banner_wanted && !_banner_task_done)
            {
                _banner_wanted = true;
                TryOpenBanner();
            }
            return;
        }
        foreach (var network in _networks)
        {
            network.ShowBanner(false);
        }
        _bannerType = BannerAdType.None;
        _banner_wanted = false;
        _banner_task_done = false;
    }

    protected override void Update()
    {
        if (_banner_wanted && Time.RealTime >= _banner_next_try)
        {
            TryOpenBanner();
        }
    }

    private void TryOpenBanner()
    {
        foreach (var network in _networks)
        {
            if (network.BannerReady)
            {
                network.ShowBanner(true);
                _bannerType = BannerAdType.Engine;
                _banner_task_done = true;
                _banner_wanted = false;
                return;
            }
        }
        _banner_next_try = Time.RealTime + BannerRetrySeconds;
    }

    /// <summary>Paused: remember when. Resumed after 15 s or more, with no ad on show: one app-open attempt.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            _pauseTime = Clock();
            return;
        }
        if (_callbackInfo.playState == PlayAdState.Playing || _pauseTime == DateTime.MinValue)
        {
            return;
        }
        if ((Clock() - _pauseTime).TotalSeconds >= OpenAdAwaySeconds)
        {
            PlayAdByOrder(_lstOpenAd, Order("OpenAdOrder"), null);
        }
    }

    /// <summary>Whether a rewarded video could be shown now.</summary>
    public bool IsRewardReady() => _networks.Any(n => n.Sources.Any(s => AdTypes.KindOf(s) == AdKind.Reward) && n.adState == AdState.Loaded);

    private static void ShowNotReady()
    {
        if (IosAlertView.Presenter != null)
        {
            IosAlertView.ShowAlertViewInfo(Localisation.LanguageConfig.film_not_ready.ToString(), null);
        }
        else
        {
            Develop.Log("no ad could be shown (film_not_ready)");
        }
    }
}
