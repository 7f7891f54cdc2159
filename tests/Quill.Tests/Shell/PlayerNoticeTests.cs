using Quill.Monetisation;
using Quill.Profile;
using Quill.Shell;

namespace Quill.Tests.Shell;

public sealed class PlayerNoticeTests : TestWorld
{
    private sealed class Dialogs : IosAlertView.IAlertPresenter
    {
        public readonly List<string> Shown = new();

        public string? Refused { get; init; }

        public void Show(string? title, string text, string accept, string? cancel)
        {
            if (text == Refused)
            {
                throw new InvalidOperationException("the dialog template is damaged");
            }
            Shown.Add(text);
        }
    }

    [Fact]
    public void Notices_are_shown_one_at_a_time_in_the_order_raised_and_a_notice_raised_again_is_not_shown_twice()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        var dialogs = new Dialogs();
        Host.SetService<IosAlertView.IAlertPresenter>(dialogs);

        PlayerNotice.Show("disk", () => "the disk is full");
        PlayerNotice.Show("settings", () => "the settings could not be read");
        PlayerNotice.Show("disk", () => "the disk is full, again");
        Host.Step(2);
        Assert.Equal(["the disk is full"], dialogs.Shown);

        IosAlertView.OnCallBack("1");
        Host.Step(2);
        Assert.Equal(["the disk is full", "the settings could not be read"], dialogs.Shown);

        IosAlertView.OnCallBack("1");
        Host.Step(2);
        Assert.Equal(["the disk is full", "the settings could not be read"], dialogs.Shown);
        Assert.Equal(dialogs.Shown, PlayerNotice.Shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_notice_whose_text_or_dialog_throws_is_logged_and_the_notices_behind_it_still_show(bool dialogThrows)
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        var dialogs = new Dialogs { Refused = dialogThrows ? "the model is damaged" : null };
        Host.SetService<IosAlertView.IAlertPresenter>(dialogs);
        Func<string> broken = dialogThrows ? () => "the model is damaged" : () => throw new FormatException("no such text");

        PlayerNotice.Show("disk", () => "the disk is full");
        PlayerNotice.Show("model", broken);
        PlayerNotice.Show("settings", () => "the settings could not be read");
        Host.Step(2);
        Assert.Equal(["the disk is full"], dialogs.Shown);

        // the broken notice comes up when the one before closes, and is passed over
        IosAlertView.OnCallBack("1");
        Host.Step(2);
        Assert.Equal(["the disk is full", "the settings could not be read"], dialogs.Shown);
        Assert.Contains(Errors, e => e.Contains(dialogThrows ? "the dialog template is damaged" : "no such text"));

        IosAlertView.OnCallBack("1");
        PlayerNotice.Show("save", () => "the game could not be saved");
        Host.Step(2);
        Assert.Equal(["the disk is full", "the settings could not be read", "the game could not be saved"], dialogs.Shown);
        Assert.Equal(dialogs.Shown, PlayerNotice.Shown);
    }

    [Fact]
    public void A_notice_another_alert_was_put_over_comes_back_when_the_dialog_is_free_and_the_queue_goes_on()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        var dialogs = new Dialogs();
        Host.SetService<IosAlertView.IAlertPresenter>(dialogs);
        var answers = new List<string>();

        PlayerNotice.Show("disk", () => "the disk is full");
        Host.Step(2);
        IosAlertView.ShowAlertView(null, "quit?", "yes", "no", quit =>
        {
            answers.Add("quit " + quit);
            IosAlertView.ShowAlertViewInfo("staying", _ => throw new InvalidOperationException("a broken answer"));
        });
        PlayerNotice.Show("settings", () => "the settings could not be read");
        Host.Step(2);
        Assert.Equal(["the disk is full", "quit?"], dialogs.Shown);

        // the alert's own answer opens another one: the notice waits for that one too
        IosAlertView.OnCallBack("0");
        Host.Step(2);
        Assert.Equal(["quit False"], answers);
        Assert.Equal(["the disk is full", "quit?", "staying"], dialogs.Shown);

        // ... and comes back even when that one's answer fails
        Assert.Throws<InvalidOperationException>(() => IosAlertView.OnCallBack("1"));
        Host.Step(2);
        Assert.Equal(["the disk is full", "quit?", "staying", "the disk is full"], dialogs.Shown);

        IosAlertView.OnCallBack("1");
        Host.Step(2);
        Assert.Equal(["the disk is full", "quit?", "staying", "the disk is full", "the settings could not be read"], dialogs.Shown);
        IosAlertView.OnCallBack("1");
        Host.Step(2);
        Assert.False(IosAlertView.IsOpen);
        Assert.Equal(["quit False"], answers);
    }
}
