using System.Text.Json;
using Quill.Engine.Platform;
using Quill.Engine.Storage;
using Quill.Profile;

namespace Quill.Tests.Profile;

public sealed class UserInfoTests : TestWorld
{
    private static readonly int Gold = UserAttrib.Gold;
    private static readonly int GoldEver = UserAttrib.GoldEver;

    private Dictionary<string, string> Stored => StoredPreferences.Strings(DataFolder);

    [Fact]
    public void First_start_makes_an_empty_profile_and_writes_only_the_device_id_until_a_name_is_given()
    {
        var user = LoadStoredProfile();
        var record = QuillUserData.Instance;

        Assert.True(user.IsInCreateState);
        Assert.True(user.DataLoaded);
        Assert.Equal(100, user.AttrCount);
        Assert.All(Enumerable.Range(0, 100), id => Assert.Equal(0, user.GetInt(id)));
        Assert.Equal("", user.UserName);
        Assert.Empty(record.m_lstOwn);
        Assert.Empty(record._lst_used_word_this_level);
        Assert.Equal("testdevice0001", Stored[UserData.OriginUuidKey]);

        // What the create-profile screen does before the name: nothing reaches "DATA".
        user.SetInt(UserAttrib.Level, 1);
        record.AddOwn(0);
        user.AddInt(Gold, 100, true);
        user.SaveAll();
        Assert.False(Stored.ContainsKey(UserData.DataKey));

        user.UserName = "Ann";
        Assert.False(user.IsInCreateState);
        var saved = StoredPreferences.DecipherProfile(Stored[UserData.DataKey], DeviceId);
        Assert.Equal("Ann", saved.GetProperty("strName").GetString());
        Assert.Equal(100, saved.GetProperty("m_lstUserAttrib")[Gold].GetInt32());
        Assert.Contains(Logged, l => l.message == "保存成功");
    }

