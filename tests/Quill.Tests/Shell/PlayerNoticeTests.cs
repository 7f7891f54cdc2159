using Quill.Monetisation;
using Quill.Profile;
using Quill.Shell;

namespace Quill.Tests.Shell;

public sealed class PlayerNoticeTests : TestWorld
{
    private sealed class Dialogs : IosAlertView.IAlertPresenter
    {
        public readonly List<string> Shown = new();

        public void Show(string? title, string text, string accept, string? cancel) => Shown.Add(text);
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
}
