using System.Numerics;
using Quill.Engine.Audio;
using Quill.Engine.Core;
using Quill.Engine.Hosting;
using Quill.Engine.Scene;
using Quill.Engine.Tasks;
using Quill.Engine.UI;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Shell;
using Quill.Shell.Audio;

namespace Quill.Screens;

/// <summary>
/// The screen on which a game is played: the two prompt words, the time bar, the human player's large card, the
/// other players' cards, the guess line and the clear and skip buttons. Follows the game through the event bus.
/// </summary>
public sealed class DrawView : BaseView
{

    public static readonly ViewInfo Info = new("UI_Main", is_main: true);

    public const int NoSkipSound = 13;
    public const float ResultsDelaySeconds = 1.5f;

    public SceneObject? _obj_clear;
    public SceneObject? _obj_skip;
    public Text? _txt_class;
    public Text? _txt_category1;
    public Text? _txt_category2;
    public Image? _img_process;
    public Animator? _animator_question;
    public SceneObject? _obj_time_up;
    public Text? _txt_skip_count;
    public SceneObject? _obj_skip_count;
    public SceneObject? _obj_skip_gold;
    public Animator? _animator_guess;
    public Text? _txt_skip_gold_cost;
    public PlayerViewItem[] autoDrawViewList = [];
    public PlayerViewItem? userDrawView;
    public PlayerViewItem? netPlayerView;
    // the prompt's two words: room for them from the start, not at the first prompt
    public List<AudioClip?> _listTempClips = new(2);

    public Color goldEnoughColor = Color.black;
    public Color goldShortColor = new(0.91f, 0.27f, 0.27f);

    private bool _listening;
    private RectTransform? _word1_rect;
    private System.Numerics.Vector2 _word1_anchor_max;
    private System.Numerics.Vector2 _word1_position;
    private SceneObject? _or_mark;
    private Text? _caption;
    private (Vector2 min, Vector2 max, Vector2 position, Vector2 size)[]? _card_layout;

    /// <summary>Raised when the results screen is due (1.5 s after the game ended).</summary>
    public static event Action? ResultsDue;

    public override void OnAwake()
    {
        if (_obj_clear != null)
        {
            Button.Get(_obj_clear).onClick = OnClickClear;
        }
        if (_obj_skip != null)
        {
            Button.Get(_obj_skip).onClick = OnClickSkip;
        }
        Listen();
        _word1_rect = _txt_category1?.GameObject.GetComponent<RectTransform>();
        if (_word1_rect != null)
        {
            _word1_anchor_max = _word1_rect.anchorMax;
            _word1_position = _word1_rect.anchoredPosition;
        }
        _or_mark = _txt_category1?.GameObject.Parent?.FindChild("or");
        _caption = _txt_category1?.GameObject.Parent?.FindChild("caption")?.GetComponent<Text>();
        AddAttribAction(UserAttrib.SkipCount, ShowSkipCount);
        AddAttribAction(UserAttrib.Gold, ShowGold);
        RemainSecondSound.Instance.IsTimeLimitedMode = () => DrawLogic.HasInstance && DrawLogic.Instance.DrawType == DrawType.LimitTime;
    }

    public override void OnOpenView(object? param) => Listen();

    /// <summary>Subscribes to the event bus once it exists (the screen may be made before the game hub).</summary>
    private void Listen()
    {
        if (_listening || LogicEvent.GetInstance() is not { } bus)
        {
            return;
        }
        _listening = true;
        bus.AddEventListener(LogicEventId.ShowGuess, (data, _) => OnDrawResult(data));
        bus.AddEventListener(LogicEventId.GameInitialised, (_, _) => OnGameInit());
        bus.AddEventListener(LogicEventId.GameStarting, (_, _) => OnGameStart());
        bus.AddEventListener(LogicEventId.GameEnded, (_, _) => OnGameEnd());
    }

    private void ShowSkipCount()
    {
        var count = UserInfo.Instance.GetInt(UserAttrib.SkipCount);
        if (_txt_skip_count != null)
        {
            _txt_skip_count.text = NumberTexts.Of(count);
        }
        _obj_skip_count?.SetActive(count > 0);
        _obj_skip_gold?.SetActive(count <= 0);
    }

    private void ShowGold()
    {
        var price = GlobalConfig.GetInstance().skip_price;
        if (_txt_skip_gold_cost != null)
        {
            _txt_skip_gold_cost.text = NumberTexts.Of(price);
            _txt_skip_gold_cost.color = UserInfo.Instance.CompareInt(UserAttrib.Gold, price) ? goldEnoughColor : goldShortColor;
        }
    }

