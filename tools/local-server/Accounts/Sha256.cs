using System.Buffers.Binary;
using System.Numerics;

namespace OrvGame.LocalServer.Accounts;

/// <summary>
/// SHA-256 (FIPS 180-4) and PBKDF2 with HMAC-SHA256 (RFC 8018, RFC 2104), in managed code. The server runs inside the
/// game when no server is named: the framework's own hashes load the system's crypto library for this one use, some
/// 4 MB of the game's memory, while a password's hash needs nothing of it. The tests hold both to the framework's.
/// </summary>
internal sealed class Sha256
{
    public const int HASH_BYTES = 32;
    private const int BLOCK_BYTES = 64;

    private static ReadOnlySpan<uint> Start =>
    [
        0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a, 0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19,
    ];

    private static ReadOnlySpan<uint> K =>
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    private readonly uint[] state = new uint[8];
    private readonly uint[] words = new uint[64];
    private readonly byte[] buffer = new byte[BLOCK_BYTES];
    private int buffered;
    private long length;

    public Sha256() => Start.CopyTo(state);

    /// <summary>Goes on from a state that has taken <paramref name="taken"/> bytes, whole blocks.</summary>
    private Sha256(ReadOnlySpan<uint> from, long taken)
    {
        from.CopyTo(state);
        length = taken;
    }

    public static byte[] Hash(ReadOnlySpan<byte> data)
    {
        var sha = new Sha256();
        sha.Append(data);
        var hash = new byte[HASH_BYTES];
        sha.Finish(hash);
        return hash;
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        length += data.Length;
        while (!data.IsEmpty)
        {
            var n = Math.Min(BLOCK_BYTES - buffered, data.Length);
            data[..n].CopyTo(buffer.AsSpan(buffered));
            buffered += n;
            data = data[n..];
            if (buffered == BLOCK_BYTES)
            {
                CompressBytes(state, buffer, words);
                buffered = 0;
            }
        }
    }

    /// <summary>The hash of everything appended, into 32 bytes.</summary>
    public void Finish(Span<byte> hash)
    {
        var bits = length * 8;
        buffer[buffered++] = 0x80;
        if (buffered > BLOCK_BYTES - 8)
        {
            buffer.AsSpan(buffered).Clear();
            CompressBytes(state, buffer, words);
            buffered = 0;
        }
        buffer.AsSpan(buffered, BLOCK_BYTES - 8 - buffered).Clear();
        BinaryPrimitives.WriteInt64BigEndian(buffer.AsSpan(BLOCK_BYTES - 8), bits);
        CompressBytes(state, buffer, words);
        for (var i = 0; i < 8; i++)
            BinaryPrimitives.WriteUInt32BigEndian(hash[(i * 4)..], state[i]);
    }

