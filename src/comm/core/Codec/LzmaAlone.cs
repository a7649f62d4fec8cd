using System;
using System.Buffers.Binary;
using System.IO;
using System.Runtime.InteropServices;

namespace Zorvane
{
    /// <summary>
    /// The LZMA-alone layout: properties byte, 4-byte dictionary size, 8-byte signed uncompressed size (-1 for
    /// unknown, then the stream ends with an end marker), all little-endian, followed by the LZMA1 stream.
    /// </summary>
    internal static class LzmaAlone
    {
        public const int HeaderSize = 13;
        public const int LC = 3;
        public const int LP = 0;
        public const int PB = 2;
        public const byte PropertiesByte = (PB * 5 + LP) * 9 + LC;
        public const uint DictionarySize = 1u << 22;
        public const uint FastBytes = 32;
        public const long UnknownSize = -1;

        // LZMA1 tops out near 7,100:1 (long runs of one byte); twice that still rejects absurd headers.
        public const long MaxRatio = 16384;
        private const long RatioSlack = 1 << 16;

        // Enough for every dictionary the xz presets use; a header asking for more is refused by liblzma.
        private const ulong DecoderMemoryLimit = 256UL << 20;

        private const uint DefaultPreset = 6;

        /// <summary>
        /// Codes through liblzma's LZMA-alone encoder instead of the raw coder: that one always ends the stream
        /// with an end marker, but it is all that liblzma older than 5.4 has. Set by <see cref="Encode"/> when
        /// the raw coder is refused; tests set it to cover that path.
        /// </summary>
        internal static bool UseAloneEncoder;

        /// <summary>Encodes <paramref name="length"/> bytes of <paramref name="source"/> into the layout.</summary>
        public static void Encode(Stream source, long length, Stream target)
        {
            var header = new byte[HeaderSize];
            header[0] = PropertiesByte;
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(1), DictionarySize);
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(5), length);
            target.Write(header, 0, header.Length);

            var options = Marshal.AllocHGlobal(Marshal.SizeOf<LzmaNative.OptionsLzma>());
            var filters = Marshal.AllocHGlobal(Marshal.SizeOf<LzmaNative.Filter>() * 2);
            try
            {
                WriteOptions(options);
                using var coder = new LzmaCoder();
                var skip = 0;
                var ret = LzmaNative.LZMA_OPTIONS_ERROR;
                if (!UseAloneEncoder)
                {
                    WriteFilters(filters, options);
                    ret = LzmaNative.lzma_raw_encoder(coder.Stream, filters);
                    if (ret == LzmaNative.LZMA_OPTIONS_ERROR)
                        UseAloneEncoder = true;
                }
                if (UseAloneEncoder)
                {
                    ret = LzmaNative.lzma_alone_encoder(coder.Stream, options);
                    // Its own header says "unknown size"; ours above carries the real one.
                    skip = HeaderSize;
                }
                coder.Started(ret, "LZMA encoder");

                long read = 0;
                coder.Pump(
                    buffer =>
                    {
                        var want = (int)Math.Min(buffer.Length, length - read);
                        var count = want <= 0 ? 0 : source.Read(buffer, 0, want);
                        read += count;
                        return count;
                    },
                    (buffer, count) =>
                    {
                        var from = Math.Min(skip, count);
                        skip -= from;
                        target.Write(buffer, from, count - from);
                    });
                if (read != length)
                    throw new IOException(FormattableString.Invariant($"source ended after {read} of {length} bytes"));
            }
            finally
            {
                Marshal.FreeHGlobal(filters);
                Marshal.FreeHGlobal(options);
            }
        }

        /// <summary>
        /// Decodes the layout from <paramref name="source"/> (<paramref name="sourceLength"/> bytes from its
        /// position) into <paramref name="target"/>. The size in the header is checked before anything is decoded:
        /// below -1, above what the input can hold, or above <paramref name="maxOutput"/> fails. Answers the
        /// number of bytes written.
        /// </summary>
        public static long Decode(Stream source, long sourceLength, Stream target, long maxOutput)
        {
            var header = new byte[HeaderSize];
            if (source.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize)
                throw new InvalidDataException("LZMA: truncated header");
            var size = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(5));
            if (size < UnknownSize)
                throw new InvalidDataException(FormattableString.Invariant($"LZMA: invalid uncompressed size {size}"));
            var limit = Math.Min(Bound(sourceLength - HeaderSize), maxOutput);
            if (size > limit)
                throw new InvalidDataException(FormattableString.Invariant($"LZMA: uncompressed size {size} exceeds the limit of {limit} bytes for this input"));

            using var coder = new LzmaCoder();
            coder.Started(LzmaNative.lzma_alone_decoder(coder.Stream, DecoderMemoryLimit), "LZMA decoder");
            var headerGiven = false;
            long written = 0;
            coder.Pump(
                buffer =>
                {
                    if (headerGiven)
                        return source.Read(buffer, 0, buffer.Length);
                    headerGiven = true;
                    header.CopyTo(buffer, 0);
                    return HeaderSize;
                },
                (buffer, count) =>
                {
                    written += count;
                    if (written > limit)
                        throw new InvalidDataException(FormattableString.Invariant($"LZMA: output exceeds the limit of {limit} bytes"));
                    target.Write(buffer, 0, count);
                });
            if (size != UnknownSize && written != size)
                throw new InvalidDataException(FormattableString.Invariant($"LZMA: decoded {written} of {size} bytes"));
            return written;
        }

        /// <summary>The most an honest stream of <paramref name="payloadLength"/> bytes can decode to.</summary>
        public static long Bound(long payloadLength)
        {
            if (payloadLength <= 0)
                return RatioSlack;
            return payloadLength > (long.MaxValue - RatioSlack) / MaxRatio ? long.MaxValue : payloadLength * MaxRatio + RatioSlack;
        }

        private static void WriteOptions(IntPtr options)
        {
            Marshal.StructureToPtr(default(LzmaNative.OptionsLzma), options, false);
            if (LzmaNative.lzma_lzma_preset(options, DefaultPreset) != 0)
                throw new InvalidOperationException("liblzma has no LZMA1 encoder");
            var o = Marshal.PtrToStructure<LzmaNative.OptionsLzma>(options);
            o.dict_size = DictionarySize;
            o.lc = LC;
            o.lp = LP;
            o.pb = PB;
            o.mode = LzmaNative.LZMA_MODE_NORMAL;
            o.nice_len = FastBytes;
            o.mf = LzmaNative.LZMA_MF_BT4;
            // No flags: the raw coder writes no end marker; the size lives in the header.
            o.ext_flags = 0;
            Marshal.StructureToPtr(o, options, false);
        }

        private static void WriteFilters(IntPtr filters, IntPtr options)
        {
            var size = Marshal.SizeOf<LzmaNative.Filter>();
            Marshal.StructureToPtr(new LzmaNative.Filter { id = LzmaNative.LZMA_FILTER_LZMA1EXT, options = options }, filters, false);
            Marshal.StructureToPtr(new LzmaNative.Filter { id = LzmaNative.LZMA_VLI_UNKNOWN, options = IntPtr.Zero }, filters + size, false);
        }
    }
}
