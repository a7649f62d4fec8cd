using System;
using System.Globalization;

namespace Zorvane.Net
{
    /// <summary>
    /// The log lines written for every frame received. A burst brings thousands of frames, so the lines of one
    /// receive are gathered into a few log writes of many lines each (the log shows the same lines) rather than one
    /// write each; each line is formatted straight into the gathering buffer (numbers as plain invariant digits).
    /// They go to the platform's log past the client's switches (<see cref="Logman.PlatformLog"/>).
    /// </summary>
    public sealed class FrameLog
    {
        // About this many characters go into one write: small enough to stay a young object.
        private const int WriteAt = 8192;
        // Room for the longest line behind the write mark.
        private const int LineRoom = 256;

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
        public void Queued(int id, int length, DateTime time)
        {
            Line();
            Put("DispatchQueue 接受服务器消息:Id = ");
            Put(id);
            Put(",len = ");
            Put(length);
            Put(",time = ");
            time.TryFormat(lines.AsSpan(this.length), out int written, default, CultureInfo.InvariantCulture);
            this.length += written;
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
        public static string Taken(int id, int length, DateTime time) =>
            string.Create(CultureInfo.InvariantCulture, stackalloc char[112], $"DispatchQueue Update 接受服务器消息:Id = {id},len = {length},time = {time}");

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

        private void Put(int value)
        {
            value.TryFormat(lines.AsSpan(length), out int written, default, CultureInfo.InvariantCulture);
            length += written;
        }
    }
}