    [Fact]
    public void The_record_is_saved_with_its_field_names_in_order()
    {
        var user = LoadStoredProfile();
        user.UserName = "Ann";
        var saved = StoredPreferences.DecipherProfile(Stored[UserData.DataKey], DeviceId);
        Assert.Equal(
            ["m_lstUserAttrib", "strName", "voteVersion", "adUrl", "uuid", "m_lstOwn", "_lst_used_word_this_level"],
            saved.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Coins_change_only_through_add_and_cost_and_every_change_is_saved()
    {
        var user = LoadStoredProfile();
        user.UserName = "Ann";
        var calls = 0;
        user.AddCallBack(0, Gold, () => calls++);

        user.SetInt(Gold, 500);
        Assert.Equal(0, user.GetInt(Gold));
        Assert.Equal(0, calls);

        user.AddInt(Gold, 10, false);
        Assert.Equal(10, user.GetInt(Gold));
        Assert.Equal(10, user.GetInt(GoldEver));
        Assert.Equal(1, calls);
        var afterGain = StoredPreferences.DecipherProfile(Stored[UserData.DataKey], DeviceId).GetProperty("m_lstUserAttrib");
        Assert.Equal(10, afterGain[Gold].GetInt32());
        Assert.Equal(10, afterGain[GoldEver].GetInt32());

        user.CostInt(Gold, 4);
        Assert.Equal(6, user.GetInt(Gold));
        Assert.Equal(10, user.GetInt(GoldEver));
        Assert.Equal(6, StoredPreferences.DecipherProfile(Stored[UserData.DataKey], DeviceId).GetProperty("m_lstUserAttrib")[Gold].GetInt32());
        Assert.Equal(0, user.GetInt(UserAttrib.IsCheat));
    }

    [Fact]
    public void Other_attribute_changes_wait_for_the_next_save()
    {
        var user = LoadStoredProfile();
        user.UserName = "Ann";
        var before = Stored[UserData.DataKey];

        user.AddInt(UserAttrib.Level, 1, true);
        user.SetInt(UserAttrib.MuteMusic, 1);
        QuillUserData.Instance.AddOwn(4);
        Assert.Equal(before, Stored[UserData.DataKey]);

        user.SaveAll();
        var saved = StoredPreferences.DecipherProfile(Stored[UserData.DataKey], DeviceId);
        Assert.Equal(1, saved.GetProperty("m_lstUserAttrib")[UserAttrib.Level].GetInt32());
        Assert.Equal([4], saved.GetProperty("m_lstOwn").EnumerateArray().Select(e => e.GetInt32()));
    }

    [Theory]
    [InlineData(50, 50, true)]
    [InlineData(50, 49, true)]
    [InlineData(50, 51, false)]
    [InlineData(int.MinValue, 1, false)]
    public void CompareInt_tells_whether_the_value_covers_a_price(int coins, int price, bool affordable)
    {
        var user = LoadStoredProfile();
        user.SetInt(UserAttrib.SkipCount, coins);
        Assert.Equal(affordable, user.CompareInt(UserAttrib.SkipCount, price));
    }

    [Theory]
    [InlineData(60, 100)]
    [InlineData(120, 120)]
    public void A_stored_table_shorter_than_the_profile_grows_and_a_longer_one_keeps_its_length(int stored, int expected)
    {
        var attrs = Enumerable.Range(1, stored).ToArray();
        // Plain JSON without the cipher prefix is accepted as it stands.
        Preferences.SetString(UserData.DataKey, JsonSerializer.Serialize(new { m_lstUserAttrib = attrs, strName = "Ann" }));

        var user = LoadStoredProfile();

        Assert.False(user.IsInCreateState);
        Assert.Equal("Ann", user.UserName);
        Assert.Equal(expected, user.AttrCount);
        Assert.Equal(stored, user.GetInt(stored - 1));
        Assert.All(Enumerable.Range(stored, expected - stored), id => Assert.Equal(0, user.GetInt(id)));
        Assert.Throws<IndexOutOfRangeException>(() => user.GetInt(expected));
    }

    [Fact]
    public void Reading_overwrites_only_the_fields_present_and_resets_the_coin_shadow()
    {
        var attrs = new int[100];
        attrs[Gold] = 40;
        attrs[GoldEver] = 7;
        QuillUserData.Instance.voteVersion = "left over";
        Preferences.SetString(UserData.DataKey, UserData.CipherPrefix + Kelvry.StringEncryption.EncryptDES(
            JsonSerializer.Serialize(new { m_lstUserAttrib = attrs, strName = "Ann", m_lstOwn = new[] { 2, 5 } }), DeviceId));

        var user = LoadStoredProfile();

        Assert.Equal(40, user.GetInt(GoldEver));
        Assert.Equal("", user.VoteVersion);
        Assert.True(QuillUserData.Instance.OwnItem(5));
        Assert.Empty(QuillUserData.Instance._lst_used_word_this_level);
        Assert.Null(QuillUserData.Instance.m_lstUserAttrib);
    }

    [Fact]
    public void A_record_whose_enciphering_failed_is_still_read()
    {
        // An enciphering failure stores the prefix followed by the plain JSON.
        Preferences.SetString(UserData.DataKey, UserData.CipherPrefix + "{\"strName\":\"Ann\",\"m_lstOwn\":[1]}");
        var user = LoadStoredProfile();
        Assert.False(user.IsInCreateState);
        Assert.Equal("Ann", user.UserName);
        Assert.True(QuillUserData.Instance.OwnItem(1));
    }

    [Fact]
    public void Callbacks_are_kept_per_owner_by_value_and_can_run_at_once()
    {
        var user = LoadStoredProfile();
        var log = new List<string>();

        user.AddCallBack(0, UserAttrib.Level, () => log.Add("first"), true);
        user.AddCallBack(0, UserAttrib.Level, () => log.Add("second"));
        user.AddCallBack("view", UserAttrib.Level, () => log.Add("view"));
        Assert.Equal(["first"], log);

        user.SetInt(UserAttrib.Level, 3);
        Assert.Equal(["first", "second", "view"], log);

        user.RemoveCallBack(0, UserAttrib.Level);
        user.AddInt(UserAttrib.Level, 1);
        Assert.Equal(["first", "second", "view", "view"], log);
    }

    [Fact]
    public void A_failing_callback_reaches_the_caller_after_the_value_is_stored()
    {
        var user = LoadStoredProfile();
        user.AddCallBack(this, UserAttrib.Level, () => throw new InvalidOperationException("view broke"));
        Assert.Throws<InvalidOperationException>(() => user.SetInt(UserAttrib.Level, 9));
        Assert.Equal(9, user.GetInt(UserAttrib.Level));
    }

    [Fact]
    public void A_callback_may_remove_callbacks_while_they_run()
    {
        var user = LoadStoredProfile();
        var ran = 0;
        user.AddCallBack("a", UserAttrib.Level, () =>
        {
            ran++;
            user.RemoveCallBack("a", UserAttrib.Level);
            user.RemoveCallBack("b", UserAttrib.Level);
        });
        user.AddCallBack("b", UserAttrib.Level, () => ran++);

        user.SetInt(UserAttrib.Level, 1);
        user.SetInt(UserAttrib.Level, 2);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void Pausing_and_quitting_save_the_profile()
    {
        var user = LoadStoredProfile();
        user.UserName = "Ann";
        Host.Step();

        user.SetInt(UserAttrib.MuteMusic, 1);
        Application.NotifyPaused(false);
        Assert.Equal(0, SavedAttribute(UserAttrib.MuteMusic));
        Application.NotifyPaused(true);
        Assert.Equal(1, SavedAttribute(UserAttrib.MuteMusic));

        user.SetInt(UserAttrib.MuteSound, 1);
        Application.NotifyQuitting();
        Assert.Equal(1, SavedAttribute(UserAttrib.MuteSound));
    }

    [Fact]
    public void Clearing_deletes_every_preference_and_stops_saving()
    {
        var user = LoadStoredProfile();
        user.UserName = "Ann";
        Preferences.SetInt("_logUitilObject", 1);

        user.ClearAll();
        Assert.False(user.DataLoaded);
        Assert.Empty(Stored);

        user.AddInt(Gold, 50);
        user.UserName = "Bo";
        Assert.Empty(Stored);
    }

    [Fact]
    public void Vote_version_and_ad_url_are_kept_without_saving()
    {
        var user = LoadStoredProfile();
        user.UserName = "Ann";
        Assert.False(user.HasVote);

        user.VoteVersion = DeviceInfo.ApplicationVersion;
        user.AdUrl = "https://example.invalid/ad";
        Assert.True(user.HasVote);
        Assert.Equal("", StoredPreferences.DecipherProfile(Stored[UserData.DataKey], DeviceId).GetProperty("voteVersion").GetString());

        user.SaveAll();
        var saved = StoredPreferences.DecipherProfile(Stored[UserData.DataKey], DeviceId);
        Assert.Equal(DeviceInfo.ApplicationVersion, saved.GetProperty("voteVersion").GetString());
        Assert.Equal("https://example.invalid/ad", saved.GetProperty("adUrl").GetString());
    }

    [Fact]
    public void Before_loading_values_cannot_be_read_and_nothing_is_saved()
    {
        Assert.Throws<InvalidOperationException>(() => Profile.GetInt(UserAttrib.Level));
        Profile.SaveAll();
        Assert.False(Stored.ContainsKey(UserData.DataKey));
    }

    [Fact]
    public void Owned_pens_and_used_words_have_no_repeats()
    {
        var record = QuillUserData.Instance;
        LoadStoredProfile();
        record.AddOwn(3);
        record.AddOwn(3);
        Assert.Equal([3], record.m_lstOwn);

        Assert.True(record.AddUsed(17));
        Assert.False(record.AddUsed(17));
        Assert.True(record.IsUsed(17));
        record.ClearUsed();
        Assert.False(record.IsUsed(17));
    }

    private int SavedAttribute(int id) =>
        StoredPreferences.DecipherProfile(Stored[UserData.DataKey], DeviceId).GetProperty("m_lstUserAttrib")[id].GetInt32();
}
