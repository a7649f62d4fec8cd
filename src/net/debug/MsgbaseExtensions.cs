using System;
using System.Collections.Generic;
using System.Linq;
using Google.Protobuf;

namespace Utils
{
    /// <summary>
    /// Values by field number in their wire form: a varint, 4 or 8 fixed bytes, or length-delimited bytes. Each
    /// field keeps its occurrences in the order they were added or read.
    /// </summary>
    public sealed class MsgbaseExtensions
    {
        /// <summary>One occurrence: the wire type with either the number (varint, fixed) or the bytes.</summary>
        public readonly record struct Value(WireFormat.WireType WireType, ulong Number, ByteString? Bytes);

        private readonly SortedDictionary<int, List<Value>> fields = new();

        public void Add(int field, Value value)
        {
            if (field < 1)
                throw new ArgumentOutOfRangeException(nameof(field), "Field numbers start at 1.");
            if (!fields.TryGetValue(field, out var list))
                fields[field] = list = new List<Value>();
            list.Add(value);
        }

        /// <summary>The occurrences of the field, empty when it has none.</summary>
        public IReadOnlyList<Value> Get(int field) =>
            fields.TryGetValue(field, out var list) ? list : Array.Empty<Value>();

        public bool Has(int field) => fields.ContainsKey(field);

        /// <summary>Writes every occurrence, fields in ascending number.</summary>
        public void WriteTo(CodedOutputStream output)
        {
            foreach (var (field, list) in fields)
            {
                foreach (var value in list)
                {
                    output.WriteTag(field, value.WireType);
                    switch (value.WireType)
                    {
                        case WireFormat.WireType.Varint:
                            output.WriteUInt64(value.Number);
                            break;
                        case WireFormat.WireType.Fixed32:
                            output.WriteFixed32((uint)value.Number);
                            break;
                        case WireFormat.WireType.Fixed64:
                            output.WriteFixed64(value.Number);
                            break;
                        default:
                            output.WriteBytes(value.Bytes!);
                            break;
                    }
                }
            }
        }

        public int CalculateSize() => fields.Sum(pair => pair.Value.Sum(value =>
            CodedOutputStream.ComputeTagSize(pair.Key) + value.WireType switch
            {
                WireFormat.WireType.Varint => CodedOutputStream.ComputeUInt64Size(value.Number),
                WireFormat.WireType.Fixed32 => 4,
                WireFormat.WireType.Fixed64 => 8,
                _ => CodedOutputStream.ComputeBytesSize(value.Bytes!),
            }));

        /// <summary>Reads fields until the input ends; groups are skipped, parse errors pass through.</summary>
        public void MergeFrom(CodedInputStream input)
        {
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                int field = WireFormat.GetTagFieldNumber(tag);
                var wireType = WireFormat.GetTagWireType(tag);
                switch (wireType)
                {
                    case WireFormat.WireType.Varint:
                        Add(field, new Value(wireType, input.ReadUInt64(), null));
                        break;
                    case WireFormat.WireType.Fixed32:
                        Add(field, new Value(wireType, input.ReadFixed32(), null));
                        break;
                    case WireFormat.WireType.Fixed64:
                        Add(field, new Value(wireType, input.ReadFixed64(), null));
                        break;
                    case WireFormat.WireType.LengthDelimited:
                        Add(field, new Value(wireType, 0, input.ReadBytes()));
                        break;
                    default:
                        input.SkipLastField();
                        break;
                }
            }
        }
    }
}
