/*
 * Pins how TcpClient.ByteStream uses its fixed buffer: reading advances a position, and only
 * Rebuild makes the room already read usable again.
 */
using System;
using OrvGame;

namespace OrvGame.Client.Tests.Protocol;

public class ByteStreamTests
{
    [Fact]
    public void AddBuffer_NeverMovesUnreadBytes_UntilRebuild()
    {
        var stream = new TcpClient.ByteStream(8);
        stream.AddBuffer(new byte[] { 1, 2, 3, 4, 5, 6 }, 6);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, stream.ReadZeroCopy(4).ToArray());
        Assert.Equal("mBufferSize=8, mPositon=4, mLenght=2", stream.ToString());

        // Position 4 plus 2 unread plus 4 new bytes is 10, past the size of 8. The refused add
        // leaves the unread bytes intact.
        Assert.Throws<IndexOutOfRangeException>(() => stream.AddBuffer(new byte[] { 7, 8, 9, 10 }, 4));
        Assert.Equal(2, stream.AvailableLength);

        stream.Rebuild();
        stream.AddBuffer(new byte[] { 7, 8, 9, 10 }, 4);
        Assert.Equal(new byte[] { 5, 6, 7, 8, 9, 10 }, stream.Peek(100).ToArray());
        Assert.Equal(6, stream.AvailableLength);
    }
}
