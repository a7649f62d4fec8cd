/*
 * Feeds broken bodies to the stream-based parser and checks how they fail. Hand-written cases
 * cover bad tags, lengths, groups and nesting depth; a seeded random test then cuts and alters a
 * full game-entry body. FullInit builds that body and also serves BodyReadTests and
 * BodyWriteTests, so changing it changes their input too.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Google.Protobuf;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Protocol;

/// <summary>Malformed bodies fail as the library's parse error, never as a missing field or a crash.</summary>
public class MalformedInputTests
{
    /// <summary>
    /// A tag byte is the field number times 8 plus the wire type: 0F is field 1 with type 7, and 63
    /// opens a group for field 12 that no 64 closes. "FF x10" repeats the byte ten times, so with
    /// the final 01 the varint runs to eleven bytes. FF FF FF FF 0F is -1 as a 32-bit length.
    /// </summary>
    [Theory]
    [InlineData("tag 0", "00")]
    [InlineData("truncated varint", "08 FF")]
    [InlineData("varint over 10 bytes", "08 FF x10 01")]
    [InlineData("truncated string", "0A 05 61")]
    [InlineData("negative string length", "0A FF FF FF FF 0F")]
    [InlineData("negative record length", "0A 01 61 1A FF FF FF FF 0F")]
    [InlineData("wire type 7", "0F")]
    [InlineData("end of a group never started", "0C")]
    [InlineData("group never ended", "0A 01 61 63 08 01")]
    [InlineData("truncated fixed64 of an unknown field", "0A 01 61 51 01 02")]
    public void Login_MalformedBody_IsParseError(string kind, string hex)
    {
        // The exception is captured, not asserted directly, so that the message can give the kind
        // of fault and what happened instead.
        var e = Record.Exception(() => MsgParser.Parse(MsgDef.CSLogin, new CodedInputStream(Wire.Hex(hex))));
        Assert.True(e is InvalidProtocolBufferException, $"{kind}: {e?.GetType().Name ?? "no failure"}");
    }

    /// <summary>
    /// In the first row the outer record has 4 bytes but the one inside it claims 5. In the second
    /// the role has 13 bytes, ten of them required fields, so the packed list claims 5 bytes where
    /// 1 is left.
    /// </summary>
    [Theory]
    [InlineData("record length past the enclosing record", "0A 04 12 05 0A 03 0A 01 08")]
    [InlineData("packed length past the record", "0A 0F 0A 0D 08 01 38 00 40 00 58 00 60 00 72 05 01")]
    [InlineData("packed negative length", "0A 12 0A 10 08 01 38 00 40 00 58 00 60 00 72 FF FF FF FF 0F")]
    public void InitClient_BadNestedLength_IsParseError(string kind, string hex)
    {
        var e = Record.Exception(() => MsgParser.Parse(MsgDef.SCInitClient, new CodedInputStream(Wire.Hex(hex))));
        Assert.True(e is InvalidProtocolBufferException, $"{kind}: {e?.GetType().Name ?? "no failure"}");
    }

    [Fact]
    public void GroupsNestedPastTheRecursionLimit_AreParseError()
    {
        // Field 15 groups, each inside the last: start tag 7B, end tag 7C.
        var body = Enumerable.Repeat((byte)0x7B, 200).Concat(Enumerable.Repeat((byte)0x7C, 200)).ToArray();
        // Two hundred levels exceed the library's default limit. ThrowsAny also accepts a type
        // derived from the parse error.
        var e = Assert.ThrowsAny<InvalidProtocolBufferException>(() => Wire.Parse<DIntMO>(body));
        Assert.Contains("recursion", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void RecordsNestedPastTheStreamsRecursionLimit_AreParseError()
    {
        var body = FullInit().ToByteArray();
        // SCInitClient > InitClientMO > BagPartMO > BagItemMO > DIntMO: four nested records.
        var deepEnough = CodedInputStream.CreateWithLimits(new MemoryStream(body), body.Length, 4);
        Assert.NotNull(MsgParser.Parse(MsgDef.SCInitClient, deepEnough));

        var tooShallow = CodedInputStream.CreateWithLimits(new MemoryStream(body), body.Length, 3);
        var e = Assert.ThrowsAny<InvalidProtocolBufferException>(() => MsgParser.Parse(MsgDef.SCInitClient, tooShallow));
        Assert.Contains("recursion", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void EveryTruncationAndByteFlip_OfAGameEntryState_FailsCleanly()
    {
        var body = FullInit().ToByteArray();
        var random = new Random(6);
        // Prefixes from the empty body up to one byte short of the whole.
        var bodies = Enumerable.Range(0, body.Length).Select(n => body[..n]).ToList();
        for (int i = 0; i < 2000; i++)
        {
            var copy = (byte[])body.Clone();
            copy[random.Next(copy.Length)] = (byte)random.Next(256);
            bodies.Add(copy);
        }
        foreach (var bad in bodies)
        {
            var e = Record.Exception(() => MsgParser.Parse(MsgDef.SCInitClient, new CodedInputStream(bad)));
            // No failure is allowed because a changed byte can leave a valid body, and a missing
            // field because a cut can fall between fields: the empty prefix, for one, lacks Data.
            Assert.True(e is null or InvalidProtocolBufferException or UninitializedMessageException,
                $"{Wire.ToHex(bad)}: {e}");
        }
    }

    [Fact]
    public void UnknownId_ReturnsNullWithoutReading()
    {
        var input = new CodedInputStream(Wire.Hex("08 01"));
        Assert.Null(MsgParser.Parse(9999, input));
        // The id is looked up before the input is touched, so the caller's stream stays where it
        // was.
        Assert.Equal(0, input.Position);
    }

    /// <summary>
    /// A complete game-entry state with its required parts set, even the empty Achievement. The
    /// recursion test relies on its depth: without the attribute lists inside the bag item there
    /// would be only three nested records, and the limit of 3 would no longer fail.
    /// </summary>
    internal static SCInitClient FullInit() => new()
    {
        Data = new InitClientMO
        {
            Role = new RolePartMO
            {
                PlayerId = 42, Name = "青蓑客_1", Portrait = 1, BagOpenNum = 40, SignNum = 3, IsDaySign = true,
                CurrencieList = new List<CurrencieMO> { new() { Type = 1, Value = 5000 } },
                DayLoginRewardList = new List<int> { 1, 2 },
            },
            Bag = new BagPartMO
            {
                TemListList = new List<BagItemMO>
                {
                    new()
                    {
                        // DisableTime -1 puts a ten-byte varint into the body, so cuts and changed
                        // bytes also land inside a long number.
                        ItemId = 1001, Num = 2, DisableTime = -1, Index = 0, HasRedPoint = true,
                        WashAttributesList = new List<DInt3MO> { new() { Key = 0, Value1 = 3, Value2 = 1500 } },
                        BaseAttributesList = new List<DIntMO> { new() { Key = 1, Value = 20 } },
                    },
                },
            },
            System = new SystemPartMO { CreateDate = 1_700_000_000_000 },
            Quest = new QuestPartMO { CompleteIDsList = new List<int> { 9 } },
            Achievement = new AchievementPartMO(),
            EquipList = new List<EquipGridMO> { new() { Index = 1, StrongLevel = 2, ItemId = 2001, Exp = 30 } },
            ShopList = new List<ShopMO> { new() { ShopType = 1, NextTiem = 1_700_000_000_000, UseRefreshNum = 0 } },
        },
    };
}
