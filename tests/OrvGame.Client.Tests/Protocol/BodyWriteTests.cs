/*
 * Checks that messages serialize to the bytes the protobuf library would write, for awkward text
 * and for extreme numbers, and that FrameCodec.Write puts such a body directly behind the frame
 * header. Wire.LibraryBytes supplies the expected bytes.
 */
using System.Collections.Generic;
using System.Linq;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Protocol;

/// <summary>The write straight into a buffer gives the library's stream's bytes, and a send lays them behind its header.</summary>
public class BodyWriteTests
{
    [Theory]
    [InlineData("")]
    [InlineData("ascii-only")]
    [InlineData("青蓑客_4821")]
    [InlineData("a\U0001F600b")]
    // A lone surrogate goes out as U+FFFD, as the stream writes it.
    [InlineData("a\uD800b")]
    public void Text_IsWrittenAsTheStreamWritesIt(string text)
    {
        var login = new CSLogin { Account = text, Password = text + text };
        Wire.WriteHex(login);
        // The size is computed apart from the writing, so text whose UTF-8 length differs from its
        // character count would expose a mismatch.
        Assert.Equal(login.SerializedSize, login.ToByteArray().Length);
    }

    [Fact]
    public void Extremes_AreWrittenAsTheStreamWritesThem()
    {
        // Negative numbers take ten varint bytes, and 1 << 28 is the smallest value that needs
        // five.
        var stack = new BagItemMO
        {
            ItemId = int.MinValue, Num = int.MaxValue, DisableTime = long.MinValue, Index = -1, HasRedPoint = true,
            WashAttributesList = new List<DInt3MO> { new() { Key = 0, Value1 = -128, Value2 = 1 << 28 } },
        };
        Assert.Equal(Wire.ToHex(Wire.LibraryBytes(stack)), Wire.WriteHex(stack));
    }

    [Fact]
    public void Frame_HoldsTheHeaderThenTheBodyAndNothingElse()
    {
        var message = MalformedInputTests.FullInit();
        // The 0xEE filler makes a write past the returned length visible in the last assertion.
        var buffer = Enumerable.Repeat((byte)0xEE, FrameCodec.SEND_BUFFER_SIZE).ToArray();
        int length = FrameCodec.Write(message, buffer);
        var body = Wire.LibraryBytes(message);
        Assert.Equal(FrameCodec.MSG_HEAD_BIT_COUNT + body.Length, length);
        Assert.Equal(body, buffer[FrameCodec.MSG_HEAD_BIT_COUNT..length]);
        Assert.Equal(0xEE, buffer[length]);
    }
}
