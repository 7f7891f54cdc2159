using Quill.Localisation;

namespace Quill.Monetisation;

/// <summary>The house ads' own texts.</summary>
public static class HouseAdTexts
{
    public static readonly string[] PenPictures = ["UI/Pens/rainbow", "UI/Pens/neon", "UI/Pens/chalk", "UI/Pens/crayon", "UI/Pens/marker", "UI/Pens/brush"];

    public static readonly MultiLanguageInfo badge = new("广告", "廣告", "Ad");
    public static readonly MultiLanguageInfo clip_text = new("看机器人画画，然后画得比它们更快！", "看機器人畫畫，然後畫得比它們更快！", "Watch the robots draw, then beat them to it!");
    public static readonly MultiLanguageInfo pens_title = new("商店里的新画笔", "商店裡的新畫筆", "New pens in the shop");
    public static readonly MultiLanguageInfo pens_text = new("彩虹笔、霓虹笔、粉笔……用金币换一支，让你的画与众不同。", "彩虹筆、霓虹筆、粉筆……用金幣換一支，讓你的畫與眾不同。", "Rainbow, neon, chalk and more: trade your coins for a pen that makes your pictures stand out.");
    public static readonly MultiLanguageInfo modes_title = new("挑战模式", "挑戰模式", "Challenge Mode");
    public static readonly MultiLanguageInfo modes_text = new("每幅画都有自己的时限，画不出来就出局。你能坚持几幅？", "每幅畫都有自己的時限，畫不出來就出局。你能堅持幾幅？", "Every picture has its own time limit: miss one and you are out. How far can you go?");
    public static readonly MultiLanguageInfo hint_reward = new("{0} 秒后获得奖励", "{0} 秒後獲得獎勵", "Reward in {0} s");
    public static readonly MultiLanguageInfo hint_wait = new("{0} 秒", "{0} 秒", "{0} s");
    public static readonly MultiLanguageInfo hint_done = new("谢谢观看！", "謝謝觀看！", "Thanks for watching!");
    public static readonly MultiLanguageInfo close_skip_no_reward = new("跳过（无奖励）", "跳過（無獎勵）", "Skip (no reward)");
    public static readonly MultiLanguageInfo close_skip = new("跳过", "跳過", "Skip");
    public static readonly MultiLanguageInfo close_reward = new("领取奖励", "領取獎勵", "Get the reward");
    public static readonly MultiLanguageInfo close_done = new("关闭", "關閉", "Close");
}
