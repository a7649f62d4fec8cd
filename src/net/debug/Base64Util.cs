using System;
using System.Text;

namespace OrvGame
{
    /// <summary>Standard Base64 with '=' padding; the decoder reads what it is given without validating it.</summary>
    public static class Base64Util
    {
        public const int BlockSize = 3;

        public static string Encode(ArraySegment<byte> data)
        {
            var text = new StringBuilder((data.Count + BlockSize - 1) / BlockSize * 4);
            int whole = data.Count - data.Count % BlockSize;
            InternalEncode(text, data.Slice(0, whole));
            int rest = data.Count - whole;
            if (rest != 0)
            {
                var last = new byte[BlockSize];
                data.Slice(whole).CopyTo(last);
                InternalEncode(text, last);
                text.Length -= BlockSize - rest;
                text.Append('=', BlockSize - rest);
            }
            return text.ToString();
        }

        /// <summary>
        /// The bytes of a Base64 text, unvalidated: '=' reads as 'A' and everything from the first '=' on is
        /// padding (that many bytes come off the end, all of them when there are fewer); a stray character up to
        /// 'z' reads as 0. Fails on a length that is not a multiple of 4 and on a character above 'z'.
        /// </summary>
        public static byte[] Decode(string input)
        {
            if (input == null)
                throw new ArgumentNullException(nameof(input));
            if (input.Length % 4 != 0)
                throw new ArgumentException("Input length must be a multiple of 4.", nameof(input));
            int first = input.IndexOf('=');
            int padding = first < 0 ? 0 : input.Length - first;
            var bytes = new byte[input.Length / 4 * 3];
            int o = 0;
            for (int i = 0; i < input.Length; i += 4)
            {
                int block = Value(input, i) << 18 | Value(input, i + 1) << 12 | Value(input, i + 2) << 6 | Value(input, i + 3);
                bytes[o++] = (byte)(block >> 16);
                bytes[o++] = (byte)(block >> 8);
                bytes[o++] = (byte)block;
            }
            // More padding than bytes (a text that starts with '=') leaves nothing, rather than a negative length.
            Array.Resize(ref bytes, Math.Max(0, bytes.Length - padding));
            return bytes;
        }

        /// <summary>Appends the Base64 of whole 3-byte blocks.</summary>
        public static void InternalEncode(StringBuilder text, ArraySegment<byte> data)
        {
            if (data.Count % BlockSize != 0)
                throw new ArgumentException("Block");
            var chars = Base64Table.Characters;
            for (int i = 0; i < data.Count; i += BlockSize)
            {
                int block = data[i] << 16 | data[i + 1] << 8 | data[i + 2];
                text.Append(chars[block >> 18 & 63]).Append(chars[block >> 12 & 63])
                    .Append(chars[block >> 6 & 63]).Append(chars[block & 63]);
            }
        }

        // '=' is 'A', which is 0 like every other code up to 'z' outside the alphabet; a code above 'z' has no entry.
        private static int Value(string input, int index)
        {
            char c = input[index];
            if (c >= Base64Table.CharacterLookup.Length)
                throw new FormatException($"Base64 character U+{(int)c:X4} at {index} lies above 'z'.");
            return Base64Table.CharacterLookup[c];
        }
    }
}
