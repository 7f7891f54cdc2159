using System.Reflection;
using Quill.Localisation;
using Quill.Profile;

namespace Quill.Tests.Localisation;

public sealed class MultiLanguageInfoTests : TestWorld
{
    public MultiLanguageInfoTests() => LoadStoredProfile();

    [Theory]
    [InlineData(40, "免费次数已经用尽")]
    [InlineData(41, "免費次數已經用盡")]
    [InlineData(10, "Free times have been exhausted")]
    [InlineData(0, "Free times have been exhausted")]
    [InlineData(6, "Free times have been exhausted")]
    public void The_language_code_chooses_the_column(int code, string expected)
    {
        UseLanguage(code);
        Assert.Equal(expected, QuillLanguageConfig.free_reborn_end.ToString());
        Assert.Equal(code == 40, MultiLanguageInfo.IsCnLanguage());
    }

    [Fact]
    public void Lookups_of_the_documented_cases()
    {
        UseLanguage(41);
        Assert.Equal("玩家", LanguageConfig.tourist.ToString());
        Assert.Equal("凭借我的超高的绘画技巧，完成来{0}幅巨作", QuillLanguageConfig.weixin_share_format.ToString());

        UseLanguage(10);
        Assert.Equal("Finish watch video ad，get 6 coins", QuillLanguageConfig.finish_see_film.Format(6));
        Assert.Equal("With my super-high painting skills, I completed a 12 masterpiece.", QuillLanguageConfig.weixin_share_format.Format(12));

        UseLanguage(40);
        Assert.Equal("进入1234号房间，不见不散", QuillLanguageConfig.share_room_desc.Format(1234));
    }

    [Fact]
    public void A_missing_traditional_text_takes_the_simplified_one()
    {
        UseLanguage(41);
        Assert.Equal("简体", new MultiLanguageInfo("简体", null, "English").ToString());
    }

    [Fact]
    public void The_tables_keep_their_texts_as_written()
    {
        UseLanguage(10);
        Assert.Equal("Buy coin success，get {0} coins", LanguageConfig.finish_buy_gold.ToString());
        Assert.Equal("Sucess share，get {0} coins", LanguageConfig.complete_share.ToString());
        Assert.Equal("Finish watch video ad，get {0} skip", QuillLanguageConfig.finish_see_film_skip.ToString());
        Assert.Equal("you rate the game, get a random pen ", QuillLanguageConfig.finish_vote.ToString());
        Assert.Equal("you rate the game, get {0} coins", LanguageConfig.finish_vote.ToString());
        UseLanguage(41);
        Assert.Equal("妳成功分享，並獲得了{0}金幣", LanguageConfig.complete_share.ToString());
        Assert.Equal("妳成功看完視頻，並獲得了{0}金幣", QuillLanguageConfig.finish_see_film.ToString());
    }

    [Theory]
    [InlineData(typeof(LanguageConfig), 20)]
    [InlineData(typeof(QuillLanguageConfig), 32)]
    public void Every_entry_has_all_three_texts(Type table, int entries)
    {
        var fields = table.GetFields(BindingFlags.Public | BindingFlags.Static);
        Assert.Equal(entries, fields.Length);
        Assert.All(fields, f =>
        {
            Assert.Equal(typeof(MultiLanguageInfo), f.FieldType);
            var info = (MultiLanguageInfo)f.GetValue(null)!;
            Assert.False(string.IsNullOrEmpty(info.szCn), f.Name);
            Assert.False(string.IsNullOrEmpty(info.szTransCN), f.Name);
            Assert.False(string.IsNullOrEmpty(info.szEn), f.Name);
        });
    }
}
