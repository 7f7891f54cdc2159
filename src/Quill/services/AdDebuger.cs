using System.Globalization;
using System.Text;
using Quill.Engine.Core;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Monetisation;

namespace Quill.Services;

/// <summary>
/// The advertising overlay: the ad network's first test ids, the kind of the last ad played, the three provider
/// orders of the remote configuration (a tap moves one to the next of four) and each provider's readiness.
/// Made switched on the first time; afterwards only shown and hidden.
/// </summary>
public sealed class AdDebuger : Component
{
    public const string ObjectName = "AdDebuger";
    public static readonly (string key, string label)[] Orders =
    [
        ("RewardOrder", "reward播放顺序："),
        ("IterRewardOrder", "5s播放顺序："),
        ("IterOrder", "插页播放顺序："),
    ];

    private const float RefreshSeconds = 0.5f;

    public static AdDebuger? Instance { get; private set; }

    private Text? _ids;
    private Text? _last;
    private readonly Text[] _orders = new Text[3];
    private Text? _providers;
    private RectTransform? _back;
    private float _next_refresh;

    public bool IsShown => GameObject.ActiveSelf;

    public static void Toggle()
    {
        if (Instance == null || Instance.IsDestroyed)
        {
            DebugGui.Group(ObjectName).AddComponent<AdDebuger>();
            return;
        }
        Instance.GameObject.SetActive(!Instance.GameObject.ActiveSelf);
        Instance.Refresh();
    }

    protected override void Awake()
    {
        Instance = this;
        GameObject.MarkSurvivesSceneChange();
        var ink = Color.black;
        var back = DebugGui.Box(GameObject, "back", 460, 380, 280, 300, new Color(1, 1, 1, 0.94f), 6);
        back.outlineWidth = 1;
        back.outlineColor = new Color(0.45f, 0.45f, 0.45f);
        _back = back.GameObject.GetComponent<RectTransform>();
        _ids = DebugGui.Label(GameObject, "ids", 470, 390, 260, 60, "", ink, 18);
        _ids.wrap = true;
        _last = DebugGui.Label(GameObject, "last", 470, 455, 260, 30, "", ink, 18);
        for (var i = 0; i < Orders.Length; i++)
        {
            var key = Orders[i].key;
            _orders[i] = DebugGui.Button(GameObject, "order_" + key, 470, 495 + 45 * i, 260, 36, "", () => NextOrder(key), 18);
        }
        _providers = DebugGui.Label(GameObject, "providers", 470, 635, 260, 40, "", ink, 18, TextAnchor.UpperLeft);
        _providers.wrap = true;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        if (Time.RealTime >= _next_refresh)
        {
            Refresh();
        }
    }

    /// <summary>The order stored under <paramref name="key"/>; a value that is not an integer counts as 0.</summary>
    public static int OrderOf(string key) =>
        int.TryParse(Config.Instance?.GetConfig(key, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static void NextOrder(string key)
    {
        Config.Instance?.SetAdOrder((OrderOf(key) + 1) % 4, key);
        Instance?.Refresh();
    }

    public void Refresh()
    {
        _next_refresh = Time.RealTime + RefreshSeconds;
        var ads = AdMgr.Instance;
        if (_ids != null)
        {
            _ids.text = "admob 测试id：" + (ads.AdmobTestIds.FirstOrDefault() ?? "-") + "\nadmobUMP 测试id：" + (ads.ConsentTestIds.FirstOrDefault() ?? "-");
        }
        if (_last != null)
        {
            _last.text = string.Format(CultureInfo.InvariantCulture, "lastPlayAdType：{0}", ads.LastPlayAdType);
        }
        for (var i = 0; i < Orders.Length; i++)
        {
            _orders[i].text = Orders[i].label + OrderOf(Orders[i].key).ToString(CultureInfo.InvariantCulture);
        }
        if (_providers != null)
        {
            var text = new StringBuilder();
            var lines = 0;
            foreach (var (name, ready) in ads.ProviderReadiness())
            {
                text.Append(name).Append(ready ? "：ready" : "：not ready").Append('\n');
                lines++;
            }
            _providers.text = text.Length == 0 ? "no ad providers" : text.ToString().TrimEnd('\n');
            lines = Math.Max(1, lines);
            _providers.GameObject.GetComponent<RectTransform>()!.sizeDelta = new System.Numerics.Vector2(260, 26 * lines);
            if (_back != null)
            {
                _back.sizeDelta = new System.Numerics.Vector2(280, 265 + 26 * lines);
            }
        }
    }
}
