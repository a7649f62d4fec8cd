using System;

namespace Utils
{
    /// <summary>
    /// The RC4 stream cipher, for tools that must read streams scrambled with it; it protects nothing. One object
    /// per stream: the keystream continues from call to call.
    /// </summary>
    public class RC4
    {
        private readonly byte[] S = new byte[256];
        private int _i;
        private int _j;

        public RC4(byte[] key)
        {
            if (key == null || key.Length == 0)
                throw new ArgumentException("The key must not be empty.", nameof(key));
            for (int i = 0; i < 256; i++)
                S[i] = (byte)i;
            for (int i = 0, j = 0; i < 256; i++)
            {
                j = (j + S[i] + key[i % key.Length]) & 0xFF;
                (S[i], S[j]) = (S[j], S[i]);
            }
        }

        /// <summary>XORs pt[start..end) with the keystream in place; a negative end means the array's end.</summary>
        public void Crypt(byte[] pt, int start, int end)
        {
            if (pt == null)
                throw new ArgumentNullException(nameof(pt));
            if (end < 0)
                end = pt.Length;
            if (start < 0 || start > end || end > pt.Length)
                throw new ArgumentOutOfRangeException(nameof(start), $"[{start}, {end}) is outside the {pt.Length} bytes.");
            for (int k = start; k < end; k++)
            {
                _i = (_i + 1) & 0xFF;
                _j = (_j + S[_i]) & 0xFF;
                (S[_i], S[_j]) = (S[_j], S[_i]);
                pt[k] ^= S[(S[_i] + S[_j]) & 0xFF];
            }
        }
    }
}