    protected override void Update()
    {
        if (!DrawLogic.HasInstance || DrawLogic.Instance.DrawingState != DrawState.GoingOn)
        {
            return;
        }
        var logic = DrawLogic.Instance;
        var percent = logic.GetTimePercent();
        if (_img_process != null)
        {
            _img_process.fillAmount = percent;
        }
        RemainSecondSound.Instance.UpdateAudio(percent * logic.GetUserTotalSeconds());
    }

    public void OnGameInit()
    {
        // a guess may name any class: its caption is made before the game, not in the frame of the guess, and the
        // texts that show words have room for the longest
        var longest = 0;
        for (var i = 0; i < ClassList.Count; i++)
        {
            longest = Math.Max(longest, GuessCaption(ClassList.GetString(i)).Length);
        }
        _txt_category1?.Reserve(longest);
        _txt_category2?.Reserve(longest);
        _txt_class?.Reserve(longest);
        SetText(_txt_category1, "");
        SetText(_txt_category2, "");
        SetText(_txt_class, "");
        _animator_guess?.GameObject.SetActive(false);
        if (_img_process != null)
        {
            _img_process.fillAmount = 1;
        }
        if (UserPlayer.Instance != null)
        {
            UserPlayer.Instance.QueryQuestionCalbback = SetQuesions;
        }
        _animator_question?.GameObject.SetActive(false);
        _obj_time_up?.SetActive(false);
        foreach (var card in autoDrawViewList)
        {
            card.GameObject.SetActive(false);
        }
        if (!DrawLogic.HasInstance)
        {
            return;
        }
        var players = DrawLogic.Instance.PlayerMgr.ListPlayers;
        ArrangeCards(players.Count - 1);
        foreach (var player in players)
        {
            if (player is UserPlayer)
            {
                if (userDrawView != null)
                {
                    player.SetView(userDrawView);
                }
            }
            else if (IsRobotOrRemote(player) && player.Index - 1 >= 0 && player.Index - 1 < autoDrawViewList.Length)
            {
                var card = autoDrawViewList[player.Index - 1];
                player.SetView(card);
                ShowAvatar(card, player is Rooms.NetPlayer ? FriendAvatar : RobotAvatar);
            }
        }
    }

    private const string RobotAvatar = "UI/Icons/robot";
    private const string FriendAvatar = "UI/Icons/user";

    /// <summary>A robot's card shows the robot; a friend's card in a room shows a person.</summary>
    private static void ShowAvatar(PlayerViewItem card, string picture)
    {
        if (card.GameObject.Find("header/avatar")?.GetComponent<Image>() is { } avatar && Sprites.Get(picture) is { } sprite)
        {
            avatar.sprite = sprite;
        }
    }

    private static bool IsRobotOrRemote(BasePlayer player) => player is AutoDrawPlayer or Rooms.NetPlayer;

