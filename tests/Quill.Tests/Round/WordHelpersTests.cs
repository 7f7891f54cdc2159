using System.Numerics;
using Quill.Engine.Core;
using Quill.Round;

namespace Quill.Tests.Round;

public sealed class WordHelpersTests() : TestWorld(WorldPart.Round)
{
    [Theory]
    [InlineData(null)]
    [InlineData(7)]
    [InlineData(99)]
    public void Shuffle_moves_every_element_from_its_place(int? seed)
    {
        for (var n = 2; n <= 9; n++)
        {
            for (var round = 0; round < 20; round++)
            {
                var list = Enumerable.Range(0, n).ToList();
                Extern.Shuffle(list, seed is int s ? new Random(s + round) : null);
                Assert.Equal(Enumerable.Range(0, n), list.Order());
                for (var i = 0; i < n; i++)
                {
                    Assert.NotEqual(i, list[i]);
                }
            }
        }
    }

    [Fact]
    public void Shuffle_of_three_gives_one_of_the_two_rotations()
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 50; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            Extern.Shuffle(list);
            seen.Add(new string(list.ToArray()));
        }
        Assert.Subset(new HashSet<string> { "bca", "cab" }, seen);
    }

    [Fact]
    public void Seeded_shuffles_agree_on_every_device()
    {
        var a = Enumerable.Range(0, 30).ToList();
        var b = Enumerable.Range(0, 30).ToList();
        RandomSource.InitState(1);
        Extern.Shuffle(a, new Random(42));
        RandomSource.InitState(2);
        Extern.Shuffle(b, new Random(42));
        Assert.Equal(a, b);
    }

    [Theory]
    // a rate of 0 never hits and 100 always does; 1 and 99 sit one step inside
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 300)]
    [InlineData(99, 9700, 9999)]
    [InlineData(100, 10000, 10000)]
    public void A_percentage_roll_hits_about_that_share_of_the_time_and_never_or_always_at_the_ends(int percent, int low, int high)
    {
        RandomSource.InitState(7);
        var hits = Enumerable.Range(0, 10000).Count(_ => Extern.IsHit(percent));
        Assert.InRange(hits, low, high);
    }

    [Theory]
    [InlineData("ff8000", 1f, 128 / 255f, 0f)]
    [InlineData("fff", 0f, 1f, 0f)]
    [InlineData("000000", 0f, 0f, 0f)]
    public void Colours_are_read_from_six_hex_digits(string text, float r, float g, float b)
    {
        Assert.Equal(new Vector4(r, g, b, 1), Extern.GetColorByString(text));
    }

    [Fact]
    public void A_colour_text_that_is_not_hexadecimal_is_an_error()
    {
        Assert.Throws<FormatException>(() => Extern.GetColorByString("zz8000"));
    }

    [Fact]
    public void Packed_ranks_survive_unpacking()
    {
        var n = RankPlayerStruct.GetInt(123, 5, 7);
        Assert.Equal(123 * 10000 + 5 * 100 + 7, n);
        var back = RankPlayerStruct.GetStruct(n);
        Assert.Equal((123, 5, 7), (back.score, back.pen_index, back.level));
    }

    [Fact]
    public void Helpers_on_lists_and_text()
    {
        Assert.Throws<ArgumentException>(() => new List<int>().RandomOne());
        Assert.Equal(3, new List<int> { 3 }.RandomOne());
        Assert.False(((string?)null).HasValue());
        Assert.False("".HasValue());
        Assert.True("a".HasValue());
        var list = Enumerable.Range(0, 10).ToList();
        list.Disorganize();
        Assert.Equal(Enumerable.Range(0, 10), list.Order());
        Assert.Equal("Lv.12", Util.GetLvString(12));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 100)]
    public void IsHit_never_or_always_at_the_ends(int percent, int expectedHits)
    {
        var hits = Enumerable.Range(0, 100).Count(_ => Extern.IsHit(percent));
        Assert.Equal(expectedHits, hits);
    }

    [Fact]
    public void Adaptive_difficulty_percentages()
    {
        Assert.Equal(-1f, DynamicHardMgr.Instance.GetPercent(0));
        var item = new DynamicHardItem { hard = new DynamicHardConfig { min = 10, max = 20 }, value = 15 };
        DynamicHardMgr.Instance.Set(1, item);
        Assert.Equal(0.5f, DynamicHardMgr.Instance.GetPercent(1));
        item.value = 50;
        Assert.Equal(1f, item.GetPercent());
        item.hard.max = 10;
        Assert.Equal(0f, item.GetPercent());
    }
}
