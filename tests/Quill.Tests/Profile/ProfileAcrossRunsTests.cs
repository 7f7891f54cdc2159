using Quill.Engine.Platform;
using Quill.Engine.Storage;
using Quill.Profile;

namespace Quill.Tests.Profile;

/// <summary>A profile written by one run of the headless host is what the next run reads from the preference file.</summary>
public sealed class ProfileAcrossRunsTests : TestWorld
{
    [Fact]
    public void A_profile_written_by_one_run_is_read_back_by_the_next()
    {
        var user = LoadStoredProfile();
        Assert.True(user.IsInCreateState);
        Host.Step(3);

        // The create-profile screen's steps, then play.
        user.SetInt(UserAttrib.Level, 1);
        QuillUserData.Instance.AddOwn(0);
        user.AddInt(UserAttrib.Gold, 200, true);
        user.SetInt(UserAttrib.SkipCount, 3);
        user.SetInt(UserAttrib.RebornCount, 2);
        user.UserName = "小明 Ann";
        Host.Step(10);
        user.CostInt(UserAttrib.Gold, 50);
        QuillUserData.Instance.AddOwn(5);
        QuillUserData.Instance.AddUsed(42);
        user.SetInt(UserAttrib.StokeIndex, 5);
        user.VoteVersion = "1.2.3";
        Host.Step(10);
        Application.NotifyQuitting();
        Assert.True(File.Exists(Path.Combine(DataFolder, Preferences.FileName)));

        NextRun();
        var next = LoadStoredProfile();
        Host.Step();

        Assert.False(next.IsInCreateState);
        Assert.Equal("小明 Ann", next.UserName);
        Assert.Equal(1, next.GetInt(UserAttrib.Level));
        Assert.Equal(150, next.GetInt(UserAttrib.Gold));
        Assert.Equal(150, next.GetInt(UserAttrib.GoldEver));
        Assert.Equal(3, next.GetInt(UserAttrib.SkipCount));
        Assert.Equal(2, next.GetInt(UserAttrib.RebornCount));
        Assert.Equal(5, next.GetInt(UserAttrib.StokeIndex));
        Assert.Equal("1.2.3", next.VoteVersion);
        Assert.Equal([0, 5], QuillUserData.Instance.m_lstOwn);
        Assert.True(QuillUserData.Instance.IsUsed(42));
        Assert.Equal("testdevice0001", QuillUserData.Instance.uuid);
    }
}
