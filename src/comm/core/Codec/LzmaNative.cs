/*
 * Declares the P/Invoke surface that LzmaCoder drives, with status codes and structs laid out to
 * match the C side. A stream starts zeroed, one of the encoder or decoder initialisers attaches a
 * coder to it, lzma_code is then called repeatedly, and lzma_end releases what the coder holds.
 * LzmaCoder.Pump copies the Stream struct out of native memory after each call, adjusts the buffer
 * fields and writes it back before the next. Field order and width are therefore part of the
 * contract: a moved or resized field makes the library read the wrong bytes.
 */
using System;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zorvane
{
    /// <summary>
    /// The few entry points of the system's liblzma that the LZMA-alone coder needs. Structures mirror the
    /// library's public headers (liblzma 5.x ABI); they live in native memory so the library never sees a
    /// pointer the garbage collector could move.
    /// </summary>
    internal static class LzmaNative
    {
        private const string Library = "liblzma.so.5";

        internal const int LZMA_RUN = 0;
        /// <summary>
        /// Tells the coder that no more input will follow. Once given, later calls must keep giving
        /// it, which Pump ensures by not resetting endOfInput.
        /// </summary>
        internal const int LZMA_FINISH = 3;

        internal const int LZMA_OK = 0;
        internal const int LZMA_STREAM_END = 1;
        internal const int LZMA_MEM_ERROR = 5;
        internal const int LZMA_MEMLIMIT_ERROR = 6;
        internal const int LZMA_FORMAT_ERROR = 7;
        internal const int LZMA_OPTIONS_ERROR = 8;
        internal const int LZMA_DATA_ERROR = 9;
        internal const int LZMA_BUF_ERROR = 10;

        internal const ulong LZMA_FILTER_LZMA1EXT = 0x4000000000000002UL;
        /// <summary>
        /// Doubles as the id that ends a Filter array; without that closing entry the library reads
        /// past the array.
        /// </summary>
        internal const ulong LZMA_VLI_UNKNOWN = ulong.MaxValue;

        internal const int LZMA_MODE_NORMAL = 2;
        internal const int LZMA_MF_BT4 = 0x14;

        /// <summary>lzma_stream; all zero is the library's LZMA_STREAM_INIT.</summary>
        [StructLayout(LayoutKind.Sequential)]
        internal struct Stream
        {
            public IntPtr next_in;
            /// <summary>
            /// C size_t, hence the pointer-sized type, whereas the totals are 64 bits wide on every
            /// platform.
            /// </summary>
            public UIntPtr avail_in;
            public ulong total_in;
            public IntPtr next_out;
            /// <summary>
            /// Free space left, not bytes written: with a 65536-byte buffer and 65000 left, Pump
            /// takes 536 bytes as output.
            /// </summary>
            public UIntPtr avail_out;
            public ulong total_out;
            public IntPtr allocator;
            /// <summary>
            /// Owned by the library between calls. Copying the struct out and back must carry it
            /// unchanged, or the coder loses its state.
            /// </summary>
            public IntPtr internalState;
            public IntPtr reserved_ptr1;
            public IntPtr reserved_ptr2;
            public IntPtr reserved_ptr3;
            public IntPtr reserved_ptr4;
            public ulong seek_pos;
            public ulong reserved_int2;
            public UIntPtr reserved_int3;
            public UIntPtr reserved_int4;
            public int reserved_enum1;
            public int reserved_enum2;
        }

        /// <summary>lzma_options_lzma.</summary>
        [StructLayout(LayoutKind.Sequential)]
        internal struct OptionsLzma
        {
            public uint dict_size;
            /// <summary>
            /// Sequential layout pads before this pointer as C does, so on 64-bit it sits at offset
            /// 8, not 4.
            /// </summary>
            public IntPtr preset_dict;
            public uint preset_dict_size;
            public uint lc;
            public uint lp;
            public uint pb;
            public int mode;
            public uint nice_len;
            public int mf;
            public uint depth;
            public uint ext_flags;
            /// <summary>
            /// Low half of the 64-bit uncompressed size used with LZMA_FILTER_LZMA1EXT. A size of
            /// 5368709120 splits into high 1 and low 1073741824.
            /// </summary>
            public uint ext_size_low;
            public uint ext_size_high;
            public uint reserved_int4;
            public uint reserved_int5;
            public uint reserved_int6;
            public uint reserved_int7;
            public uint reserved_int8;
            public int reserved_enum1;
            public int reserved_enum2;
            public int reserved_enum3;
            public int reserved_enum4;
            public IntPtr reserved_ptr1;
            public IntPtr reserved_ptr2;
        }

        /// <summary>lzma_filter.</summary>
        [StructLayout(LayoutKind.Sequential)]
        internal struct Filter
        {
            public ulong id;
            public IntPtr options;
        }

        [DllImport(Library, EntryPoint = "lzma_code")]
        internal static extern int lzma_code(IntPtr strm, int action);

        /// <summary>
        /// Frees the coder's internal memory but not the Stream block itself, so LzmaCoder.Dispose
        /// calls this before freeing that block.
        /// </summary>
        [DllImport(Library, EntryPoint = "lzma_end")]
        internal static extern void lzma_end(IntPtr strm);

        /// <summary>Answers a non-zero byte (true) when the preset is not supported.</summary>
        [DllImport(Library, EntryPoint = "lzma_lzma_preset")]
        internal static extern byte lzma_lzma_preset(IntPtr options, uint preset);

        [DllImport(Library, EntryPoint = "lzma_alone_encoder")]
        internal static extern int lzma_alone_encoder(IntPtr strm, IntPtr options);

        [DllImport(Library, EntryPoint = "lzma_alone_decoder")]
        internal static extern int lzma_alone_decoder(IntPtr strm, ulong memlimit);

        /// <summary>
        /// Writes no header of its own; filters points to an array of Filter closed by
        /// LZMA_VLI_UNKNOWN.
        /// </summary>
        [DllImport(Library, EntryPoint = "lzma_raw_encoder")]
        internal static extern int lzma_raw_encoder(IntPtr strm, IntPtr filters);

        /// <summary>
        /// Supplies the message for the exceptions of LzmaCoder.Started and Pump. A code without
        /// its own text keeps its number, so 11 gives "liblzma error 11".
        /// </summary>
        internal static string Describe(int ret) => ret switch
        {
            LZMA_MEM_ERROR => "out of memory",
            LZMA_MEMLIMIT_ERROR => "memory limit reached",
            LZMA_FORMAT_ERROR => "not an LZMA-alone header",
            LZMA_OPTIONS_ERROR => "unsupported coder settings",
            LZMA_DATA_ERROR => "corrupt data",
            LZMA_BUF_ERROR => "data truncated",
            _ => "liblzma error " + ret.ToString(CultureInfo.InvariantCulture),
        };
    }
}
