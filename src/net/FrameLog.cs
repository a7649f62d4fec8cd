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
            string time = Clock.Now();
            int size = TakenHead.Length + Digits(id) + ",len = ".Length + Digits(length) + ",time = ".Length + time.Length;
            return string.Create(size, (id, length, time), static (line, state) =>
            {
                TakenHead.CopyTo(line);
                int at = TakenHead.Length;
                at += Format(state.id, line.Slice(at));
                ",len = ".CopyTo(line.Slice(at));
                at += ",len = ".Length;
                at += Format(state.length, line.Slice(at));
                ",time = ".CopyTo(line.Slice(at));
                at += ",time = ".Length;
                state.time.CopyTo(line.Slice(at));
            });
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

        private void Put(int value) => length += Format(value, lines.AsSpan(length));

        /// <summary>The decimal digits of a value (a minus before a negative one), as the invariant culture writes them.</summary>
        private static int Digits(int value)
        {
            uint magnitude = value < 0 ? (uint)-(long)value : (uint)value;
            int digits = 1;
            while (magnitude >= 10)
            {
                magnitude /= 10;
                digits++;
            }
            return value < 0 ? digits + 1 : digits;
        }

        /// <summary>Writes a value's digits at the start of the span; their count.</summary>
        private static int Format(int value, Span<char> to)
        {
            int count = Digits(value);
            uint magnitude = value < 0 ? (uint)-(long)value : (uint)value;
            for (int at = count - 1; at >= (value < 0 ? 1 : 0); at--)
            {
                to[at] = (char)('0' + magnitude % 10);
                magnitude /= 10;
            }
            if (value < 0)
                to[0] = '-';
            return count;
        }
    }
}
