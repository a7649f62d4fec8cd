using System;
using System.IO;
using System.IO.Compression;
using System.Text;
using System.Threading;

namespace Zorvane.Net
{
    /// <summary>
    /// Text payloads as UTF-8, zlib-deflated and XORed with an 8-character key. The XOR only obscures; it
    /// protects nothing. The key comes from the "PacketXorKey" setting, which the peer reads too.
    /// </summary>
    /// <remarks>
    /// One call runs at a time per codec. A result that fits in <see cref="BufferSize"/> bytes is the calling
    /// thread's own reused buffer (use or copy it before that thread's next call); a larger one is a new array
    /// of exactly its length. Inflating stops with an error past the "PacketMaxInflatedBytes" setting.
    /// </remarks>
    public sealed class PacketEncrypt : IDisposable
    {
        public const int XOR_KEY_LENGTH = 8;
        public const int BufferSize = 32768;
        private const int DefaultLevel = -1;
        private const int ReadChunk = 8192;
        // zlib format: 2-byte header, deflate data, 4-byte Adler-32.
        private const int MinBlockLength = 6;
        // What zlib writes for no input; the platform's stream writes nothing at all then.
        private static readonly byte[] EmptyBlock = { 0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 };

        /// <summary>The scrambling key.</summary>
        public readonly string XOR_KEY;

        private readonly long maxInflatedBytes;
        private readonly object gate = new object();
        // Per thread, so one thread's result is never overwritten by another thread's call.
        private readonly ThreadLocal<byte[]> buffer = new ThreadLocal<byte[]>(() => new byte[BufferSize]);
        private readonly MemoryStream outStream = new MemoryStream();
        private readonly byte[] readChunk = new byte[ReadChunk];
        private Stream? streamZOut;
        private bool disposed;

        /// <summary>A codec on the configured key and inflate limit.</summary>
        public PacketEncrypt()
            : this(CodecSettings.Text(CodecSettings.PacketKeySetting),
                CodecSettings.Limit(CodecSettings.PacketLimitSetting, CodecSettings.DefaultPacketLimit))
        {
        }

        internal PacketEncrypt(string xorKey, long maxInflatedBytes)
        {
            if (!IsValidKey(xorKey))
            {
                var message = FormattableString.Invariant($"PacketEncrypt: setting \"{CodecSettings.PacketKeySetting}\" must hold {XOR_KEY_LENGTH} ASCII characters");
                Logman.LogError(message);
                throw new InvalidOperationException(message);
            }
            XOR_KEY = xorKey;
            this.maxInflatedBytes = maxInflatedBytes;
        }

        /// <summary>Deflates and scrambles <paramref name="msg"/>; <paramref name="length"/> is the block's length.</summary>
        public byte[] Encrypt(string msg, out int length)
        {
            ArgumentNullException.ThrowIfNull(msg);
            lock (gate)
            {
                var result = CompressBytes(Encoding.UTF8.GetBytes(msg), out length);
                CipherText(ref result, length);
                return result;
            }
        }

        /// <summary>Unscrambles and inflates a whole block (the caller's array is left as it was).</summary>
        public string Decrypt(byte[] data)
        {
            ArgumentNullException.ThrowIfNull(data);
            lock (gate)
            {
                var block = (byte[])data.Clone();
                CipherText(ref block, block.Length);
                var result = DeCompressBytes(block, out var length);
                return Encoding.UTF8.GetString(result, 0, length);
            }
        }

        /// <summary>Inflates a whole unscrambled block.</summary>
        public string DecryptReport(byte[] data)
        {
            ArgumentNullException.ThrowIfNull(data);
            lock (gate)
            {
                var result = DeCompressBytes(data, out var length);
                return Encoding.UTF8.GetString(result, 0, length);
            }
        }

        public byte[] CompressBytes(byte[] sourceByte, out int length)
        {
            ArgumentNullException.ThrowIfNull(sourceByte);
            lock (gate)
            {
                ResetOut();
                CompressStream(sourceByte);
                return TakeResult(out length);
            }
        }

        public byte[] DeCompressBytes(byte[] sourceByte, out int length)
        {
            ArgumentNullException.ThrowIfNull(sourceByte);
            lock (gate)
            {
                ResetOut();
                DeCompressStream(sourceByte);
                return TakeResult(out length);
            }
        }

