using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Zorvane
{
    /// <summary>
    /// One liblzma coder (encoder or decoder) with its native stream and chunk buffers. Dispose ends the coder
    /// and frees the native memory.
    /// </summary>
    internal sealed class LzmaCoder : IDisposable
    {
        private const int ChunkSize = 1 << 16;

        private readonly IntPtr stream;
        private readonly IntPtr nativeIn;
        private readonly IntPtr nativeOut;
        private readonly byte[] managedIn = new byte[ChunkSize];
        private readonly byte[] managedOut = new byte[ChunkSize];
        private bool started;
        private bool disposed;

        public LzmaCoder()
        {
            var size = Marshal.SizeOf<LzmaNative.Stream>();
            stream = Marshal.AllocHGlobal(size);
            Marshal.StructureToPtr(default(LzmaNative.Stream), stream, false);
            nativeIn = Marshal.AllocHGlobal(ChunkSize);
            nativeOut = Marshal.AllocHGlobal(ChunkSize);
        }

        public IntPtr Stream => stream;

        /// <summary>Checks the answer of a coder initialisation; the coder must be ended from then on.</summary>
        public void Started(int ret, string what)
        {
            if (ret != LzmaNative.LZMA_OK)
                throw new InvalidDataException(what + ": " + LzmaNative.Describe(ret));
            started = true;
        }

        /// <summary>
        /// Runs the coder to its end of stream: <paramref name="read"/> fills the array it is given and answers
        /// the count (0 at the end of the input); <paramref name="write"/> takes each chunk of output.
        /// </summary>
        public void Pump(Func<byte[], int> read, Action<byte[], int> write)
        {
            if (!started)
                throw new InvalidOperationException("coder not initialised");
            var s = Marshal.PtrToStructure<LzmaNative.Stream>(stream);
            s.next_in = nativeIn;
            s.avail_in = UIntPtr.Zero;
            s.next_out = nativeOut;
            s.avail_out = (UIntPtr)ChunkSize;
            var endOfInput = false;
            while (true)
            {
                if (s.avail_in == UIntPtr.Zero && !endOfInput)
                {
                    var count = read(managedIn);
                    if (count <= 0)
                    {
                        endOfInput = true;
                    }
                    else
                    {
                        Marshal.Copy(managedIn, 0, nativeIn, count);
                        s.next_in = nativeIn;
                        s.avail_in = (UIntPtr)count;
                    }
                }
                Marshal.StructureToPtr(s, stream, false);
                var ret = LzmaNative.lzma_code(stream, endOfInput ? LzmaNative.LZMA_FINISH : LzmaNative.LZMA_RUN);
                s = Marshal.PtrToStructure<LzmaNative.Stream>(stream);
                if (s.avail_out == UIntPtr.Zero || ret == LzmaNative.LZMA_STREAM_END)
                {
                    var produced = ChunkSize - (int)s.avail_out;
                    if (produced > 0)
                    {
                        Marshal.Copy(nativeOut, managedOut, 0, produced);
                        write(managedOut, produced);
                    }
                    s.next_out = nativeOut;
                    s.avail_out = (UIntPtr)ChunkSize;
                }
                if (ret == LzmaNative.LZMA_STREAM_END)
                    return;
                // With all input given, liblzma answers LZMA_BUF_ERROR once it can make no more progress.
                if (ret != LzmaNative.LZMA_OK)
                    throw new InvalidDataException("LZMA: " + LzmaNative.Describe(ret));
            }
        }

        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            if (started)
                LzmaNative.lzma_end(stream);
            Marshal.FreeHGlobal(nativeOut);
            Marshal.FreeHGlobal(nativeIn);
            Marshal.FreeHGlobal(stream);
        }
    }
}
