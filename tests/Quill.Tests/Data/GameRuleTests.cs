using Quill.Data;

namespace Quill.Tests.Data;

public sealed class GameRuleTests
{
    private const int Cat = 1, Dog = 2, Cow = 3, Horse = 4, Bird = 5;

    private static int[] Answer(params int[] classes) => classes.SelectMany(c => new[] { c, 10 }).Concat(new int[20]).Take(20).ToArray();

    [Fact]
    public void Early_answers_win_only_with_the_best_guess_not_shown_before()
    {
        var rule = new GameRule(Cat, Dog);
        Assert.False(rule.Answer(Answer(Cow, Dog, Cat), 3));
        Assert.False(rule.Answer(Answer(Cow, Horse), 2));
        Assert.True(rule.Answer(Answer(Cow, Horse, Dog), 3));
    }

    [Fact]
    public void From_the_sixth_answer_a_prompt_class_anywhere_in_the_list_wins()
    {
        var rule = new GameRule(Cat, Dog);
        for (var i = 0; i < 5; i++)
        {
            Assert.False(rule.Answer(Answer(Cow, Horse, Bird), 3));
        }
        Assert.True(rule.Answer(Answer(Cow, Horse, Dog), 3));
    }

    [Fact]
    public void When_every_guess_was_shown_the_first_one_is_shown_again()
    {
        var rule = new GameRule(Dog, Bird);
        Assert.False(rule.Answer(Answer(Cat), 1));
        Assert.False(rule.Answer(Answer(Cat), 1));
    }

    [Fact]
    public void The_prompt_partner_is_fixed_by_the_seed_and_never_the_drawn_class()
    {
        for (var index = 0; index < 500; index++)
        {
            var partner = GameRule.PromptPartner(12345, index, index % 345, 345);
            Assert.NotEqual(index % 345, partner);
            Assert.InRange(partner, 0, 344);
            Assert.Equal(partner, GameRule.PromptPartner(12345, index, index % 345, 345));
        }
    }
}
