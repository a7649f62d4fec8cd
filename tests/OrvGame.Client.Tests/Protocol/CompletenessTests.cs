/*
 * Covers required fields: when a message counts as complete, and what happens on writing or
 * reading one that is not. Writing checks the whole message first and names the outer type, while
 * reading names the innermost record that lacks a field. MissingFields feeds both read paths, the
 * stream and the frame's bytes, so that they must agree; Cases feeds IsInitialized directly.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Google.Protobuf;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Protocol;

public class CompletenessTests
{
    [Fact]
    public void Write_OfIncompleteMessage_RaisesAndWritesNothing()
    {
        var buffer = new byte[16];
        var output = new CodedOutputStream(buffer);
        var e = Assert.Throws<UninitializedMessageException>(() => new CSLogin().WriteTo(output));
        Assert.Equal("Type:CSLogin has uninitialized fields", e.Message);
        // Position 0 shows that the check runs before the first byte goes out, so a failed write
        // leaves no partial message behind.
        Assert.Equal(0, output.Position);
    }

    [Fact]
    public void Write_OfRequestWithIncompleteRecord_NamesTheRequest()
    {
        // The first record is complete with Key alone; the second lacks Key and makes the whole
        // request incomplete.
        var wear = new CSwearEquip { ListList = new List<DIntMO> { new() { Key = 1 }, new() { Value = 2 } } };
        var e = Assert.Throws<UninitializedMessageException>(() => wear.ToByteArray());
        Assert.Equal("Type:CSwearEquip has uninitialized fields", e.Message);

        // A null entry in a record list counts as incomplete and does not end in a
        // NullReferenceException.
        var strong = new CSStrongGrid { GridIndex = 1, ItemsList = new List<DIntMO> { null! } };
        Assert.Equal("Type:CSStrongGrid has uninitialized fields",
            Assert.Throws<UninitializedMessageException>(() => strong.ToByteArray()).Message);
    }

    /// <summary>
    /// Each row holds a MsgDef constant's name, the body, and the type the error must name. In the
    /// first row 0A 02 opens a two-byte record that holds only 10 01, field 2, so its Key (field 1)
    /// is missing.
    /// </summary>
    public static TheoryData<string, string, string> MissingFields => new()
    {
        // A DIntMO without Key inside a wear request.
        { "CSwearEquip", "0A 02 10 01", "DIntMO" },
        { "SCInfoCode", "", "SCInfoCode" },
        { "SCRewardRequest", "08 01 10 01 18 01", "SCRewardRequest" },
        // A BagItemMO without HasRedPoint in the bag of the game-entry state.
        { "SCInitClient", "0A 1E 0A 0A 08 01 38 00 40 00 58 00 60 00 12 0A 0A 08 08 01 10 01 18 00 20 00 1A 00 2A 00 32 00", "BagItemMO" },
        // The game-entry state without its achievement part.
        { "SCInitClient", "0A 12 0A 0A 08 01 38 00 40 00 58 00 60 00 12 00 1A 00 2A 00", "InitClientMO" },
    };

    [Theory]
    [MemberData(nameof(MissingFields))]
    public void Read_WithMissingField_NamesTheInnermostIncompleteRecord(string message, string hex, string named)
    {
        var e = Assert.Throws<UninitializedMessageException>(() => MsgParser.Parse(Id(message), new CodedInputStream(Wire.Hex(hex))));
        Assert.Equal($"Type:{named} has uninitialized fields", e.Message);
        Assert.Equal(named, e.TypeName);
    }

    // The dispatch reads a body off the frame's bytes, not through the stream: each record read there checks itself.
    [Theory]
    [MemberData(nameof(MissingFields))]
    public void DispatchRead_OfABodyWithAMissingNestedField_IsRefused_NamingTheInnermostIncompleteRecord(string message, string hex, string named)
    {
        var body = Wire.Hex(hex);
        // Eight bytes stand where the frame header would be, and the read starts behind them.
        var frame = new byte[8].Concat(body).ToArray();
        var e = Assert.Throws<UninitializedMessageException>(() => MsgParser.Parse(Id(message), frame, 8, body.Length));
        Assert.Equal(named, e.TypeName);
    }

    /// <summary>
    /// Looks up the id by the message's name. The field must be a constant for GetRawConstantValue
    /// to work, and a name MsgDef lacks fails here with a NullReferenceException before anything is
    /// parsed.
    /// </summary>
    private static int Id(string message) => (int)typeof(MsgDef).GetField(message)!.GetRawConstantValue()!;

    public static IEnumerable<object[]> Cases()
    {
        object[] Row(string name, MessageBase message, bool complete) => new object[] { name, message, complete };

        yield return Row("DIntMO with Key only", new DIntMO { Key = 1 }, true);
        // This row and the next differ only in HasRedPoint being assigned: completeness depends on
        // a field having been set, not on its value, so an explicit false is enough.
        yield return Row("BagItemMO without HasRedPoint", new BagItemMO { ItemId = 1, Num = 1, DisableTime = 0, Index = 0 }, false);
        yield return Row("BagItemMO with HasRedPoint false", new BagItemMO { ItemId = 1, Num = 1, DisableTime = 0, Index = 0, HasRedPoint = false }, true);
        yield return Row("RolePartMO with the five required", Role(), true);
        yield return Row("RolePartMO without Portrait", new RolePartMO { PlayerId = 1, BagOpenNum = 1, SignNum = 0, IsDaySign = false }, false);
        yield return Row("BountyMO without AcceptTime", new BountyMO { Id = 1, IsStart = false, EndTime = 0 }, false);
        yield return Row("BountyMO with IsStart false", new BountyMO { Id = 1, IsStart = false, EndTime = 0, AcceptTime = 0 }, true);
        // The part's own list is set, but the check goes down into the records and finds an empty
        // stack.
        yield return Row("BagPartMO with an incomplete stack", new BagPartMO { TemListList = new() { new BagItemMO() } }, false);
        yield return Row("optional-only request", new CSCharacterCreate(), true);
        yield return Row("record-list request, empty", new CSwearEquip { ListList = new() }, true);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void IsInitialized_FollowsRequiredFieldsAndRecords(string name, MessageBase message, bool complete)
    {
        // Compared inside Assert.True so that the row's name appears when it fails.
        Assert.True(complete == message.IsInitialized, name);
    }

    [Fact]
    public void Role_WithOnlyRequiredFields_ReadsDefaults()
    {
        // After the round trip an absent Name reads as "" with HasName false, while IsDaySign was
        // written as false and still reads as present.
        var read = Wire.Parse<RolePartMO>(Role().ToByteArray());
        Assert.Equal("", read.Name);
        Assert.False(read.HasName);
        Assert.Equal(0, read.Level);
        Assert.True(read.HasIsDaySign);
    }

    [Fact]
    public void RecordSetter_RefusesNull()
    {
        // The setters throw at assignment, so null cannot be used to clear a record or a string
        // field.
        Assert.Throws<ArgumentNullException>(() => new SCInitClient { Data = null });
        Assert.Throws<ArgumentNullException>(() => new CSLogin { Account = null! });
    }

    /// <summary>
    /// The smallest role that counts as complete; dropping any one of these fields would break the
    /// tests that write it or expect it to be complete.
    /// </summary>
    private static RolePartMO Role() => new() { PlayerId = 1, Portrait = 0, BagOpenNum = 0, SignNum = 0, IsDaySign = false };
}
