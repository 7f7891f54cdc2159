using Quill.Engine.Platform;
using Quill.Engine.Storage;
using Quill.Profile;

namespace Quill.Tests.Profile;

/// <summary>A stored profile that cannot be read is never lost: it is copied aside before a new profile replaces it.</summary>
public sealed class UnreadableProfileTests : TestWorld
{
    private Dictionary<string, string> Stored => StoredPreferences.Strings(DataFolder);

    [Fact]
    public void A_profile_of_another_device_gives_a_new_profile_and_the_old_text_is_kept()
    {
        Host.DeviceId = "other-machine-77";
        var first = LoadStoredProfile();
        first.AddInt(UserAttrib.Gold, 250);
        QuillUserData.Instance.AddOwn(6);
        first.UserName = "Ann";
        var foreign = Stored[UserData.DataKey];

        NextRun();
        Host.DeviceId = DeviceId;
        var user = LoadStoredProfile();

        Assert.True(user.IsInCreateState);
        Assert.Equal("", user.UserName);
        Assert.Equal(0, user.GetInt(UserAttrib.Gold));
        Assert.False(QuillUserData.Instance.OwnItem(6));
        Assert.Equal(foreign, Stored[UserData.DataKey]);

        user.AddInt(UserAttrib.Gold, 20, true);
        user.UserName = "Bo";

        var key = QuillUserData.Instance.UnreadableBackupKey;
        Assert.NotNull(key);
        Assert.StartsWith(UserData.UnreadableKeyPrefix, key, StringComparison.Ordinal);
        var stored = Stored;
        Assert.Equal(foreign, stored[key]);
        Assert.NotEqual(foreign, stored[UserData.DataKey]);
        Assert.Contains(Errors, e => e.Contains(key, StringComparison.Ordinal));

        // The kept text is the old profile, readable with the old device's key.
        var old = StoredPreferences.DecipherProfile(stored[key], "other-machine-77");
        Assert.Equal("Ann", old.GetProperty("strName").GetString());
        Assert.Equal(250, old.GetProperty("m_lstUserAttrib")[UserAttrib.Gold].GetInt32());

        // Later saves keep one copy only.
        user.AddInt(UserAttrib.Gold, 5);
        user.SaveAll();
        Assert.Single(Stored.Keys, k => k.StartsWith(UserData.UnreadableKeyPrefix, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("____not-base64-&&&")]
    [InlineData("{\"strName\": \"Ann\", \"m_lstUserAttrib\": [1, 2")]
    [InlineData("{\"strName\": \"Ann\", \"m_lstOwn\": \"pens\"}")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_text_gives_a_clean_new_profile_and_is_kept(string damaged)
    {
        Preferences.SetString(UserData.DataKey, damaged);
        Preferences.Save();

        var user = LoadStoredProfile();
        Assert.True(user.IsInCreateState);
        Assert.Equal("", user.UserName);
        Assert.Equal(100, user.AttrCount);
        Assert.Contains(Errors, e => e.Contains("could not be read", StringComparison.Ordinal));

        user.UserName = "Bo";
        var key = QuillUserData.Instance.UnreadableBackupKey!;
        Assert.Equal(damaged, Stored[key]);
        Assert.Equal("Bo", StoredPreferences.DecipherProfile(Stored[UserData.DataKey], DeviceId).GetProperty("strName").GetString());
    }

    [Fact]
    public void A_readable_profile_makes_no_copy()
    {
        var first = LoadStoredProfile();
        first.UserName = "Ann";
        NextRun();
        var user = LoadStoredProfile();
        user.UserName = "Ann B";
        Assert.Null(QuillUserData.Instance.UnreadableBackupKey);
        Assert.DoesNotContain(Stored.Keys, k => k.StartsWith(UserData.UnreadableKeyPrefix, StringComparison.Ordinal));
    }
}
