using System;
using System.Globalization;
using System.Threading;

namespace Zorvane.Net
{
    /// <summary>
    /// The log lines written for every frame received. A burst brings thousands of frames, so the lines of one
    /// receive are gathered into a few log writes of many lines each (the log shows the same lines) rather than one
    /// write each; each line is formatted straight into the gathering buffer (numbers as plain invariant digits, the
    /// time as the clock's second, formatted once a second).
    /// They go to the platform's log past the client's switches (<see cref="Logman.PlatformLog"/>).
    /// </summary>
    public sealed class FrameLog
    {
        // About this many characters go into one write: small enough to stay a young object.
        private const int WriteAt = 8192;
        // Room for the longest line behind the write mark.
        private const int LineRoom = 256;
        private const string TakenHead = "DispatchQueue Update 接受服务器消息:Id = ";

        private readonly char[] lines = new char[WriteAt + LineRoom];
        private int length;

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
        /// piece, nothing missing) and <see cref="Dispatched"/> write them one after the other.
        /// </summary>
        public void WholeFrame(int contentLength, int id)
        {
            Line();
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
        }

        /// <summary>A frame put on the receive queue: its id, its length (id and body) and the local time.</summary>
        public void Queued(int id, int length)
        {
            Line();
            Put("DispatchQueue 接受服务器消息:Id = ");
            Put(id);
            Put(",len = ");
            Put(length);
            Put(",time = ");
            Put(Clock.Now());
        }

        /// <summary>Writes what was gathered, if anything, as one entry of the log.</summary>
        public void Write()
        {
            if (length == 0)
                return;
            Logman.PlatformLog(new string(lines, 0, length));
            length = 0;
        }

        /// <summary>The line of a frame taken from the receive queue to be dispatched, alone.</summary>
        public static string Taken(int id, int length)
        {
            const string Len = ",len = ", Time = ",time = ";
            Span<char> line = stackalloc char[TakenHead.Length + 2 * MaxDigits + Len.Length + Time.Length + 32];
            TakenHead.CopyTo(line);
            int at = TakenHead.Length;
            at += Format(id, line.Slice(at));
            Len.CopyTo(line.Slice(at));
            at += Len.Length;
            at += Format(length, line.Slice(at));
            Time.CopyTo(line.Slice(at));
            at += Time.Length;
            string time = Clock.Now();
            time.CopyTo(line.Slice(at));
            return new string(line.Slice(0, at + time.Length));
        }

        /// <summary>
        /// The local time as the lines show it (to the second, invariant culture), read from the system's clock once a
        /// second: a burst writes thousands of lines within one.
        /// </summary>
        internal static class Clock
        {
            private sealed record Second(string Text, long Until);

            private static Second? current;

            public static string Now()
            {
                long tick = Environment.TickCount64;
                var second = Volatile.Read(ref current);
                if (second != null && tick < second.Until)
                    return second.Text;
                var now = DateTime.Now;
                // Good until the next second begins (on the millisecond tick, which may lag the clock by a few).
                long left = (TimeSpan.TicksPerSecond - now.Ticks % TimeSpan.TicksPerSecond) / TimeSpan.TicksPerMillisecond;
                second = new Second(now.ToString(CultureInfo.InvariantCulture), tick + left);
                Volatile.Write(ref current, second);
                return second.Text;
            }
        }

        private void Line()
        {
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
