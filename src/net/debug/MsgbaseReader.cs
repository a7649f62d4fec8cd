using System;
using System.Linq;
using Google.Protobuf;

namespace Utils
{
    /// <summary>
    /// Reads a tagged-value message back by field number. A field that is absent, or of another wire type than
    /// the kind asked for, reads as the kind's default (or an empty array).
    /// </summary>
    public sealed class MsgbaseReader : msg_base
    {
        private readonly int msgid;

        /// <summary>Reads the whole of the bytes; parse errors of the stream pass through.</summary>
        public MsgbaseReader(int msgid, byte[] data)
        {
            this.msgid = msgid;
            GetExtensionObject(true)!.MergeFrom(new CodedInputStream(data));
        }

        public override int _msgid => msgid;

        public bool Has(int field) => Store.Has(field);

        public string ReadString(int field) => Last(ReadStrings(field), "");

        public int ReadInt(int field) => Last(ReadInts(field), 0);

        public long ReadLong(int field) => Last(ReadLongs(field), 0L);

        public bool ReadBool(int field) => Last(ReadBools(field), false);

        public float ReadFloat(int field) => Last(ReadFloats(field), 0f);

        public double ReadDouble(int field) => Last(ReadDoubles(field), 0d);

        /// <summary>The nested message of the field, or null when it has none.</summary>
        public MsgbaseReader? ReadMessage(int field) => ReadMessages(field).LastOrDefault();

        public string[] ReadStrings(int field) => Of(field, WireFormat.WireType.LengthDelimited, v => v.Bytes!.ToStringUtf8());

        public int[] ReadInts(int field) => Of(field, WireFormat.WireType.Varint, v => (int)v.Number);

        public long[] ReadLongs(int field) => Of(field, WireFormat.WireType.Varint, v => (long)v.Number);

        public bool[] ReadBools(int field) => Of(field, WireFormat.WireType.Varint, v => v.Number != 0);

        public float[] ReadFloats(int field) =>
            Of(field, WireFormat.WireType.Fixed32, v => BitConverter.Int32BitsToSingle((int)(uint)v.Number));

        public double[] ReadDoubles(int field) =>
            Of(field, WireFormat.WireType.Fixed64, v => BitConverter.Int64BitsToDouble((long)v.Number));

        public MsgbaseReader[] ReadMessages(int field) =>
            Of(field, WireFormat.WireType.LengthDelimited, v => new MsgbaseReader(0, v.Bytes!.ToByteArray()));

        private MsgbaseExtensions Store => GetExtensionObject(true)!;

        private T[] Of<T>(int field, WireFormat.WireType wireType, Func<MsgbaseExtensions.Value, T> convert) =>
            Store.Get(field).Where(v => v.WireType == wireType).Select(convert).ToArray();

        private static T Last<T>(T[] values, T fallback) => values.Length > 0 ? values[^1] : fallback;
    }
}
