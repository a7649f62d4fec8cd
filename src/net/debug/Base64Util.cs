using System;
using System.Text;

namespace OrvGame
{
    /// <summary>Standard Base64 with '=' padding; the decoder accepts only well-formed text.</summary>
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
        /// The bytes of a Base64 text. Fails on a length that is not a multiple of 4, on any character outside
        /// the alphabet, and on '=' anywhere but the last two places (a '=' in the second to last place needs
        /// one in the last).
        /// </summary>
        public static byte[] Decode(string input)
        {
            if (input == null)
                throw new ArgumentNullException(nameof(input));
            if (input.Length % 4 != 0)
                throw new ArgumentException("Input length must be a multiple of 4.", nameof(input));
            int padding = 0;
            if (input.Length > 0 && input[^1] == '=')
                padding = input[^2] == '=' ? 2 : 1;
            int end = input.Length - padding;
            for (int i = 0; i < end; i++)
            {
                if (!Base64Table.IsAlphabet(input[i]))
                    throw new FormatException($"Invalid Base64 character at {i}.");
            }
            var bytes = new byte[input.Length / 4 * 3 - padding];
            int o = 0;
            for (int i = 0; i < input.Length; i += 4)
            {
                int block = Value(input, i, end) << 18 | Value(input, i + 1, end) << 12
                    | Value(input, i + 2, end) << 6 | Value(input, i + 3, end);
                for (int shift = 16; shift >= 0 && o < bytes.Length; shift -= 8)
                    bytes[o++] = (byte)(block >> shift);
            }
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

        // Padding reads as zero bits.
        private static int Value(string input, int index, int end) =>
            index < end ? Base64Table.CharacterLookup[input[index]] : 0;
    }
}
