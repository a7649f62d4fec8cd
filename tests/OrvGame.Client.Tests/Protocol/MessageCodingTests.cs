/*
 * Pins the wire format of messages byte by byte. Encodings pairs messages with their exact bytes,
 * checked on writing and again after reading them back. The other tests go from bytes to message
 * and cover presence and defaults, packed and unpacked lists, unknown fields and repeated
 * occurrences of one field. In the hex text, "FF x9" stands for nine FF bytes.
 */
using System;
using System.Collections.Generic;
using Google.Protobuf;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Protocol;

public class MessageCodingTests
{
    /// <summary>
    /// Each row carries a function, not a message, so the test builds its own instance when it
    /// runs.
    /// </summary>
    public static IEnumerable<object[]> Encodings()
    {
        object[] Row(string name, Func<MessageBase> build, string hex) => new object[] { name, build, hex };

        yield return Row("no fields: empty body", () => new CSCharacterQuery(), "");
        // A negative int32 is widened to 64 bits, which makes ten groups of seven bits: nine FF
        // and a final 01.
        yield return Row("int32 -1: ten bytes", () => new DIntMO { Key = -1 }, "08 FF x9 01");
        // 300 is 2 * 128 + 44: the low group 44 gets the continuation bit and becomes AC, then 02
        // follows.
        yield return Row("int32 300: two bytes", () => new DIntMO { Key = 1, Value = 300 }, "08 01 10 AC 02");
        yield return Row("int64 -2: ten bytes", () => new CurrencieMO { Type = 1, Value = -2 }, "08 01 10 FE FF x8 01");
        yield return Row("int64 above 32 bits", () => new SCRefreshCurrency { Type = 2, Value = 3_000_000_000 }, "08 02 10 80 BC C1 96 0B");
        // A false that was set is still written as 08 00; only an unset field is left out.
        yield return Row("bool false present", () => new CSEquipWash { IsBag = false, Index = 3, AttributesIndex = 1 }, "08 00 10 03 18 01");
        yield return Row("empty string present", () => new CSLogin { Account = "a", Password = "" }, "0A 01 61 12 00");
        yield return Row("optional absent", () => new CSLogin { Account = "a" }, "0A 01 61");
        // The length 03 counts UTF-8 bytes, not characters.
        yield return Row("string as UTF-8", () => new CSClientGM { Cmd = "加" }, "0A 03 E5 8A A0");
        // An empty list leaves no trace in the bytes, so the reader cannot tell it from an absent
        // one.
        yield return Row("empty record list", () => new CSStrongGrid { GridIndex = 2, ItemsList = new List<DIntMO>() }, "08 02");
        yield return Row("record list in order", () => new CSwearEquip
        {
            ListList = new List<DIntMO> { new() { Key = 1, Value = 2 }, new() { Key = 3, Value = 4 } },
        }, "0A 04 08 01 10 02 0A 04 08 03 10 04");
        // Each value gets its own tag 10 on writing, although reading also takes the packed form.
        yield return Row("repeated int32 unpacked", () => new CSClientTaskEvent { Type = 1, ArgsList = new List<int> { 1, 2, 3 } },
            "08 01 10 01 10 02 10 03");
        yield return Row("field 2 only", () => new SCGetSecretBook
        {
            SecretBookList = new List<SecretBookMO> { new() { SecretBookID = 7 } },
        }, "12 02 08 07");
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Message_WritesExactBytes_AndReadsThemBack(string name, Func<MessageBase> build, string hex)
    {
        var message = build();
        // Passing the expected text through Hex and ToHex expands the repeat shorthand and evens
        // out the spacing before the comparison.
        Assert.True(Wire.ToHex(Wire.Hex(hex)) == Wire.WriteHex(message), name);
        Assert.Equal(Wire.Hex(hex).Length, message.SerializedSize);

        // Where MsgParser.Create has nothing for the id, the instance comes from the type's
        // parameterless constructor instead.
        var read = MsgParser.Create((int)message.MessageID) ?? (MessageBase)Activator.CreateInstance(message.GetType())!;
        read.MergeFrom(new CodedInputStream(Wire.Hex(hex)));
        Assert.Equal(Wire.ToHex(Wire.Hex(hex)), Wire.WriteHex(read));
    }

    [Fact]
    public void Negative_Values_ReadBackWhole()
    {
        Assert.Equal(-1, Wire.Parse<DIntMO>("08 FF x9 01").Key);
        Assert.Equal(-2L, Wire.Parse<CurrencieMO>("08 01 10 FE FF x8 01").Value);
        Assert.Equal(3_000_000_000L, Wire.Parse<SCRefreshCurrency>("08 02 10 80 BC C1 96 0B").Value);
    }

    [Fact]
    public void PresentEmptyString_ReadsPresent_AbsentReadsDefault()
    {
        var login = Wire.Parse<CSLogin>("0A 01 61 12 00");
        Assert.True(login.HasPassword);
        Assert.Equal("", login.Password);

        // An empty body is complete for SCLogin, so its fields read as defaults with their Has
        // flags false.
        var empty = Wire.Parse<SCLogin>("");
        Assert.False(empty.HasResultCode);
        Assert.Equal(0, empty.ResultCode);
        Assert.Equal("", empty.ResultReason);
        Assert.False(empty.HasResultReason);
    }

    [Fact]
    public void Bool_IsTrueForAnyNonZeroVarint()
    {
        // The shop record takes 0A 06 and six bytes; the closing 10 02 is IsServer with the value
        // 2.
        Assert.True(Wire.Parse<SCShopRefres>("0A 06 08 01 10 00 20 00 10 02").IsServer);
    }

    /// <summary>
    /// Tag 10 carries one value and tag 12 a packed run. In the last row the length 0B is 11 bytes:
    /// ten for -1 and one for 5.
    /// </summary>
    [Theory]
    [InlineData("08 01 10 01 10 02 10 03", new[] { 1, 2, 3 })]
    [InlineData("08 01 12 03 01 02 03", new[] { 1, 2, 3 })]
    [InlineData("08 01 10 01 12 02 02 03 10 04", new[] { 1, 2, 3, 4 })]
    [InlineData("08 01 12 00", new int[0])]
    [InlineData("08 01 12 0B FF FF FF FF FF FF FF FF FF 01 05", new[] { -1, 5 })]
    public void RepeatedInt32_ReadsPackedOrUnpacked_OccurrencesAppend(string hex, int[] expected)
    {
        var message = Wire.Parse<CSClientTaskEvent>(hex);
        // An empty packed run still creates the list, unlike an absent field, which leaves it
        // null.
        Assert.NotNull(message.ArgsList);
        Assert.Equal(expected, message.ArgsList);
    }

    [Fact]
    public void RepeatedInt32_PackedAndUnpackedInOneRecord_KeepReadOrder()
    {
        // DayLoginRewardList: field 14, tag 112 unpacked and 114 packed, beside the five required fields.
        var role = Wire.Parse<RolePartMO>("08 01 38 00 40 00 58 00 60 00 70 05 72 02 06 07 70 08");
        Assert.Equal(new[] { 5, 6, 7, 8 }, role.DayLoginRewardList);
    }

    [Fact]
    public void AbsentList_ReadsAsNoList_AndHelperGivesEmpty()
    {
        var message = Wire.Parse<CSClientTaskEvent>("08 01");
        Assert.Null(message.ArgsList);
        // OrEmpty can be called on the null list, which spares callers a check before looping.
        Assert.Empty(message.ArgsList.OrEmpty());

        // The required parts are present, some with length 00, and no list field occurs.
        var init = Wire.Parse<InitClientMO>("0A 0A 08 01 38 00 40 00 58 00 60 00 12 00 1A 00 2A 00 32 00");
        Assert.Null(init.MailList);
        Assert.Null(init.EquipList);
        Assert.Null(init.ShopList);
        Assert.Empty(init.ShopList.OrEmpty());
    }

    /// <summary>
    /// The first five rows use field numbers 9 to 13, which DIntMO does not know. In the group row
    /// the inner 10 02 would set Value if the group's content were read as the record's own fields.
    /// The last row gives field 2 as length-delimited, so it is skipped like an unknown one.
    /// </summary>
    [Theory]
    [InlineData("varint", "48 96 01")]
    [InlineData("fixed64", "51 01 02 03 04 05 06 07 08")]
    [InlineData("length-delimited", "5A 03 AA BB CC")]
    [InlineData("group with nested content", "63 08 01 6B 10 02 6C 64")]
    [InlineData("fixed32", "6D 01 02 03 04")]
    [InlineData("known number, other wire type", "12 01 07")]
    public void UnknownField_IsSkipped_AndKnownFieldsStillRead(string kind, string unknown)
    {
        // Key follows the unknown field, so it reads as 5 only if the skip consumed exactly the
        // right number of bytes.
        var record = Wire.Parse<DIntMO>(unknown + " 08 05");
        Assert.True(record.Key == 5, kind);
        Assert.False(record.HasValue, kind);
    }

    [Fact]
    public void FieldlessMessage_KeepsNothingOfItsBody()
    {
        // The body holds two well-formed fields, yet nothing of them is written out again.
        var refresh = Wire.Parse<SCDailyRefresh>("08 01 12 01 61");
        Assert.True(refresh.IsInitialized);
        Assert.Equal(0, refresh.SerializedSize);
        Assert.Equal("", Wire.WriteHex(refresh));
    }

    [Fact]
    public void LaterOccurrence_OverwritesScalar_AndReplacesRecord()
    {
        // The first shop record has type 1 and one ItemIdsList entry (1A 02 08 09), the second
        // type 2 and NextTiem 5; IsServer then comes as 1 and as 0. The null list at the end shows
        // that the second record replaces the first, where protobuf's usual rule would merge them.
        var refresh = Wire.Parse<SCShopRefres>("0A 0A 08 01 10 00 20 00 1A 02 08 09 0A 06 08 02 10 05 20 00 10 01 10 00");
        Assert.False(refresh.IsServer);
        Assert.Equal(2, refresh.Data!.ShopType);
        Assert.Equal(5, refresh.Data.NextTiem);
        Assert.Null(refresh.Data.ItemIdsList);
    }
}
