/*
 * Exercises the cached SerializedSize of messages. Each test reads the size first so that it is
 * cached, then changes a field, a list or a nested record and checks the new size or bytes. The
 * nested cases matter most, because a record's length prefix is written before its content and a
 * stale size would spoil the rest of the message.
 */
using System.Collections.Generic;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Protocol;

/// <summary>A message changed after its size was read still writes correct lengths.</summary>
public class SizeCacheTests
{
    [Fact]
    public void Setter_ClearsTheCachedSize()
    {
        var record = new DIntMO { Key = 1 };
        // Tag and value take one byte each. Key 300 needs a two-byte varint, giving 3; Value -1
        // adds a tag and a ten-byte varint, giving 14.
        Assert.Equal(2, record.SerializedSize);
        record.Key = 300;
        Assert.Equal(3, record.SerializedSize);
        record.Value = -1;
        Assert.Equal(14, record.SerializedSize);
    }

    [Fact]
    public void ListReplaced_AfterSizeRead_CountsTheNewList()
    {
        var request = new CSClientTaskEvent { Type = 1 };
        Assert.Equal(2, request.SerializedSize);
        request.ArgsList = new List<int> { 7 };
        // The one item adds its own tag and the value 7: 2 + 2 = 4.
        Assert.Equal(4, request.SerializedSize);
    }

    [Fact]
    public void NestedRecordChanged_AfterSizesRead_StillWritesCorrectLengths()
    {
        var pair = new DIntMO { Key = 1 };
        var wear = new CSwearEquip { ListList = new List<DIntMO> { pair } };
        Assert.Equal(4, wear.SerializedSize);

        // Neither change goes through a setter of wear, so its cached size of 4 must not be used
        // when writing.
        pair.Value = 1000;
        wear.ListList.Add(new DIntMO { Key = 2 });

        var bytes = wear.ToByteArray();
        // 1000 is E8 07 as a varint, so the first record grows from 2 to 5 bytes; the added second
        // one has 2.
        Assert.Equal("0A 05 08 01 10 E8 07 0A 02 08 02", Wire.ToHex(bytes));
        Assert.Equal(bytes.Length, wear.SerializedSize);
        var read = Wire.Parse<CSwearEquip>(bytes);
        Assert.Equal(1000, read.ListList![0].Value);
        Assert.Equal(2, read.ListList[1].Key);
    }

    [Fact]
    public void DeepRecordChanged_AfterSizesRead_StillWritesCorrectLengths()
    {
        var stack = new BagItemMO { ItemId = 1, Num = 1, DisableTime = 0, Index = 0, HasRedPoint = false };
        var init = new SCInitClient
        {
            Data = new InitClientMO
            {
                Role = new RolePartMO { PlayerId = 1, Portrait = 0, BagOpenNum = 0, SignNum = 0, IsDaySign = false },
                Bag = new BagPartMO { TemListList = new List<BagItemMO> { stack } },
                System = new SystemPartMO(),
                Quest = new QuestPartMO(),
                Achievement = new AchievementPartMO(),
            },
        };
        int before = init.SerializedSize;
        // The change is made four levels below the message, on the stack alone.
        stack.BaseAttributesList = new List<DIntMO> { new() { Key = 5, Value = 6 } };

        var read = Wire.Parse<SCInitClient>(init.ToByteArray());
        Assert.Equal(6, read.Data!.Bag!.TemListList![0].BaseAttributesList![0].Value);
        // The new record is 08 05 10 06, four bytes, plus its tag and length: six. The lengths
        // around it keep their own size.
        Assert.Equal(before + 6, init.SerializedSize);
    }
}
