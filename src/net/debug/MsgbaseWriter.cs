/*
 * Collects values in a MsgbaseExtensions store and turns them into Protobuf wire bytes. The Append
 * overloads convert a value to its wire form and pass it through Varint, Add or Bytes to the
 * store, each returning the writer so calls can be chained. ToByteArray can run repeatedly, since
 * it only reads the store. MsgbaseReader reverses the conversions, provided it asks for the same
 * kind under the same field number.
 */
using System.Collections.Generic;
using Google.Protobuf;

namespace Utils
{
    /// <summary>Builds a tagged-value message: values appended under field numbers, arrays as one occurrence each.</summary>
    public sealed class MsgbaseWriter : msg_base
    {
        /// <summary>
        /// Exposed through _msgid only; ToByteArray does not put it in the bytes.
        /// </summary>
        private readonly int msgid;

        public MsgbaseWriter(int msgid)
        {
            this.msgid = msgid;
        }

        public override int _msgid => msgid;

        private MsgbaseExtensions Store => GetExtensionObject(true)!;

        public MsgbaseWriter Append(int field, string value) => Bytes(field, ByteString.CopyFromUtf8(value));

        /// <summary>
        /// Sign-extends to 64 bits, so -1 becomes ulong.MaxValue and takes ten varint bytes;
        /// ReadInt gets -1 back by keeping the low 32 bits.
        /// </summary>
        public MsgbaseWriter Append(int field, int value) => Varint(field, (ulong)(long)value);

        public MsgbaseWriter Append(int field, long value) => Varint(field, (ulong)value);

        public MsgbaseWriter Append(int field, bool value) => Varint(field, value ? 1UL : 0UL);

        /// <summary>
        /// Stores the raw IEEE 754 bits, so 1f is kept as 0x3F800000.
        /// </summary>
        public MsgbaseWriter Append(int field, float value) =>
            Add(field, WireFormat.WireType.Fixed32, (uint)System.BitConverter.SingleToInt32Bits(value));

        public MsgbaseWriter Append(int field, double value) =>
            Add(field, WireFormat.WireType.Fixed64, (ulong)System.BitConverter.DoubleToInt64Bits(value));

        /// <summary>
        /// Serialises the nested writer now, so values appended to it later do not reach this
        /// message. An empty one still adds an occurrence of length zero.
        /// </summary>
        public MsgbaseWriter Append(int field, MsgbaseWriter value) => Bytes(field, ByteString.CopyFrom(value.ToByteArray()));

        public MsgbaseWriter Append(int field, IEnumerable<string> values) => Each(field, values, Append);

        public MsgbaseWriter Append(int field, IEnumerable<int> values) => Each(field, values, Append);

        public MsgbaseWriter Append(int field, IEnumerable<long> values) => Each(field, values, Append);

        public MsgbaseWriter Append(int field, IEnumerable<bool> values) => Each(field, values, Append);

        public MsgbaseWriter Append(int field, IEnumerable<float> values) => Each(field, values, Append);

        public MsgbaseWriter Append(int field, IEnumerable<double> values) => Each(field, values, Append);

        public MsgbaseWriter Append(int field, IEnumerable<MsgbaseWriter> values) => Each(field, values, Append);

        public byte[] ToByteArray()
        {
            var store = GetExtensionObject(false);
            if (store == null)
                return System.Array.Empty<byte>();
            // The array has exactly the computed size, so CalculateSize and WriteTo must agree for
            // every wire type; CheckNoSpaceLeft throws when bytes remain unwritten.
            var bytes = new byte[store.CalculateSize()];
            var output = new CodedOutputStream(bytes);
            store.WriteTo(output);
            output.CheckNoSpaceLeft();
            return bytes;
        }

        private MsgbaseWriter Varint(int field, ulong value) => Add(field, WireFormat.WireType.Varint, value);

        private MsgbaseWriter Add(int field, WireFormat.WireType wireType, ulong value)
        {
            Store.Add(field, new MsgbaseExtensions.Value(wireType, value, null));
            return this;
        }

        private MsgbaseWriter Bytes(int field, ByteString bytes)
        {
            Store.Add(field, new MsgbaseExtensions.Value(WireFormat.WireType.LengthDelimited, 0, bytes));
            return this;
        }

        /// <summary>
        /// Gives each element its own tag instead of packing them, which is the form MsgbaseReader
        /// expects. An empty sequence adds nothing, so the field then reads as absent.
        /// </summary>
        private MsgbaseWriter Each<T>(int field, IEnumerable<T> values, System.Func<int, T, MsgbaseWriter> append)
        {
            foreach (var value in values)
                append(field, value);
            return this;
        }
    }
}
