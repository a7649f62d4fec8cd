using System;
using System.Collections.Generic;
using System.Linq;
using CsCheck;

namespace OrvGame.Fuzz;

/// <summary>One change to a byte string; positions are taken modulo the length at the time it applies.</summary>
public abstract record ByteMutation
{
    public abstract byte[] Apply(byte[] input);

    /// <summary>One bit turned over.</summary>
    public sealed record Flip(int Position, int Bit) : ByteMutation
    {
        public override byte[] Apply(byte[] input)
        {
            if (input.Length == 0)
                return input;
            var copy = (byte[])input.Clone();
            copy[Position % copy.Length] ^= (byte)(1 << (Bit & 7));
            return copy;
        }
    }

    /// <summary>The tail cut off.</summary>
    public sealed record Truncate(int Length) : ByteMutation
    {
        public override byte[] Apply(byte[] input) => input.AsSpan(0, input.Length == 0 ? 0 : Length % (input.Length + 1)).ToArray();
    }

    /// <summary>Bytes put in.</summary>
    public sealed record Insert(int Position, byte[] Bytes) : ByteMutation
    {
        public override byte[] Apply(byte[] input)
        {
            var at = Position % (input.Length + 1);
            return input.Take(at).Concat(Bytes).Concat(input.Skip(at)).ToArray();
        }
    }

    /// <summary>A run of bytes taken out.</summary>
    public sealed record Remove(int Position, int Count) : ByteMutation
    {
        public override byte[] Apply(byte[] input)
        {
            if (input.Length == 0)
                return input;
            var at = Position % input.Length;
            var count = Math.Min(Count, input.Length - at);
            return input.Take(at).Concat(input.Skip(at + count)).ToArray();
        }
    }

    /// <summary>Four bytes overwritten with a big-endian value, where lengths and ids live.</summary>
    public sealed record Word(int Position, uint Value) : ByteMutation
    {
        public override byte[] Apply(byte[] input)
        {
            if (input.Length < 4)
                return input;
            var copy = (byte[])input.Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(Position % (copy.Length - 3)), Value);
            return copy;
        }
    }

}

/// <summary>Generators of byte mutations.</summary>
public static class ByteMutations
{
    /// <summary>Values at the edges of 8, 16, 32 and 64 bits, and the frame limits, for <see cref="Word"/>.</summary>
    public static readonly uint[] Boundaries =
    {
        0, 1, 3, 4, 7, 8, 9, 127, 128, 255, 256, 32767, 32768, 65535, 65536, 262143, 262144, 262145,
        0x7FFFFFFF, 0x80000000, 0xFFFFFFFE, 0xFFFFFFFF,
    };

    public static readonly Gen<ByteMutation> Gen = CsCheck.Gen.OneOf<ByteMutation>(
        CsCheck.Gen.Select(CsCheck.Gen.Int.NonNegative, CsCheck.Gen.Int[0, 7], (p, b) => (ByteMutation)new ByteMutation.Flip(p, b)),
        CsCheck.Gen.Int.NonNegative.Select(l => (ByteMutation)new ByteMutation.Truncate(l)),
        CsCheck.Gen.Select(CsCheck.Gen.Int.NonNegative, CsCheck.Gen.Byte.Array[1, 8], (p, b) => (ByteMutation)new ByteMutation.Insert(p, b)),
        CsCheck.Gen.Select(CsCheck.Gen.Int.NonNegative, CsCheck.Gen.Int[1, 8], (p, c) => (ByteMutation)new ByteMutation.Remove(p, c)),
        CsCheck.Gen.Select(CsCheck.Gen.Int.NonNegative, CsCheck.Gen.OneOf(Boundaries), (p, v) => (ByteMutation)new ByteMutation.Word(p, v)));

    /// <summary>Up to <paramref name="most"/> mutations, applied in order.</summary>
    public static Gen<ByteMutation[]> Several(int most) => Gen.Array[0, most];

    public static byte[] ApplyAll(byte[] input, IEnumerable<ByteMutation> mutations) =>
        mutations.Aggregate(input, (bytes, m) => m.Apply(bytes));
}