    /// <summary>PBKDF2 with HMAC-SHA256: <paramref name="bytes"/> bytes derived from the password and salt.</summary>
    public static byte[] Pbkdf2(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt, int iterations, int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(bytes, 1);
        // The HMAC key: a password longer than a block is hashed first; zeros fill the block.
        Span<byte> key = stackalloc byte[BLOCK_BYTES];
        key.Clear();
        if (password.Length > BLOCK_BYTES)
            Hash(password).CopyTo(key);
        else
            password.CopyTo(key);
        var words = new uint[64];
        // The states after the key's inner and outer pads, each one block: every HMAC starts from them.
        Span<uint> inner = stackalloc uint[8];
        Span<uint> outer = stackalloc uint[8];
        Span<byte> pad = stackalloc byte[BLOCK_BYTES];
        for (var i = 0; i < BLOCK_BYTES; i++)
            pad[i] = (byte)(key[i] ^ 0x36);
        Start.CopyTo(inner);
        CompressBytes(inner, pad, words);
        for (var i = 0; i < BLOCK_BYTES; i++)
            pad[i] = (byte)(key[i] ^ 0x5c);
        Start.CopyTo(outer);
        CompressBytes(outer, pad, words);

        var result = new byte[bytes];
        Span<byte> digest = stackalloc byte[HASH_BYTES];
        Span<byte> index = stackalloc byte[4];
        Span<uint> u = stackalloc uint[8];
        Span<uint> sum = stackalloc uint[8];
        Span<uint> mid = stackalloc uint[8];
        for (int block = 1, offset = 0; offset < bytes; block++, offset += HASH_BYTES)
        {
            // U1 = HMAC(password, salt || block number).
            var first = new Sha256(inner, BLOCK_BYTES);
            first.Append(salt);
            BinaryPrimitives.WriteInt32BigEndian(index, block);
            first.Append(index);
            first.Finish(digest);
            var second = new Sha256(outer, BLOCK_BYTES);
            second.Append(digest);
            second.Finish(digest);
            for (var i = 0; i < 8; i++)
                u[i] = BinaryPrimitives.ReadUInt32BigEndian(digest[(i * 4)..]);
            u.CopyTo(sum);
            // U2..Uc: each HMAC of a 32-byte message is one block after each pad, laid out here in words.
            for (var round = 1; round < iterations; round++)
            {
                inner.CopyTo(mid);
                CompressDigest(mid, u, words);
                outer.CopyTo(u);
                CompressDigest(u, mid, words);
                for (var i = 0; i < 8; i++)
                    sum[i] ^= u[i];
            }
            for (var i = 0; i < 8; i++)
                BinaryPrimitives.WriteUInt32BigEndian(digest[(i * 4)..], sum[i]);
            digest[..Math.Min(HASH_BYTES, bytes - offset)].CopyTo(result.AsSpan(offset));
        }
        return result;
    }

    // The last block of a message of one block and a digest: the digest, the end mark, the length in bits.
    private static void CompressDigest(Span<uint> state, ReadOnlySpan<uint> digest, uint[] w)
    {
        digest.CopyTo(w);
        w[8] = 0x80000000;
        Array.Clear(w, 9, 6);
        w[15] = (BLOCK_BYTES + HASH_BYTES) * 8;
        Compress(state, w);
    }

    private static void CompressBytes(Span<uint> state, ReadOnlySpan<byte> block, uint[] w)
    {
        for (var i = 0; i < 16; i++)
            w[i] = BinaryPrimitives.ReadUInt32BigEndian(block[(i * 4)..]);
        Compress(state, w);
    }

    // One block, its 16 words in w[0..16]; w has room for the schedule's 64.
    private static void Compress(Span<uint> state, uint[] w)
    {
        for (var i = 16; i < 64; i++)
        {
            var a = w[i - 15];
            var b = w[i - 2];
            var s0 = BitOperations.RotateRight(a, 7) ^ BitOperations.RotateRight(a, 18) ^ (a >> 3);
            var s1 = BitOperations.RotateRight(b, 17) ^ BitOperations.RotateRight(b, 19) ^ (b >> 10);
            w[i] = w[i - 16] + s0 + w[i - 7] + s1;
        }
        uint h0 = state[0], h1 = state[1], h2 = state[2], h3 = state[3], h4 = state[4], h5 = state[5], h6 = state[6], h7 = state[7];
        var k = K;
        for (var i = 0; i < 64; i++)
        {
            var s1 = BitOperations.RotateRight(h4, 6) ^ BitOperations.RotateRight(h4, 11) ^ BitOperations.RotateRight(h4, 25);
            var choose = (h4 & h5) ^ (~h4 & h6);
            var t1 = h7 + s1 + choose + k[i] + w[i];
            var s0 = BitOperations.RotateRight(h0, 2) ^ BitOperations.RotateRight(h0, 13) ^ BitOperations.RotateRight(h0, 22);
            var majority = (h0 & h1) ^ (h0 & h2) ^ (h1 & h2);
            var t2 = s0 + majority;
            h7 = h6;
            h6 = h5;
            h5 = h4;
            h4 = h3 + t1;
            h3 = h2;
            h2 = h1;
            h1 = h0;
            h0 = t1 + t2;
        }
        state[0] += h0;
        state[1] += h1;
        state[2] += h2;
        state[3] += h3;
        state[4] += h4;
        state[5] += h5;
        state[6] += h6;
        state[7] += h7;
    }
}
