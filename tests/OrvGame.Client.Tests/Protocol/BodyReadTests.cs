/*
 * Compares two ways of reading a message body: straight off a byte array (TryMergeBody and the
 * MsgParser.Parse overload taking offset and length) and through a CodedInputStream. The byte path
 * has to give the same fields for good bodies and the same failure for bad ones. Game-entry bodies
 * come from MalformedInputTests.FullInit.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Google.Protobuf;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Protocol;

/// <summary>The dispatch's read of a body in its buffer: the stream's results, read off the bytes where it can.</summary>
public class BodyReadTests
{
    [Fact]
    public void ServerBody_IsReadOffItsBytes_WithoutTheStream()
    {
        var body = MalformedInputTests.FullInit().ToByteArray();
        var message = new SCInitClient();
        // TryMergeBody reports success by its result, so that is asserted before the fields are
        // compared.
        Assert.True(message.TryMergeBody(body));
        Assert.Equal(Wire.Dump(Wire.Parse<SCInitClient>(body)), Wire.Dump(message));
    }

    /// <summary>
    /// In the first row the packed length 0D is 13 bytes: one for 1, two for 300 and ten for -1.
    /// The last row mixes tag 70 (one value) with tag 72 (a packed run), and the values append in
    /// the order read.
    /// </summary>
    [Theory]
    // Role part (required fields, then the login-reward list) packed: 1, 300, -1; then empty.
    [InlineData("08 01 38 00 40 00 58 00 60 00 72 0D 01 AC 02 FF FF FF FF FF FF FF FF FF 01", new[] { 1, 300, -1 })]
    [InlineData("08 01 38 00 40 00 58 00 60 00 72 00", new int[0])]
    [InlineData("08 01 38 00 40 00 58 00 60 00 70 05 72 02 06 07 70 08", new[] { 5, 6, 7, 8 })]
    public void PackedList_IsReadInPlace(string hex, int[] expected)
    {
        var role = new RolePartMO();
        Assert.True(role.TryMergeBody(Wire.Hex(hex)));
        Assert.Equal(expected, role.DayLoginRewardList);
    }

    [Fact]
    public void BodyInsideAFrame_IsReadWithinItsOffsetAndLength()
    {
        var body = new CSwearEquip { ListList = new List<DIntMO> { new() { Key = 7, Value = 300 } } }.ToByteArray();
        // The header before the body; after it a byte that would be a cut tag if it were read.
        var frame = new byte[8].Concat(body).Append((byte)0x80).ToArray();
        var wear = (CSwearEquip)MsgParser.Parse(MsgDef.CSwearEquip, frame, 8, body.Length)!;
        Assert.Equal(300, wear.ListList![0].Value);
        // An id with no message gives null, not an exception.
        Assert.Null(MsgParser.Parse(9999, frame, 8, body.Length));
    }

    [Fact]
    public void EveryTruncationAndByteFlip_EndsAsTheStreamsRead()
    {
        var body = MalformedInputTests.FullInit().ToByteArray();
        // The fixed seed makes a failing body come up again on the next run.
        var random = new Random(29);
        var bodies = Enumerable.Range(0, body.Length).Select(n => body[..n]).ToList();
        for (int i = 0; i < 3000; i++)
        {
            var copy = (byte[])body.Clone();
            // One to three bytes are overwritten. A write may repeat the old value or hit the same
            // place twice, so some copies stay valid.
            for (int flips = 1 + random.Next(3); flips > 0; flips--)
                copy[random.Next(copy.Length)] = (byte)random.Next(256);
            bodies.Add(copy);
        }
        foreach (var bad in bodies)
        {
            // Turns a read into text, either the dump of the message or the failure's type and
            // message, so one string comparison covers both endings. Any other exception escapes
            // and fails the test.
            string Outcome(Func<MessageBase?> read)
            {
                try
                {
                    return Wire.Dump(read());
                }
                catch (Exception e) when (e is InvalidProtocolBufferException or UninitializedMessageException)
                {
                    return e.GetType().Name + ": " + e.Message;
                }
            }
            var expected = Outcome(() => MsgParser.Parse(MsgDef.SCInitClient, new CodedInputStream(bad)));
            Assert.True(expected == Outcome(() => MsgParser.Parse(MsgDef.SCInitClient, bad, 0, bad.Length)), Wire.ToHex(bad));
        }
    }
}