    /// <summary>Two cards share the row as the layout has them; a room of more players divides it evenly.</summary>
    private void ArrangeCards(int count)
    {
        _card_layout ??= autoDrawViewList.Select(c => c.GameObject.GetComponent<RectTransform>() is { } r
            ? (r.anchorMin, r.anchorMax, r.anchoredPosition, r.sizeDelta)
            : default).ToArray();
        for (var i = 0; i < autoDrawViewList.Length; i++)
        {
            if (autoDrawViewList[i].GameObject.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            if (count <= 2)
            {
                (rect.anchorMin, rect.anchorMax, rect.anchoredPosition, rect.sizeDelta) = _card_layout[i];
            }
            else
            {
                rect.anchorMin = new Vector2(i / (float)count, 0);
                rect.anchorMax = new Vector2((i + 1) / (float)count, 1);
                rect.anchoredPosition = Vector2.Zero;
                rect.sizeDelta = new Vector2(-12, 0);
            }
        }
    }

    public void OnGameStart()
    {
        if (DrawLogic.HasInstance)
        {
            DrawLogic.Instance.PlayerMgr.PlayStartAni();
        }
        RemainSecondSound.Instance.Init();
    }

    public void OnGameEnd()
    {
        _obj_time_up?.SetActive(true);
        StartTask(async token =>
        {
            await FrameTasks.Seconds(ResultsDelaySeconds, token);
            ResultsDue?.Invoke();
            GameHost.CurrentService<IGameNavigation>()?.OpenResults();
        });
    }

    public void OnDrawResult(object? data)
    {
        if (data is not int cls)
        {
            return;
        }
        var name = ClassList.GetString(cls);
        SetText(_txt_class, GuessCaption(name));
        var right = name == _txt_category1?.text || name == _txt_category2?.text;
        if (_animator_guess != null)
        {
            _animator_guess.GameObject.SetActive(true);
            _animator_guess.Play(right ? "UI_Main_Answer" : "UI_Main_Answer_error");
        }
        if (!right && AudioMgr.HasInstance)
        {
            // a guess may name any class, so its spoken name cannot be loaded ahead
            AudioMgr.Instance.PlayAudioWhenLoaded(SpokenName(name));
        }
    }

    private static readonly Dictionary<string, string> s_guess_captions = new(512, StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_guess_captions_full_width = new(512, StringComparer.Ordinal);

    /// <summary>"name?", made once per name (a guess comes after every stroke); Chinese punctuation is full-width.</summary>
    private static string GuessCaption(string name)
    {
        var fullWidth = Localisation.LanguageCode.Current is Localisation.LanguageCode.SimplifiedChinese or Localisation.LanguageCode.TraditionalChinese;
        var captions = fullWidth ? s_guess_captions_full_width : s_guess_captions;
        if (!captions.TryGetValue(name, out var caption))
        {
            caption = name + (fullWidth ? "？" : "?");
            captions[name] = caption;
        }
        return caption;
    }

    public void SetQuesions((int key, int value) pair)
    {
        if (_animator_question != null)
        {
            _animator_question.GameObject.SetActive(false);
            _animator_question.GameObject.SetActive(true);
        }
        var first = ClassList.GetString(pair.key);
        var second = ClassList.GetString(pair.value);
        SetText(_txt_category1, first);
        SetText(_txt_category2, second);
        ShowOneWord(pair.key == pair.value);
        SetText(_txt_class, "");
        _animator_guess?.GameObject.SetActive(false);
        _listTempClips.Clear();
        _listTempClips.Add(SpokenName(first));
        if (pair.key != pair.value)
        {
            _listTempClips.Add(SpokenName(second));
        }
        AudioMgr.Instance.PlayAudioOneByOne(_listTempClips);
    }

    // the prompt's words are not heard after the game screen closed
    protected override void OnDisable()
    {
        if (AudioMgr.HasInstance)
        {
            AudioMgr.Instance.StopOneByOne();
        }
    }

    /// <summary>A prompt of one thing (a level's) shows one word across the card, without "or".</summary>
    private void ShowOneWord(bool single)
    {
        if (_word1_rect != null)
        {
            _word1_rect.anchorMax = single ? new System.Numerics.Vector2(1, _word1_anchor_max.Y) : _word1_anchor_max;
            _word1_rect.anchoredPosition = single ? new System.Numerics.Vector2(0, _word1_position.Y) : _word1_position;
        }
        _txt_category2?.GameObject.SetActive(!single);
        _or_mark?.SetActive(!single);
        if (_caption != null && _caption.GameObject.GetComponent<Localisation.ChangeLanguage>() is { } caption)
        {
            _caption.text = single ? ScreenTexts.draw_this.ToString() : caption.GetLang();
        }
    }

    public static AudioClip? SpokenName(string displayName) => AudioClips.Get(ClassList.GetNameFolder(), displayName);

    public void OnClickClear()
    {
        UserPlayer.Instance?.InputClearPanel();
        LogicEvent.Fire(LogicEventId.Cleared);
        SendMarker(1);
    }

    /// <summary>
    /// A skip: one of the profile's skips, or, with none left, one bought for the skip price. Only a skip the
    /// player's drawing can take now is paid for (between two pictures, or with a skip already on its way, a click
    /// does nothing), so quick clicks spend one skip. Without skips or coins the player is offered the shop.
    /// </summary>
    public void OnClickSkip()
    {
        var user = UserInfo.Instance;
        if (UserPlayer.Instance is { } player && !player.CanSkipNow)
        {
            return;
        }
        if (user.GetInt(UserAttrib.SkipCount) > 0)
        {
            user.CostInt(UserAttrib.SkipCount, 1);
        }
        else if (user.CompareInt(UserAttrib.Gold, GlobalConfig.GetInstance().skip_price))
        {
            user.CostInt(UserAttrib.Gold, GlobalConfig.GetInstance().skip_price);
        }
        else
        {
            AudioMgr.PlaySound(NoSkipSound);
            IosAlertView.ShowAlertView("", ScreenTexts.skip_no_coins.ToString(), ScreenTexts.to_shop.ToString(), ScreenTexts.cancel.ToString(), toShop =>
            {
                if (toShop)
                {
                    UIManager.Instance.OpenView(SkinView.Info, CloseType.None, ShopFrom.Main);
                }
            });
            return;
        }
        LogicEvent.Fire(LogicEventId.Skipped);
        UserPlayer.Instance?.InputSkip();
        SendMarker(2);
    }

    private static void SendMarker(int action)
    {
        if (DrawLogic.HasInstance && DrawLogic.Instance.IsNetGame)
        {
            DrawLogic.Instance.Relay?.OnDrawing(0, 0, action, new List<Drawing.Point>());
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.text = value;
        }
    }
}
