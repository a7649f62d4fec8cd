/*
 * Tests the generated message classes against the schema file they are described by. The schema is
 * parsed once and supplies the message names that drive the theories. For each name, Fill builds a
 * message by reflection with its fields set, CheckWire walks the written bytes with the protobuf
 * library's reader, and AssertSame compares the message that was read back. Fill, CheckWire and
 * AssertSame call themselves for nested records. Further tests pin the message counts and tie the
 * ids in MsgDef to those in the schema.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using Google.Protobuf;
using OrvGame.Codegen.Messages;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Protocol;

/// <summary>
/// Every class of the schema, every field set, written, checked on the wire against the schema (field numbers,
/// wire types, values), read back and compared.
/// </summary>
public class SchemaRoundTripTests
{
    /// <summary>
    /// Parsed on first use and then shared by the tests. The path starts from the repository root,
    /// searched for from the test's output folder, so the working directory does not matter.
    /// </summary>
    private static readonly Lazy<Schema> LoadedSchema = new(() => Schema.Parse(File.ReadAllText(
        Path.Combine(MessageGenerator.FindRoot(AppContext.BaseDirectory), MessageGenerator.SchemaPath))));

    private static Schema Schema => LoadedSchema.Value;

    /// <summary>
    /// Hands out names instead of definitions, so a test case is identified by a plain string; the
    /// tests look the definition up again with Schema[name].
    /// </summary>
    public static IEnumerable<object[]> Messages() => Schema.Messages.Select(m => new object[] { m.Name });

    [Fact]
    public void Schema_HasTheWholeProtocol()
    {
        Assert.Equal(113, Schema.Messages.Count);
        Assert.Equal(39, Schema.Messages.Count(m => m.Name.StartsWith("CS", StringComparison.Ordinal)));
        Assert.Equal(51, Schema.Messages.Count(m => m.Name.StartsWith("SC", StringComparison.Ordinal)));
        // The three groups cover the schema: 39 + 51 + 23 = 113. A message with another prefix or
        // suffix would break the total.
        Assert.Equal(23, Schema.Messages.Count(m => m.IsRecord && m.Name.EndsWith("MO", StringComparison.Ordinal)));
        // Requests have odd ids and responses even ones, except for the two responses named below.
        var oddResponses = Schema.Messages.Where(m => m.Name.StartsWith("SC", StringComparison.Ordinal) && m.Id % 2 == 1);
        Assert.Equal(new[] { "SCQuestFailed", "SCRefreshDayLogin" }, oddResponses.Select(m => m.Name).Order());
        Assert.All(Schema.Messages.Where(m => m.Name.StartsWith("CS", StringComparison.Ordinal)), m => Assert.Equal(1, m.Id % 2));
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void Message_RoundTripsWithEveryFieldSet(string name)
    {
        var def = Schema[name];
        var message = Fill(def, 1);
        var bytes = message.ToByteArray();
        Assert.Equal(bytes.Length, message.SerializedSize);
        // The direct writer and the one that goes through the library's stream must give identical
        // bytes.
        Assert.Equal(bytes, Wire.LibraryBytes(message));

        CheckWire(def, message, bytes);

        // A record has no message id, so it is created from its type. The others go through
        // MsgParser, which also proves that their id leads to the right class.
        var read = def.IsRecord
            ? (MessageBase)Activator.CreateInstance(message.GetType())!
            : MsgParser.Create(def.Id!.Value)!;
        Assert.IsType(message.GetType(), read);
        read.MergeFrom(new CodedInputStream(bytes));
        AssertSame(def, message, read);
        Assert.Equal(bytes, read.ToByteArray());
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void MessageId_MatchesSchemaAndMsgDef(string name)
    {
        var def = Schema[name];
        var message = New(def);
        // A record reports 0 as its id and has no constant in MsgDef.
        Assert.Equal((uint)(def.Id ?? 0), message.MessageID);
        var constant = typeof(MsgDef).GetField(name, BindingFlags.Public | BindingFlags.Static);
        if (def.IsRecord)
            Assert.Null(constant);
        else
            Assert.Equal(def.Id, (int)constant!.GetRawConstantValue()!);
    }

    [Fact]
    public void MsgDef_HoldsOnlyTheSchemasIds()
    {
        var constants = typeof(MsgDef).GetFields(BindingFlags.Public | BindingFlags.Static);
        // 39 requests and 51 responses make 90. Together with the id check below, this shows that
        // no constant is left over.
        Assert.Equal(90, constants.Length);
        Assert.All(constants, c => Assert.Equal(Schema[c.Name].Id, (int)c.GetRawConstantValue()!));
    }

    /// <summary>
    /// With true as its second argument GetType throws when the class is missing, so a schema entry
    /// without its class fails here by name.
    /// </summary>
    private static MessageBase New(MessageDef def) =>
        (MessageBase)Activator.CreateInstance(typeof(MessageBase).Assembly.GetType("OrvGame.Message." + def.Name, true)!)!;

    /// <summary>Sets every field: negative ints (ten-byte varints), 64-bit values, true, non-ASCII text, lists of two.</summary>
    private static MessageBase Fill(MessageDef def, int seed)
    {
        var message = New(def);
        foreach (var field in def.Fields)
        {
            var property = message.GetType().GetProperty(field.Property)!;
            object value;
            if (field.IsRepeated)
            {
                var list = (IList)Activator.CreateInstance(property.PropertyType)!;
                // List items get the seeds 10 and 11 for seed 1. Their different values reveal a
                // swapped order. CheckWire expects exactly these two occurrences.
                for (int k = 0; k < 2; k++)
                    list.Add(Sample(field, seed * 10 + k));
                value = list;
            }
            else
            {
                value = Sample(field, seed);
            }
            property.SetValue(message, value);
        }
        return message;
    }

    /// <summary>
    /// The value depends on field number and seed, so mixed-up fields show. For field 2, seed 1
    /// gives -2001 and seed 2 gives 2002. A record is filled with seed + 1; this ends only because
    /// no record of the schema contains itself, directly or through others.
    /// </summary>
    private static object Sample(FieldDef field, int seed) => field.Type switch
    {
        "int32" => seed % 2 == 0 ? field.Number * 1000 + seed : -(field.Number * 1000 + seed),
        "int64" => -(1L << 40) - field.Number * 100 - seed,
        "bool" => true,
        "string" => $"字段{field.Number}-{seed}",
        _ => Fill(Schema[field.Type], seed + 1),
    };

    /// <summary>Walks the bytes with the library's reader and checks each occurrence against the schema.</summary>
    private static void CheckWire(MessageDef def, MessageBase expected, byte[] bytes)
    {
        var input = new CodedInputStream(bytes);
        var seen = new Dictionary<int, int>();
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var field = def.Fields.SingleOrDefault(f => f.Number == number);
            Assert.True(field != null, $"{def.Name}: field number {number} is not in the schema");
            // A repeated number must come as one varint per item: a packed list would be
            // length-delimited and fail here.
            var wireType = field.Type is "int32" or "int64" or "bool" ? WireFormat.WireType.Varint : WireFormat.WireType.LengthDelimited;
            Assert.True(wireType == WireFormat.GetTagWireType(tag), $"{def.Name}.{field.Property}: wire type");

            // Counts how often the number has appeared so far, which is also the index of the list
            // item that must come next.
            int occurrence = seen.GetValueOrDefault(number);
            seen[number] = occurrence + 1;
            object? value = expected.GetType().GetProperty(field.Property)!.GetValue(expected);
            if (field.IsRepeated)
                value = ((IList)value!)[occurrence];
            else
                Assert.True(occurrence == 0, $"{def.Name}.{field.Property}: written twice");

            switch (field.Type)
            {
                case "int32": Assert.Equal(value, input.ReadInt32()); break;
                case "int64": Assert.Equal(value, input.ReadInt64()); break;
                case "bool": Assert.Equal(value, input.ReadBool()); break;
                case "string": Assert.Equal(value, input.ReadString()); break;
                // ReadBytes takes the length prefix and exactly that many bytes, so the nested
                // walk ends where the record ends.
                default: CheckWire(Schema[field.Type], (MessageBase)value!, input.ReadBytes().ToByteArray()); break;
            }
        }
        // The loop above sees only what was written; this one finds fields that were left out.
        foreach (var field in def.Fields)
        {
            Assert.True(seen.GetValueOrDefault(field.Number) == (field.IsRepeated ? 2 : 1),
                $"{def.Name}.{field.Property}: occurrences");
        }
    }

    private static void AssertSame(MessageDef def, MessageBase expected, MessageBase actual)
    {
        foreach (var field in def.Fields)
        {
            var type = expected.GetType();
            object? want = type.GetProperty(field.Property)!.GetValue(expected);
            object? got = type.GetProperty(field.Property)!.GetValue(actual);
            // Presence is checked apart from the value, since a field read as absent could still
            // return an equal default. Lists have no such check.
            if (!field.IsRepeated)
                Assert.True((bool)type.GetProperty(field.HasProperty)!.GetValue(actual)!, $"{def.Name}.{field.HasProperty}");
            if (!field.IsRecord)
            {
                Assert.Equal(want, got);
                continue;
            }
            // A single record is wrapped in a list of one, so that both shapes go through the same
            // loop.
            var wants = field.IsRepeated ? ((IList)want!).Cast<MessageBase>().ToList() : new List<MessageBase> { (MessageBase)want! };
            var gots = field.IsRepeated ? ((IList)got!).Cast<MessageBase>().ToList() : new List<MessageBase> { (MessageBase)got! };
            Assert.Equal(wants.Count, gots.Count);
            for (int i = 0; i < wants.Count; i++)
                AssertSame(Schema[field.Type], wants[i], gots[i]);
        }
    }
}
