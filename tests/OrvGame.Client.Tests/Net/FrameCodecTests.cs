/*
 * Pins the wire format and its reader. A frame is a four-byte big-endian length that counts the
 * whole frame, a four-byte message id and the body. FrameCodec builds frames, and FrameReader cuts
 * a byte stream back into them, handing out id and body without the length field. The tests feed
 * it pieces cut at different places, through a callback, a sink or a blocking stream read, and
 * compare the result with Frames. The rest covers bad lengths, size limits, incomplete messages
 * and the split of ids into requests and others.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

public class FrameCodecTests
{
    // An empty body, a small one and one longer than any single receive of a socket read loop.
    private static readonly byte[][] Frames =
    {
        FrameCodec.Encode(MsgDef.CSCharacterQuery, ReadOnlySpan<byte>.Empty),
        FrameCodec.Encode(new CSLogin { Account = "帐号", Password = "pw" }),
        FrameCodec.Encode(MsgDef.SCBagAddItems, Enumerable.Range(0, 6000).Select(i => (byte)i).ToArray()),
    };

    /// <summary>
    /// Joined anew at each access, so loops over the cuts hold it in a local. The frames are 8, 20
    /// and 6008 bytes long, 6036 in all, and start at 0, 8 and 28.
    /// </summary>
    private static byte[] Stream => Frames.SelectMany(f => f).ToArray();

    /// <summary>
    /// What a reader gives for each frame: the id and the body, without the four length bytes.
    /// </summary>
    private static List<byte[]> Expected => Frames.Select(f => f[FrameCodec.MSG_LEN_BIT_COUNT..]).ToList();

    [Fact]
    public void StreamSplitAtEveryByte_GivesTheFramesAsSent()
    {
        byte[] bytes = Stream;
        // Both ends are included, so one of the two pieces is empty at the first and the last cut.
        for (int cut = 0; cut <= bytes.Length; cut++)
        {
            var reader = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
            var got = new List<byte[]>();
            reader.Feed(bytes.AsSpan(0, cut), got.Add);
            reader.Feed(bytes.AsSpan(cut), got.Add);
            Assert.True(SameFrames(Expected, got), "cut at " + cut);
            // A reader that still waited for bytes here would take the start of the next frame for
            // the rest of this one.
            Assert.False(reader.InsideFrame);
        }
    }

    /// <summary>
    /// The counts are compared first because Zip stops at the shorter list and would hide a missing
    /// or extra frame.
    /// </summary>
    private static bool SameFrames(List<byte[]> expected, List<byte[]> got) =>
        expected.Count == got.Count && expected.Zip(got).All(p => p.First.AsSpan().SequenceEqual(p.Second));

    /// <summary>What a sink is given, in order; a run must be the fed piece's own bytes, not a copy.</summary>
    private sealed class RecordingSink(List<string> calls) : FrameReader.IFrameSink
    {
        private byte[] piece = Array.Empty<byte>();

        public List<byte[]> Frames { get; } = new();

        public void Feed(FrameReader reader, byte[] bytes)
        {
            // Kept before feeding, as Run is called during Feed and compares its span with this
            // array.
            piece = bytes;
            reader.Feed(bytes, this);
        }

        public void Run(ReadOnlySpan<byte> frames)
        {
            Assert.True(frames.Overlaps(piece), "the run is not the piece's bytes");
            calls.Add("run");
            while (!frames.IsEmpty)
            {
                // The length counts its own four bytes, so it is also the step to the next frame:
                // for the empty frame it is 8, slice 4..8 is the id, and the run goes on at 8.
                int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(frames);
                Frames.Add(frames[FrameCodec.MSG_LEN_BIT_COUNT..length].ToArray());
                frames = frames[length..];
            }
        }

        public void Gathered(byte[] frame)
        {
            calls.Add("gathered");
            Frames.Add(frame);
        }
    }

    [Fact]
    public void Sink_TakesTheWholeFramesOfAPieceAsOneRun_AndOnlyAFrameAcrossTwoPiecesIsGathered()
    {
        byte[] bytes = Stream;
        var starts = Frames.Select((_, i) => Frames.Take(i).Sum(f => f.Length)).ToList();
        for (int cut = 0; cut <= bytes.Length; cut++)
        {
            var reader = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
            var calls = new List<string>();
            var sink = new RecordingSink(calls);
            sink.Feed(reader, bytes[..cut]);
            // A frame's end is the next one's start, and the last ends with the stream. A cut at 3
            // has no whole frame before it; a cut at 8 has the first.
            bool wholeBefore = starts.Skip(1).Append(bytes.Length).Any(end => end <= cut);
            Assert.Equal(wholeBefore ? new[] { "run" } : Array.Empty<string>(), calls);

            calls.Clear();
            sink.Feed(reader, bytes[cut..]);
            // A cut at 10 splits the second frame, so the second piece gives "gathered" and then
            // "run" for the third. A cut at 30 splits the last one and gives only "gathered"; a
            // cut at 8 or 28 splits none.
            bool inside = cut < bytes.Length && !starts.Contains(cut);
            bool wholeAfter = starts.Any(start => start >= cut);
            var expected = (inside ? new[] { "gathered" } : Array.Empty<string>()).Concat(wholeAfter ? new[] { "run" } : Array.Empty<string>());
            Assert.Equal(expected, calls);
            Assert.True(SameFrames(Expected, sink.Frames), "cut at " + cut);
        }
    }

    /// <summary>Writes each step of the cutting into the same list as the sink's calls.</summary>
    private sealed class RecordingTrace(List<string> steps) : FrameReader.ITrace
    {
        public void Head(ReadOnlySpan<byte> head, int contentLength) => steps.Add("head " + contentLength);

        public void Content(ReadOnlySpan<byte> piece, int missing) => steps.Add("content " + piece.Length + "/" + missing);
    }

    [Fact]
    public void WithATrace_WholeFramesStillComeAsOneRun_AndTheStepsOfAGatheredFrameAreTraced()
    {
        var steps = new List<string>();
        var reader = new FrameReader(FrameCodec.RECV_BUFFER_SIZE) { Trace = new RecordingTrace(steps) };
        var sink = new RecordingSink(steps);
        byte[] both = Frames[0].Concat(Frames[1]).ToArray();
        sink.Feed(reader, both);
        // Frames that arrive whole skip the trace: neither a head nor a content step is written
        // for them.
        Assert.Equal(new[] { "run" }, steps);

        // The second frame across three pieces: its length field in two, then its id and body.
        steps.Clear();
        // The content length leaves out the length field: 20 - 4 = 16. The three pieces then give
        // "head 16", "content 2/14" and "content 14/0".
        int second = Frames[1].Length - FrameCodec.MSG_LEN_BIT_COUNT;
        sink.Feed(reader, Frames[1][..2]);
        sink.Feed(reader, Frames[1][2..6]);
        sink.Feed(reader, Frames[1][6..]);
        Assert.Equal(new[] { "head " + second, "content 2/" + (second - 2), "content " + (second - 2) + "/0", "gathered" }, steps);
        // The sink holds the two frames of the run and then the second frame again, gathered.
        Assert.True(SameFrames(Expected.Take(2).Append(Expected[1]).ToList(), sink.Frames));
    }

    [Fact]
    public void StreamOneByteAtATime_AndAllInOnePiece_GiveTheSameFrames()
    {
        var reader = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
        var got = new List<byte[]>();
        foreach (byte b in Stream)
            reader.Feed(new[] { b }, got.Add);
        // The same reader takes the stream a second time, which also shows that it is ready for a
        // new frame after the last byte.
        reader.Feed(Stream, got.Add);
        Assert.Equal(Expected.Concat(Expected), got);
    }

    [Fact]
    public void FrameOfTheLimit_IsTaken()
    {
        var reader = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
        var got = new List<byte[]>();
        // Body and eight header bytes together are exactly the limit, so the limit counts the
        // whole frame; what comes out is shorter by the length field.
        reader.Feed(FrameCodec.Encode(7, new byte[FrameCodec.RECV_BUFFER_SIZE - FrameCodec.MSG_HEAD_BIT_COUNT]), got.Add);
        Assert.Equal(FrameCodec.RECV_BUFFER_SIZE - FrameCodec.MSG_LEN_BIT_COUNT, Assert.Single(got).Length);
        Assert.Equal(7, FrameCodec.ReadId(got[0]));
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(4u)]
    [InlineData(7u)]
    [InlineData(FrameCodec.RECV_BUFFER_SIZE + 1u)]
    [InlineData(uint.MaxValue)]
    public void BadLength_FailsNowAndAfter_AndNoFrameComesOut(uint length)
    {
        var reader = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
        var got = new List<byte[]>();
        var bad = new byte[12];
        // The first three lengths are below the eight bytes of a header, the others above the
        // limit. The largest one is written as -1, yet the message tells it unsigned, as
        // 4294967295.
        FrameCodec.WriteHeader(bad, unchecked((int)length), MsgDef.SCLogin);
        // A good frame ahead of the bad one still comes out.
        byte[] bytes = Frames[0].Concat(bad).ToArray();

        var e = Assert.Throws<InvalidDataException>(() => reader.Feed(bytes, got.Add));
        Assert.Equal("bad frame length " + length, e.Message);
        Assert.Single(got);
        // After a bad length the reader can't know where the next frame begins, so it goes on
        // refusing even a good one.
        Assert.Throws<InvalidDataException>(() => reader.Feed(Frames[0], got.Add));
        Assert.Single(got);
    }

    [Fact]
    public void LimitIsTheReadersOwn()
    {
        var reader = new FrameReader(FrameCodec.SEND_BUFFER_SIZE);
        var e = Assert.Throws<InvalidDataException>(() =>
            reader.Feed(FrameCodec.Encode(7, new byte[FrameCodec.SEND_BUFFER_SIZE]), _ => { }));
        // The limit is the one given to the constructor. The eight header bytes put this frame
        // over it.
        Assert.Equal("bad frame length " + (FrameCodec.SEND_BUFFER_SIZE + 8), e.Message);
    }

    public static TheoryData<string, int> StreamEnds => new()
    {
        { "between frames", Stream.Length },
        { "inside a length field", Frames[0].Length + 2 },
        { "between the length field and the id", Frames[0].Length + 4 },
        { "inside a body", Stream.Length - 1 },
    };

    [Theory]
    [MemberData(nameof(StreamEnds))]
    public void BlockingRead_TellsACleanEndFromAnEndInsideAFrame(string where, int length)
    {
        // Read gives null when the stream ends between two frames and throws when it ends inside
        // one, so a cut connection is not taken for a normal close.
        var reader = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
        using var input = new MemoryStream(Stream, 0, length);
        var got = new List<byte[]>();
        bool clean = length == Stream.Length;
        if (clean)
        {
            while (reader.Read(input) is { } frame)
                got.Add(frame);
            Assert.Equal(Expected, got);
        }
        else
        {
            Assert.Throws<EndOfStreamException>(() =>
            {
                while (reader.Read(input) is { } frame)
                    got.Add(frame);
            });
            // Whole frames ahead of the break may have come out, but not all three.
            Assert.True(got.Count < Frames.Length, where);
        }
    }

    [Fact]
    public void EmptyRequest_IsTheEightByteFrame()
    {
        var buffer = new byte[FrameCodec.SEND_BUFFER_SIZE];
        Assert.Equal(8, FrameCodec.Write(new CSClickSign(), buffer));
        // The length 8 and the id 0x0DB5, which is 3509, both big-endian, with nothing after them.
        Assert.Equal(new byte[] { 0, 0, 0, 8, 0, 0, 0x0D, 0xB5 }, buffer[..8]);
    }

    [Fact]
    public void SendBuffer_TakesBodiesUpTo65520Bytes()
    {
        var buffer = new byte[FrameCodec.SEND_BUFFER_SIZE];
        // Tag, three length bytes and the text; then the empty password's tag and length.
        var largest = new CSLogin { Account = new string('a', 65514), Password = "" };
        Assert.Equal(65520, largest.ToByteArray().Length);
        Assert.Equal(65528, FrameCodec.Write(largest, buffer));
        Assert.Equal(FrameCodec.Encode(largest), buffer[..65528]);

        var tooLarge = new CSLogin { Account = new string('a', 65515), Password = "" };
        var e = Assert.Throws<InvalidOperationException>(() => FrameCodec.Write(tooLarge, buffer));
        Assert.Equal("TcpClient send buffer is too small", e.Message);
    }

    [Fact]
    public void IncompleteMessage_IsRefusedBeforeAFrameIsBuilt()
    {
        // Account is not set here. Both ways of building a frame refuse such a message, whether
        // they make their own array or fill a given one.
        Assert.Throws<UninitializedMessageException>(() => FrameCodec.Encode(new CSLogin { Password = "pw" }));
        Assert.Throws<UninitializedMessageException>(() => FrameCodec.Write(new CSLogin(), new byte[64]));
    }

    [Fact]
    public void Requests_AreTheClientsMessages_ByIdAlone()
    {
        var ids = typeof(MsgDef).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (f.Name, Id: (int)f.GetValue(null)!)).ToList();
        // Guards the check below, which would pass on an empty list. The number has to follow when
        // an id is added or removed.
        Assert.Equal(90, ids.Count);
        Assert.All(ids, m => Assert.Equal(m.Name.StartsWith("CS", StringComparison.Ordinal), MsgKind.IsRequest(m.Id)));
    }
}
