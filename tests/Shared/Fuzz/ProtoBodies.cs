/*
 * Generates byte strings that are either a sequence of protobuf fields, well formed or not, or
 * plain random bytes, so a parser under test meets both near-valid and meaningless input.
 */
using System.IO;
using System.Linq;
using CsCheck;
using Google.Protobuf;

namespace OrvGame.Fuzz;

/// <summary>Message bodies for fuzzing: protocol fields (numbers 1-14, any wire type, nested bodies), or noise.</summary>
public static class ProtoBodies
{
    public static readonly Gen<byte[]> Any = Gen.OneOf(Fields(3), Gen.Byte.Array[0, 64]);

    /// <summary>
    /// Each level picks between raw bytes and a body one level shallower; at depth 0 only raw bytes
    /// remain, which ends the recursion.
    /// </summary>
    public static Gen<byte[]> Fields(int depth) =>
        Gen.Select(Gen.Int[1, 14], Gen.Int[0, 7], Gen.Long, depth > 0 ? Gen.OneOf(Gen.Byte.Array[0, 24], Fields(depth - 1)) : Gen.Byte.Array[0, 24],
            (number, wire, value, nested) => (Number: number, Wire: wire, Value: value, Nested: nested)).Array[0, 10].Select(fields =>
        {
            using var bytes = new MemoryStream();
            var coded = new CodedOutputStream(bytes);
            foreach (var f in fields)
            {
                // The low three bits hold the wire type: field 2 with wire type 2 gives 2 << 3 | 2
                // = 18.
                coded.WriteTag((uint)(f.Number << 3 | f.Wire));
                switch (f.Wire)
                {
                    case 0: coded.WriteInt64(f.Value); break;
                    case 1: coded.WriteFixed64((ulong)f.Value); break;
                    case 2: coded.WriteBytes(ByteString.CopyFrom(f.Nested)); break;
                    case 5: coded.WriteFixed32((uint)f.Value); break;
                    // Wire types 3, 4, 6 and 7 are groups or invalid: one stray byte follows.
                    default: coded.WriteRawTag((byte)f.Value); break;
                }
            }
            // CodedOutputStream buffers, so without this the array would lack the bytes still held
            // back.
            coded.Flush();
            return bytes.ToArray();
        });
}
