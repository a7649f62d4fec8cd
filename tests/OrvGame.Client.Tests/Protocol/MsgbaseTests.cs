/*
 * Checks that MsgbaseWriter and MsgbaseReader agree on field numbers and values for each kind of
 * value they are given here. One test chains Append calls, passes the bytes to a reader and reads
 * the fields back by number; the other checks when the writer's base creates its extension store.
 */
using Utils;

namespace OrvGame.Client.Tests.Protocol;

public class MsgbaseTests
{
    [Fact]
    public void Writer_AndReader_AgreeOnEveryKind()
    {
        var inner = new MsgbaseWriter(0).Append(1, "内");
        var writer = new MsgbaseWriter(77)
            .Append(1, "文本").Append(2, -5).Append(3, -(1L << 40)).Append(4, true)
            .Append(5, 1.5f).Append(6, -2.25).Append(7, inner)
            .Append(8, new[] { 1, 2, 3 }).Append(9, new[] { "a", "b" });
        Assert.Equal(77, writer._msgid);

        var reader = new MsgbaseReader(77, writer.ToByteArray());
        Assert.Equal("文本", reader.ReadString(1));
        Assert.Equal(-5, reader.ReadInt(2));
        // -(1L << 40) does not fit in 32 bits, so a reader that cut the value to an int would fail
        // here.
        Assert.Equal(-(1L << 40), reader.ReadLong(3));
        Assert.True(reader.ReadBool(4));
        Assert.Equal(1.5f, reader.ReadFloat(5));
        Assert.Equal(-2.25, reader.ReadDouble(6));
        Assert.Equal("内", reader.ReadMessage(7)!.ReadString(1));
        Assert.Equal(new[] { 1, 2, 3 }, reader.ReadInts(8));
        Assert.Equal(new[] { "a", "b" }, reader.ReadStrings(9));
        // Field 10 was not written: Has tells that apart from a written zero, while ReadInt gives
        // 0 for both.
        Assert.False(reader.Has(10));
        Assert.Equal(0, reader.ReadInt(10));
        // Another wire type than the kind asked for reads as its default.
        Assert.Equal(0f, reader.ReadFloat(2));
    }

    [Fact]
    public void Base_MakesItsStoreOnlyWhenAsked()
    {
        var writer = new MsgbaseWriter(1);
        Assert.Null(writer.GetExtensionObject(false));
        Assert.Empty(writer.ToByteArray());
        // Arguments are evaluated from left to right, so the call with true makes the store and
        // the call with false must then return that same object.
        Assert.Same(writer.GetExtensionObject(true), writer.GetExtensionObject(false));
    }
}
