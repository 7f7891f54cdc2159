using Quill.Engine.Audio;
using Quill.Engine.Core;
using Quill.Engine.Input;
using Quill.Engine.UI;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Shell;

namespace Quill.Tests.UI;

/// <summary>The in-game screen made from its shipped template through the view manager, with a recording audio device.</summary>
public sealed class DrawViewTests : TestWorld
{
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Played = new();

        public bool IsReady => true;

        public object? LoadClip(string path, out float lengthSeconds)
        {
            lengthSeconds = 0.5f;
            return null;
        }

        public IAudioVoice CreateVoice() => new Voice(this);

        public void Update()
        {
        }

        private sealed class Voice(RecordingDevice owner) : IAudioVoice
        {
            public void Play(AudioClip clip, bool loop) => owner.Played.Add(clip.name);

            public void Stop()
            {
            }

            public bool IsPlaying => false;

            public float Volume { get; set; } = 1;
        }
    }

    private readonly RecordingDevice _audio = new();
    private readonly DrawView _view;
    private readonly UserInfo _profile;

    public DrawViewTests() : base(WorldPart.Round)
    {
        Screen.SetSize(750, 1334);
        Host.SetService<IAudioDevice>(_audio);
        AudioClips.ClearCache();
        _profile = LoadProfile();
        UIRoot.EnsureCanvases();
        UIManager.Instance.Init(false);
        UIManager.Instance.OpenView(DrawView.Info, CloseType.All);
        _view = UIManager.Instance.GetView<DrawView>(DrawView.Info)!;
        Host.Step();
    }

    public override void Dispose()
    {
        AudioClips.ClearCache();
        base.Dispose();
    }

    [Fact]
    public void The_template_binds_every_part_of_the_screen()
    {
        Assert.NotNull(_view._obj_clear);
        Assert.NotNull(_view._obj_skip);
        Assert.NotNull(_view._txt_category1);
        Assert.NotNull(_view._txt_category2);
        Assert.NotNull(_view._img_process);
        Assert.NotNull(_view._animator_question);
        Assert.NotNull(_view._animator_guess!.Find("UI_Main_Answer"));
        Assert.NotNull(_view._animator_guess.Find("UI_Main_Answer_error"));
        // two robots, or up to five friends in a room
        Assert.Equal(5, _view.autoDrawViewList.Length);
        Assert.NotNull(_view.userDrawView!.Panel);
        Assert.All(_view.autoDrawViewList, card => Assert.NotNull(card._text_score));
    }

    [Fact]
    public void The_guess_line_is_clear_of_the_drawing_area_and_replayed_sketches_keep_clear_of_the_edges()
    {
        var area = _view.userDrawView!.DrawAreaRect!.WorldRect;
        var guess = _view._animator_guess!.GameObject.GetComponent<RectTransform>()!.WorldRect;
        Assert.True(guess.yMax <= area.yMin, $"guess line {guess} reaches into the drawing area {area}");

        var robot = _view.autoDrawViewList[0];
        var robotArea = robot.DrawAreaRect!.WorldRect;
        var corner = robot.Panel.AddStaticPoint(System.Numerics.Vector2.Zero);
        var far = robot.Panel.AddStaticPoint(new System.Numerics.Vector2(255, 255));
        Assert.Equal(robotArea.xMin + PlayerViewItem.ReplayInset, corner.X, 0.5f);
        Assert.Equal(robotArea.yMax - PlayerViewItem.ReplayInset, far.Y, 0.5f);
        robot.Panel.Clear();
    }

    [Fact]
    public void With_no_skips_and_no_coins_left_pressing_skip_plays_the_refusal_sound()
    {
        _profile.SetInt(UserAttrib.SkipCount, 0);
        _profile.CostInt(UserAttrib.Gold, _profile.GetInt(UserAttrib.Gold));
        var skips = 0;
        LogicEvent.Listen(LogicEventId.Skipped, (_, _) => skips++);
        _view.OnClickSkip();
        Assert.Equal(0, _profile.GetInt(UserAttrib.SkipCount));
        Assert.Equal(0, skips);
        Assert.Equal(["Audio/no_skip"], _audio.Played);

        _profile.SetInt(UserAttrib.SkipCount, 2);
        Assert.Equal("2", _view._txt_skip_count!.text);
        _view.OnClickSkip();
        Assert.Equal(1, _profile.GetInt(UserAttrib.SkipCount));
        Assert.Equal(1, skips);
        Assert.Equal("1", _view._txt_skip_count.text);
    }

    [Fact]
    public void A_guess_naming_a_prompt_word_plays_the_answer_clip_and_another_one_the_error_clip_and_its_name()
    {
        var spoken = Path.Combine(Fixtures, ClassList.GetNameFolder());
        Directory.CreateDirectory(spoken);
        var other = ClassList.GetString(2);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "Audio", "ui_click.wav"), Path.Combine(spoken, other + ".wav"));
        AudioClips.ClearCache();
        _view.SetQuesions((0, 1));
        Host.Step(60);
        _audio.Played.Clear();

        _view.OnDrawResult(1);
        Assert.Equal(ClassList.GetString(1) + "?", _view._txt_class!.text);
        Assert.Equal("UI_Main_Answer", _view._animator_guess!.CurrentClip);
        Assert.Empty(_audio.Played);

        _view.OnDrawResult(2);
        Assert.Equal(other + "?", _view._txt_class.text);
        _profile.SetInt(CommonUserAttrib.Language, Quill.Localisation.LanguageCode.TraditionalChinese);
        _view.OnDrawResult(2);
        Assert.EndsWith("？", _view._txt_class.text);
        _profile.SetInt(CommonUserAttrib.Language, Quill.Localisation.LanguageCode.English);
        Assert.Equal("UI_Main_Answer_error", _view._animator_guess.CurrentClip);
        // the guessed name's clip was not loaded ahead: it is loaded beside the frames and heard in the next one
        Host.Step(1);
        Assert.Equal([ClassList.GetNameFolder() + "/" + other], _audio.Played);
    }

    [Fact]
    public void A_prompt_of_one_thing_shows_one_word_across_the_card_and_speaks_it_once()
    {
        _profile.SetInt(Quill.Profile.CommonUserAttrib.Language, Quill.Localisation.LanguageCode.English);
        var spoken = Path.Combine(Fixtures, ClassList.GetNameFolder());
        Directory.CreateDirectory(spoken);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "Audio", "ui_click.wav"), Path.Combine(spoken, ClassList.GetString(4) + ".wav"));
        AudioClips.ClearCache();
        var word1 = _view._txt_category1!.GameObject.GetComponent<RectTransform>()!;
        var half = word1.anchorMax;
        var caption = _view._txt_category1.GameObject.Parent!.FindChild("caption")!.GetComponent<Text>()!;

        _view.SetQuesions((4, 4));
        Host.Step(120);
        Assert.Equal(ClassList.GetString(4), _view._txt_category1.text);
        Assert.False(_view._txt_category2!.GameObject.ActiveSelf);
        Assert.False(_view._txt_category1.GameObject.Parent!.FindChild("or")!.ActiveSelf);
        Assert.Equal(1f, word1.anchorMax.X);
        Assert.Equal("Draw this", caption.text);
        Assert.Equal([ClassList.GetNameFolder() + "/" + ClassList.GetString(4)], _audio.Played);

        _view.SetQuesions((0, 1));
        Assert.True(_view._txt_category2.GameObject.ActiveSelf);
        Assert.Equal(half, word1.anchorMax);
        Assert.Equal("Draw one of these", caption.text);
    }

    [Fact]
    public void A_card_without_a_name_text_still_shows_the_score_and_the_marks()
    {
        var card = _view.autoDrawViewList[0];
        card._text_name = null;
        card.SetWin(true, 4);
        Assert.Equal("4", card._text_score!.text);
        Assert.True(card._obj_win_animator!.ActiveSelf);
        card.ShowDead(true);
        Assert.True(card._obj_animator_dead!.ActiveSelf);
        card.ShowTop(true);
        Assert.True(card._topIcon!.ActiveSelf);
        card.SetWin(false, 4);
        Assert.False(card._obj_win_animator.ActiveSelf);
    }

    [Fact]
    public void A_score_shown_for_the_first_time_makes_no_garbage()
    {
        var card = _view.autoDrawViewList[0];
        NumberTexts.Prepare();
        card.SetWin(true, 1);
        card.SetWin(false, 1);
        // a score never shown before in this process: the runtime keeps no text of its own for numbers this large
        var before = GC.GetAllocatedBytesForCurrentThread();
        card.SetWin(true, 537);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("537", card._text_score!.text);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Clear_asks_the_human_player_to_clear_and_announces_it()
    {
        var cleared = 0;
        LogicEvent.Listen(LogicEventId.Cleared, (_, _) => cleared++);
        _view.OnClickClear();
        Assert.Equal(1, cleared);
    }
}
