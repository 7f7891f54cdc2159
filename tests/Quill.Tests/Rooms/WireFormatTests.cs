using Quill.Drawing;
using Quill.Rooms;

namespace Quill.Tests.Rooms;

public sealed class WireFormatTests
{
    [Fact]
    public void A_stroke_package_is_its_header_and_two_bytes_per_point_little_endian()
    {
        var info = new DrawInfo(0x01020304, 25, 103, [new Point(10, 20), new Point(255, 0)]);
        var bytes = info.ToBytes();

        Assert.Equal("04030201" + "19" + "6700" + "0200" + "0A14" + "FF00", Convert.ToHexString(bytes));
        var back = DrawInfo.GenFromBytes(bytes);
        Assert.Equal((info.user_id, info.keep_time, info.action), (back.user_id, back.keep_time, back.action));
        Assert.Equal(info.points, back.points);
        Assert.Empty(DrawInfo.GenFromBytes(new DrawInfo(5, 0, DrawInfo.Clear, []).ToBytes()).points);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0400000019670002")]
    [InlineData("04000000196700" + "0300" + "0A14FF00")]
    [InlineData("04000000196700" + "0100" + "0A14FF00")]
    [InlineData("04000000196700" + "FFFF")]
    public void A_package_whose_point_count_does_not_fit_its_length_is_refused(string hex)
    {
        Assert.Throws<FormatException>(() => DrawInfo.GenFromBytes(Convert.FromHexString(hex)));
    }

    [Fact]
    public void A_datagram_reads_back_and_a_cut_or_padded_one_is_refused()
    {
        var msg = new MsgInfo { room_id = 123405, user_id = -2 };
        msg.bytes_indexs.AddRange([4, 5]);
        msg.msg_bytes.AddRange([[1, 2, 3], []]);
        msg.lost_indexs.AddRange([0, 9]);
        var bytes = msg.ToBytes();

        Assert.Equal("0DE20100" + "FEFFFFFF" + "0200" + "04000500" + "0200" + "00000900" + "0300010203" + "0000", Convert.ToHexString(bytes));
        var back = MsgInfo.FromBytes(bytes);
        Assert.Equal((123405, -2), (back.room_id, back.user_id));
        Assert.Equal(msg.bytes_indexs, back.bytes_indexs);
        Assert.Equal(msg.lost_indexs, back.lost_indexs);
        Assert.Equal([3, 0], back.msg_bytes.Select(b => b.Length));

        for (var cut = 0; cut < bytes.Length; cut++)
        {
            Assert.Throws<FormatException>(() => MsgInfo.FromBytes(bytes.AsSpan(0, cut)));
        }
        Assert.Throws<FormatException>(() => MsgInfo.FromBytes([.. bytes, 0]));
        // more than five lacking indices is not a datagram of this layer
        Assert.Throws<FormatException>(() => MsgInfo.FromBytes(Convert.FromHexString("00000000" + "00000000" + "0000" + "0600" + "000000000000000000000000")));
    }
}
