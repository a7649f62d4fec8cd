using System;
using System.Globalization;
using System.Threading;

namespace Zorvane.Net
{
    /// <summary>
    /// The log lines written for every frame received. A burst brings thousands of frames, so the lines of one
    /// receive are gathered into a few log writes of many lines each (the log shows the same lines) rather than one
    /// write each; each line is formatted straight into the gathering buffer (numbers as plain invariant digits, the
    /// time as the clock's second, formatted once a second). A burst is mostly the same push again and again, so the
    /// lines of a frame like the one before it (the same id and length, in the same second) are copied from that
    /// one's, not formatted again.
    /// They go to the platform's log past the client's switches (<see cref="Logman.PlatformLog"/>).
    /// </summary>
    public sealed class FrameLog
    {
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
            var time = Clock.Now();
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

        /// <summary>
        /// The local time as the lines show it (to the second, invariant culture). A burst writes thousands of lines
        /// within one second, and reading the system clock for each cost more than the rest of its line: the second's
        /// text is kept, and a keeper thread puts the next second's in its place as that second begins (a few
        /// milliseconds late at the most, as a coarse clock would be). The keeper ends after a second in which no
        /// line asked for the time, so a client that writes no lines keeps no thread awake.
        /// </summary>
        internal static class Clock
        {
            private static readonly Lock Gate = new();
            private static string? text;
            // The second the text shows, in whole seconds of the clock's ticks.
            private static long shown;
            private static bool asked;
            private static Thread? keeper;

            /// <summary>Whether a keeper thread holds the second's text (for tests).</summary>
            internal static bool Keeping
            {
                get
                {
                    lock (Gate)
                        return keeper != null;
                }
            }

            public static string Now()
            {
                var now = Volatile.Read(ref text);
                if (now == null)
                    return Start();
                if (!Volatile.Read(ref asked))
                    Volatile.Write(ref asked, true);
                return now;
            }

            private static string Start()
            {
                lock (Gate)
                {
                    asked = true;
                    var time = DateTime.Now;
                    shown = time.Ticks / TimeSpan.TicksPerSecond;
                    var now = Text(time);
                    Volatile.Write(ref text, now);
                    if (keeper == null)
                    {
                        keeper = new Thread(Keep) { IsBackground = true, Name = "log clock" };
                        keeper.Start();
                    }
                    return now;
                }
            }

            private static void Keep()
            {
                long second;
                lock (Gate)
                    second = shown;
                while (true)
                {
                    var now = DateTime.Now;
                    if (now.Ticks / TimeSpan.TicksPerSecond == second)
                    {
                        // Until the next second begins (a sleep may end a little early on the wall clock; a clock set
                        // back is a new second too).
                        Thread.Sleep(TimeSpan.FromTicks(TimeSpan.TicksPerSecond - now.Ticks % TimeSpan.TicksPerSecond));
                        continue;
                    }
                    second = now.Ticks / TimeSpan.TicksPerSecond;
                    lock (Gate)
                    {
                        if (!asked)
                        {
                            // Nobody wrote a line in the second that passed: the next line reads the clock itself.
                            Volatile.Write(ref text, null);
                            keeper = null;
                            return;
                        }
                        asked = false;
                        shown = second;
                        Volatile.Write(ref text, Text(now));
                    }
                }
            }

            private static string Text(DateTime time) => time.ToString(CultureInfo.InvariantCulture);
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