        public void CompressStream(byte[] sourceByte)
        {
            ArgumentNullException.ThrowIfNull(sourceByte);
            lock (gate)
            {
                ThrowIfDisposed();
                if (sourceByte.Length == 0)
                {
                    outStream.Write(EmptyBlock, 0, EmptyBlock.Length);
                    return;
                }
                try
                {
                    streamZOut = new ZLibStream(outStream, new ZLibCompressionOptions { CompressionLevel = DefaultLevel }, leaveOpen: true);
                    streamZOut.Write(sourceByte, 0, sourceByte.Length);
                }
                finally
                {
                    CloseZStream();
                }
            }
        }

        /// <summary>Inflates a whole zlib block into the collection buffer; fails on a corrupt, truncated or oversized block.</summary>
        public void DeCompressStream(byte[] sourceByte)
        {
            ArgumentNullException.ThrowIfNull(sourceByte);
            lock (gate)
            {
                ThrowIfDisposed();
                try
                {
                    if (sourceByte.Length < MinBlockLength)
                        throw new InvalidDataException("block too short for zlib");
                    streamZOut = new ZLibStream(new MemoryStream(sourceByte, false), CompressionMode.Decompress);
                    long total = 0;
                    int count;
                    while ((count = streamZOut.Read(readChunk, 0, readChunk.Length)) > 0)
                    {
                        total += count;
                        if (total > maxInflatedBytes)
                            throw new InvalidDataException(FormattableString.Invariant($"block inflates past {maxInflatedBytes} bytes"));
                        outStream.Write(readChunk, 0, count);
                    }
                    // The inflater stops quietly at the end of a truncated block; the trailer tells.
                    var expected = (uint)(sourceByte[^4] << 24 | sourceByte[^3] << 16 | sourceByte[^2] << 8 | sourceByte[^1]);
                    if (Adler32(outStream.GetBuffer(), (int)outStream.Length) != expected)
                        throw new InvalidDataException("block truncated or corrupt (checksum mismatch)");
                }
                catch (InvalidDataException e)
                {
                    Logman.LogError("PacketEncrypt: " + e.Message);
                    throw;
                }
                catch (IOException e)
                {
                    // The platform's inflater reports some damage (a header asking for a preset dictionary,
                    // an inconsistent stream) as its own I/O error: that is a corrupt block all the same.
                    var message = "block corrupt: " + e.Message;
                    Logman.LogError("PacketEncrypt: " + message);
                    throw new InvalidDataException(message, e);
                }
                finally
                {
                    CloseZStream();
                }
            }
        }

        /// <summary>XORs the first <paramref name="length"/> bytes with the key; applying it twice restores them.</summary>
        public void CipherText(ref byte[] bt, int length)
        {
            ArgumentNullException.ThrowIfNull(bt);
            for (var i = 0; i < length; i++)
                bt[i] ^= (byte)XOR_KEY[i % XOR_KEY_LENGTH];
        }

        public void Dispose()
        {
            lock (gate)
            {
                if (disposed)
                    return;
                disposed = true;
                CloseZStream();
                outStream.Dispose();
                buffer.Dispose();
            }
        }

        private void ResetOut()
        {
            ThrowIfDisposed();
            outStream.Position = 0;
            outStream.SetLength(0);
        }

        private byte[] TakeResult(out int length)
        {
            length = (int)outStream.Length;
            var own = buffer.Value!;
            var result = own.Length >= length ? own : new byte[length];
            Buffer.BlockCopy(outStream.GetBuffer(), 0, result, 0, length);
            return result;
        }

        private void CloseZStream()
        {
            streamZOut?.Dispose();
            streamZOut = null;
        }

        private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

        private static bool IsValidKey(string? key)
        {
            if (key == null || key.Length != XOR_KEY_LENGTH)
                return false;
            foreach (var c in key)
            {
                if (!char.IsAscii(c))
                    return false;
            }
            return true;
        }

        private static uint Adler32(byte[] data, int count)
        {
            const uint Mod = 65521;
            // 5552 is the longest run whose sums cannot overflow 32 bits before the modulo.
            const int Run = 5552;
            uint a = 1, b = 0;
            var i = 0;
            while (i < count)
            {
                var end = Math.Min(count, i + Run);
                for (; i < end; i++)
                {
                    a += data[i];
                    b += a;
                }
                a %= Mod;
                b %= Mod;
            }
            return b << 16 | a;
        }
    }
}
