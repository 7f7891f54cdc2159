using Quill.Engine.Core;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;

namespace Quill.Tests.Screens;

/// <summary>The recommendation page and the choice of promotion videos.</summary>
public sealed class PromotionScreenTests() : TestWorld(WorldPart.Screens)
{
    [Fact]
    public void ThePageStartsWhereTheProfileSaysAndTurnsRoundBothWays()
    {
        Profile.SetInt(UserAttrib.AD_ID, 2);
        var page = Open<ADView>(ADView.Info);
        Assert.Equal(4, page.m_maxCount);
        Assert.Equal(2, page.m_idCurrent);
        Click(page, "card/right");
        Click(page, "card/right");
        Assert.Equal(0, page.m_idCurrent);
        Click(page, "card/left");
        Assert.Equal(3, page.m_idCurrent);
        Assert.Same(page.objPic!.sprite, Quill.Engine.UI.Sprites.Get(page.lstSprite[3]));
        Assert.Equal(ADView.Captions[3].ToString(), page._caption!.text);
        // pages without a link offer no button that would do nothing
        Assert.False(At(page, "card/go").ActiveSelf);
    }

    [Fact]
    public void ClosingThePageOffersTheConfiguredTextRecommendation()
    {
        var page = Open<ADView>(ADView.Info);
        Configure("recomment_url,https://quill.example.org/more\nrecomment_str,More games\n");
        page.Close();
        Assert.NotSame(page, Top);
        Assert.Equal("More games", Alert.ShownText);
        Assert.True(Alert.HasCancel);
    }

    [Fact]
    public void PrioritiesWeighTheRandomChoiceAndThisGameIsNeverPromoted()
    {
        var config = new VideoPlayerConfig();
        VideoPlayerConfig.Use(config);
        config.AddConfig("a.mp4", new DownloadItem { name = "a", priority = 1 });
        config.AddConfig("b.mp4", new DownloadItem { name = "b", priority = 3 });
        config.AddConfig("self.mp4", new DownloadItem { name = CommonUserAttrib.AppName, priority = 100 });
        config.AddConfig("b2.mp4", new DownloadItem { name = "b", priority = 3 });
        Assert.Equal(2, config._lst_runtime.Count);
        Assert.Equal("b2.mp4", config._lst_runtime.Single(i => i.name == "b").path);
        RandomSource.InitState(7);
        var b = Enumerable.Range(0, 4000).Count(_ => config.RandomOne()!.name == "b");
        Assert.InRange(b / (double)(4000 - b), 2.6, 3.4);
        VideoPlayerConfig.Use(null);
    }

    [Fact]
    public void WithoutAVideoTheMenusSlotStaysHidden()
    {
        VideoPlayerConfig.Use(new VideoPlayerConfig());
        Profile.SetInt(UserAttrib.IsPassExame, 1);
        var menu = Open<LoginView>(LoginView.Info, CloseType.One);
        Assert.NotNull(menu.video);
        Assert.False(menu.video!.GameObject.ActiveSelf);
        Host.Step(1);
        // the logo is centred when no video shows beside it, and makes room when one does
        Assert.Equal(0f, menu.Logo!.anchoredPosition.X);
        Assert.Equal(0f, menu.Logo.sizeDelta.X);
        menu.video.GameObject.SetActive(true);
        Host.Step(1);
        Assert.Equal(LoginView.LogoShiftBesideVideo, menu.Logo.anchoredPosition.X);
        VideoPlayerConfig.Use(null);
    }
}
