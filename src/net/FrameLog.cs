using System;
using System.Globalization;
using Engine;

namespace Zorvane.Net
{
    /// <summary>
    /// The log lines written for every frame received. A burst brings thousands of frames, so the lines of one
    /// receive are gathered into a few log writes of many lines each (the log shows the same lines) rather than one
    /// write each; each line is formatted straight into the gathering buffer (numbers as plain invariant digits, the
    /// time as the clock's second, formatted once a second). A burst is mostly the same push again and again, so the
    /// lines of a frame like the one before it (the same id and length, in the same second) are copied from that
    /// one's, not formatted again.
    /// They go to the platform's log past the client's switches (<see cref="Logman.PlatformLog"/>). The time comes
    /// from the one clock given, read by <see cref="ReadClock"/>.
    /// </summary>
    public sealed class FrameLog
    {
        private readonly IWallClock clock;
        // The second last read and its text: a new text only when the second changes, which the copies key on.
        private long second = long.MinValue;
        private string now = "";

        public FrameLog(IWallClock clock) => this.clock = clock ?? throw new ArgumentNullException(nameof(clock));

        /// <summary>
        /// Reads the clock: the local time as the lines show it (to the second, invariant culture). The same text
        /// object within one second, so that a line like the one before it in the same second can be copied.
        /// </summary>
        public string ReadClock()
        {
            var time = clock.LocalNow;
            long at = time.Ticks / TimeSpan.TicksPerSecond;
            if (at != second)
            {
                second = at;
                now = time.ToString(CultureInfo.InvariantCulture);
            }
            return now;
        }

        // About this many characters go into one write: small enough to stay a young object.
        private const int WriteAt = 8192;
        // Room for the longest line behind the write mark.
        private const int LineRoom = 256;
        private const string TakenHead = "DispatchQueue Update 接受服务器消息:Id = ";
        private const string QueuedHead = "DispatchQueue 接受服务器消息:Id = ";

        private readonly char[] lines = new char[WriteAt + LineRoom];
        private int length;
        // The last whole frame's lines in the buffer, while they are there (start -1 when not): their key and place.
        private int wholeStart = -1;
        private int wholeEnd;
        private int wholeLength;
        private int wholeId;
        private string? wholeAt;
        // The last taken line, at the buffer's start while nothing was put after it (end 0 when not), and its key.
        private int takenEnd;
        private int takenId;
        private int takenLength;
        private string? takenAt;

        /// <summary>A length field read: the frame's bytes after it (id and body).</summary>
        public void Length(int contentLength)
        {
            Line();
            Put("消息长度:");
            Put(contentLength);
        }

        /// <summary>A piece of a frame taken: its bytes, the first four as an int (the id in a first piece), the bytes still missing.</summary>
        public void Content(int received, int id, int missing)
        {
            Line();
            Put("读取消息内容长度=:");
            Put(received);
            Put("/");
            Put(missing);
            Put(",消息Id = ");
            Put(id);
        }

        /// <summary>A whole frame handed on by the reader.</summary>
        public void Dispatched(int id)
        {
            Line();
            Put("PacketReader DispatchEvent Id = ");
            Put(id);
        }

        /// <summary>
        /// The lines of a frame that lay whole in one receive, as <see cref="Length"/>, <see cref="Content"/> (one
        /// piece, nothing missing) and <see cref="Dispatched"/> write them one after the other; with a time, followed by
        /// its <see cref="Queued"/> line (its length there is the same: id and body).
        /// </summary>
        public void WholeFrame(int contentLength, int id, string? queuedAt = null)
        {
            Line();
            if (wholeStart >= 0 && contentLength == wholeLength && id == wholeId && ReferenceEquals(queuedAt, wholeAt))
            {
                int size = wholeEnd - wholeStart;
                lines.AsSpan(wholeStart, size).CopyTo(lines.AsSpan(length));
                wholeStart = length;
                length += size;
                wholeEnd = length;
                return;
            }
            wholeStart = length;
            (wholeLength, wholeId, wholeAt) = (contentLength, id, queuedAt);
            WholeFrameText(contentLength, id, queuedAt);
            wholeEnd = length;
        }

        private void WholeFrameText(int contentLength, int id, string? queuedAt)
        {
            Span<char> digits = stackalloc char[2 * MaxDigits];
            var lengthText = digits.Slice(0, Format(contentLength, digits));
            var idText = digits.Slice(MaxDigits, Format(id, digits.Slice(MaxDigits)));
            Put("消息长度:");
            Put(lengthText);
            Put("\n读取消息内容长度=:");
            Put(lengthText);
            Put("/0,消息Id = ");
            Put(idText);
            Put("\nPacketReader DispatchEvent Id = ");
            Put(idText);
            if (queuedAt == null)
                return;
            lines[length++] = '\n';
            QueuedLine(idText, lengthText, queuedAt);
        }

        /// <summary>
        /// A frame put on the receive queue: its id, its length (id and body) and the local time given, the time of
        /// its arrival (one reading serves every frame of a receive).
        /// </summary>
        public void Queued(int id, int length, string time)
        {
            Line();
            Span<char> digits = stackalloc char[2 * MaxDigits];
            QueuedLine(digits.Slice(0, Format(id, digits)), digits.Slice(MaxDigits, Format(length, digits.Slice(MaxDigits))), time);
        }

        private void QueuedLine(ReadOnlySpan<char> idText, ReadOnlySpan<char> lengthText, string time)
        {
            Put(QueuedHead);
            Put(idText);
            Put(",len = ");
            Put(lengthText);
            Put(",time = ");
            Put(time);
        }

        /// <summary>Writes what was gathered, if anything, as one entry of the log.</summary>
        public void Write()
        {
            if (length == 0)
                return;
            Logman.PlatformLog(lines.AsSpan(0, length));
            length = 0;
            // The next lines go over these.
            wholeStart = -1;
        }

        /// <summary>
        /// The line of a frame taken from the receive queue to be dispatched, written at once as an entry of its own
        /// (after what was gathered before it).
        /// </summary>
        public void Taken(int id, int length)
        {
            var time = ReadClock();
            if (takenEnd > 0 && id == takenId && length == takenLength && ReferenceEquals(time, takenAt))
            {
                Logman.PlatformLog(lines.AsSpan(0, takenEnd));
                return;
            }
            Write();
            Put(TakenHead);
            Put(id);
            Put(",len = ");
            Put(length);
            Put(",time = ");
            Put(time);
            (takenEnd, takenId, takenLength, takenAt) = (this.length, id, length, time);
            Write();
        }

        private void Line()
        {
            takenEnd = 0;
            if (length >= WriteAt)
                Write();
            else if (length > 0)
                lines[length++] = '\n';
        }

        private void Put(string text)
        {
            text.CopyTo(lines.AsSpan(length));
            length += text.Length;
        }

        private void Put(ReadOnlySpan<char> text)
        {
            text.CopyTo(lines.AsSpan(length));
            length += text.Length;
        }

        private void Put(int value) => length += Format(value, lines.AsSpan(length));

        // An int's digits and sign at the most.
        private const int MaxDigits = 11;

        /// <summary>Writes a value's digits at the start of the span, as the invariant culture writes them; their count.</summary>
        private static int Format(int value, Span<char> to)
        {
            if (value >= 0)
            {
                // A whole number without a sign needs no culture.
                ((uint)value).TryFormat(to, out int written);
                return written;
            }
            value.TryFormat(to, out int signed, default, CultureInfo.InvariantCulture);
            return signed;
        }
    }
}
