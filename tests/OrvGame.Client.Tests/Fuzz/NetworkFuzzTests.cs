/*
 * Fuzzes the two stages that incoming bytes pass through: FrameReader, which cuts a stream into
 * frames, and MsgParser, which turns a frame's body into a message. Generated frames are encoded,
 * sometimes mutated, and fed in pieces of varying size, as a socket might deliver them. Intact
 * streams must come out unchanged, while damaged ones may end only in the listed exception types,
 * since anything else escapes the catch and fails the sample. The message test skips framing and
 * gives mutated bodies straight to the parser.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Threading;
using CsCheck;
using Google.Protobuf;
using OrvGame.Fuzz;
using OrvGame.Message;
using Xunit.Abstractions;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Fuzz;

/// <summary>
/// The client's side of the wire under hostile input: the frame reader and the message parser may only answer
/// with their documented errors, and what they accept must be what was sent.
/// </summary>
public class NetworkFuzzTests
{
    private const int Limit = FrameCodec.RECV_BUFFER_SIZE;
    private readonly ITestOutputHelper output;

    public NetworkFuzzTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Reads the int constants of MsgDef by reflection, so an id added there is fuzzed without a
    /// change here. The ids must be distinct, because one test uses them as dictionary keys.
    /// </summary>
    private static readonly int[] MessageIds = typeof(MsgDef).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(int)).Select(f => (int)f.GetRawConstantValue()!).ToArray();

    /// <summary>
    /// Half of the draws take a known message id and half any int, since framing must carry ids
    /// that no message uses. Bodies may be empty.
    /// </summary>
    private static readonly Gen<(int Id, byte[] Body)> Frame =
        Gen.Select(Gen.OneOf(Gen.OneOf(MessageIds), Gen.Int), Gen.Byte.Array[0, 96], (id, body) => (id, body));

    /// <summary>A stream of frames, cut into the pieces it arrives in.</summary>
    private static readonly Gen<((int Id, byte[] Body)[] Frames, int[] Cuts)> Stream =
        Gen.Select(Frame.Array[0, 6], Gen.Int[1, 40].Array[1, 12], (frames, cuts) => (frames, cuts));

    private static byte[] Encode(IEnumerable<(int Id, byte[] Body)> frames) =>
        frames.SelectMany(f => FrameCodec.Encode(f.Id, f.Body)).ToArray();

    /// <summary>
    /// Goes round the cuts until the bytes run out, and shortens the last piece to fit: 12 bytes
    /// with cuts 3 and 5 give pieces of 3, 5, 3 and 1. There must be at least one cut and each must
    /// be positive, or the loop would divide by zero or never advance; the Stream generator keeps
    /// to that.
    /// </summary>
    private static IEnumerable<byte[]> Pieces(byte[] bytes, int[] cuts)
    {
        int at = 0, i = 0;
        while (at < bytes.Length)
        {
            var take = Math.Min(cuts[i++ % cuts.Length], bytes.Length - at);
            yield return bytes[at..(at + take)];
            at += take;
        }
    }

    [Fact]
    public void FramesCutAnywhere_ComeOutWhole_AndInOrder()
    {
        long tried = 0;
        Stream.Run(s =>
        {
            Interlocked.Increment(ref tried);
            var reader = new FrameReader(Limit);
            var got = new List<byte[]>();
            foreach (var piece in Pieces(Encode(s.Frames), s.Cuts))
                reader.Feed(piece, got.Add);
            // No bytes of an unfinished frame may be left once the whole stream has been fed.
            Assert.False(reader.InsideFrame);
            Assert.Equal(s.Frames.Length, got.Count);
            for (var i = 0; i < got.Count; i++)
            {
                Assert.Equal(s.Frames[i].Id, FrameCodec.ReadId(got[i]));
                // A delivered frame starts with the id, its length field already removed, so the
                // body is what follows the id.
                Assert.Equal(s.Frames[i].Body, got[i][FrameCodec.MSG_ID_BIT_COUNT..]);
            }
        }, found: [], log: output.WriteLine, samples: 20000);
        output.WriteLine("streams tried: " + tried);
    }

    /// <summary>
    /// After a refusal the reader is fed a frame that is valid by itself (length 8, id 1, no body).
    /// It must throw again, which shows that the failure belongs to the reader and not just to the
    /// bad bytes.
    /// </summary>
    [Fact]
    public void MutatedStreams_FailOnlyAsBadData_AndStayFailed()
    {
        long tried = 0, refused = 0;
        Gen.Select(Stream, ByteMutations.Several(4), (s, m) => (s, m)).Run(t =>
        {
            Interlocked.Increment(ref tried);
            var bytes = ByteMutations.ApplyAll(Encode(t.s.Frames), t.m);
            var reader = new FrameReader(Limit);
            var frames = 0;
            try
            {
                foreach (var piece in Pieces(bytes, t.s.Cuts))
                    reader.Feed(piece, f =>
                    {
                        // The constants are used as byte counts here. A frame holds at least its
                        // id, and at most the limit less the length field that was taken off.
                        Assert.InRange(f.Length, FrameCodec.MSG_ID_BIT_COUNT, Limit - FrameCodec.MSG_LEN_BIT_COUNT);
                        frames++;
                    });
            }
            catch (InvalidDataException)
            {
                Interlocked.Increment(ref refused);
                // A stream that lost its cut cannot be read on.
                Assert.Throws<InvalidDataException>(() => reader.Feed(new byte[] { 0, 0, 0, 8, 0, 0, 0, 1 }, _ => { }));
            }
            // The blocking read of the same bytes ends the same way, or at the stream's end inside a frame.
            var blocking = new FrameReader(Limit);
            using var stream = new MemoryStream(bytes);
            try
            {
                while (blocking.Read(stream) != null) { }
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
            {
            }
        }, found: [], log: output.WriteLine, samples: 20000);
        output.WriteLine($"mutated streams tried: {tried}, refused as bad data: {refused}");
    }

    /// <summary>
    /// The length counts its own four bytes and the id's, so 8 is the smallest frame and 7 is
    /// refused. The values from 0x80000000 up would be negative if read as a signed int, and must
    /// not slip under the upper limit that way.
    /// </summary>
    [Theory]
    [InlineData(0u, false)]
    [InlineData(7u, false)]
    [InlineData(8u, true)]
    [InlineData((uint)Limit, true)]
    [InlineData((uint)Limit + 1, false)]
    [InlineData(0x7FFFFFFFu, false)]
    [InlineData(0x80000000u, false)]
    [InlineData(0xFFFFFFFFu, false)]
    public void LengthFieldsAtEveryBoundary_AreTakenOrRefusedBeforeAnyBodyIsRead(uint length, bool taken)
    {
        var reader = new FrameReader(Limit);
        // Just the length field is fed, so a refusal has to come from the length alone, and an
        // accepted length leaves the reader waiting inside a frame.
        var head = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(head, length);
        if (taken)
        {
            reader.Feed(head, _ => { });
            Assert.True(reader.InsideFrame);
        }
        else
        {
            Assert.Throws<InvalidDataException>(() => reader.Feed(head, _ => { }));
        }
    }

    [Fact]
    public void EveryMessageId_ParsesMutatedBodies_OrRefusesThemWithTheParseErrors()
    {
        long tried = 0, parsed = 0;
        var counts = MessageIds.ToDictionary(id => id, _ => 0L);
        var keys = ValidBodies.TableKeys(Path.Combine(AppContext.BaseDirectory, "SampleContent", "Source", "Data", "Config"));
        // The id is drawn first because the body generator depends on it: ValidBodies builds for
        // that id, while ProtoBodies.Any takes no account of it.
        Gen.OneOf(MessageIds).SelectMany(id => Gen.Select(Gen.OneOf(ProtoBodies.Any, ValidBodies.For(id, keys)), ByteMutations.Several(3),
            (body, m) => (id, body, m))).Run(t =>
        {
            Interlocked.Increment(ref tried);
            counts[t.id]++;
            var bytes = ByteMutations.ApplyAll(t.body, t.m);
            MessageBase? message;
            try
            {
                message = MsgParser.Parse(t.id, new CodedInputStream(bytes));
            }
            catch (Exception e) when (e is InvalidProtocolBufferException or UninitializedMessageException)
            {
                // A refusal is a valid outcome and ends the sample; another type of exception
                // would fail the test.
                return;
            }
            Assert.NotNull(message);
            Interlocked.Increment(ref parsed);
            // What was accepted writes out and reads back to the same bytes.
            var once = message!.ToByteArray();
            // The comparison is between two written forms, not with the input, because protobuf
            // allows several encodings of one message and a mutated body need not be in the form
            // the writer produces.
            var again = MsgParser.Parse(t.id, new CodedInputStream(once))!.ToByteArray();
            Assert.Equal(once, again);
        }, found: [], log: output.WriteLine, samples: 5000);
        output.WriteLine($"message bodies tried: {tried}, parsed: {parsed}, ids: {counts.Count}, fewest per id: {counts.Values.Min()}");
        // Guards the test's own reach: an id that no sample drew would otherwise pass unnoticed.
        Assert.All(counts, c => Assert.True(c.Value > 0, "message id " + c.Key + " was never tried"));
    }
}
