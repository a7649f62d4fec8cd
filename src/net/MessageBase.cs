using System;
using System.Collections.Generic;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace OrvGame.Message
{
    /// <summary>
    /// Base of every protocol message and record. It is the library's message interface (in its buffer form, the
    /// library's fast path), so a nested record is read through the library's message read and the stream's length
    /// and recursion limits apply to it.
    /// </summary>
    /// <remarks>
    /// Failures: a missing required field raises <see cref="UninitializedMessageException"/>; malformed input
    /// raises the library's <see cref="InvalidProtocolBufferException"/>, so a caller can tell the two apart.
    /// </remarks>
    public abstract class MessageBase : IBufferMessage
    {
        /// <summary>The id of the message in its frame; records answer 0.</summary>
        public virtual uint MessageID => 0;

        /// <summary>True when every required field, and every required field of the records held, is set.</summary>
        public abstract bool IsInitialized { get; }

        /// <summary>The encoded size of the fields, from the cached value when there is one.</summary>
        public abstract int SerializedSize { get; }

        /// <summary>Writes the fields; an incomplete message is refused before anything is written.</summary>
        public abstract void WriteTo(CodedOutputStream output);

        /// <summary>Reads fields until the input or its current limit ends, then checks completeness.</summary>
        public abstract void MergeFrom(CodedInputStream input);

        /// <summary>
        /// Writes the fields without the completeness check, using the sizes that the last full size pass left
        /// in the records held.
        /// </summary>
        protected abstract void WriteFields(ref WriteContext output);

        /// <summary>Reads fields until the input or its current limit ends, then checks completeness.</summary>
        protected abstract void MergeFields(ref ParseContext input);

        void IBufferMessage.InternalMergeFrom(ref ParseContext ctx) => MergeFields(ref ctx);

        void IBufferMessage.InternalWriteTo(ref WriteContext ctx) => WriteFields(ref ctx);

        /// <summary>
        /// Computes the size afresh into the cache, refreshing the cached sizes of every record held, so a write
        /// that follows uses sizes that match the fields even after a list was changed in place.
        /// </summary>
        protected abstract int RefreshSize();

        /// <summary>The encoded message as a new array.</summary>
        public byte[] ToByteArray()
        {
            ThrowIfUninitialized();
            var bytes = new byte[RefreshSize()];
            var output = new CodedOutputStream(bytes);
            WriteTo(output);
            output.CheckNoSpaceLeft();
            return bytes;
        }

        int IMessage.CalculateSize() => RefreshSize();

        MessageDescriptor IMessage.Descriptor =>
            throw new NotSupportedException("Protocol messages carry no descriptor: " + GetType().Name);

        /// <summary>The refusal of an incomplete message, named after its class.</summary>
        protected void ThrowIfUninitialized()
        {
            if (!IsInitialized)
                throw new UninitializedMessageException(GetType().Name);
        }

        /// <summary>A record list is complete when it is absent, empty, or all its records are complete.</summary>
        protected static bool AllInitialized<T>(List<T>? list) where T : MessageBase
        {
            if (list == null)
                return true;
            foreach (var record in list)
            {
                if (record == null || !record.IsInitialized)
                    return false;
            }
            return true;
        }

        /// <summary>Writes one record as a length-delimited field behind the tag already written.</summary>
        protected static void WriteRecord(ref WriteContext output, MessageBase record)
        {
            output.WriteLength(record.SerializedSize);
            record.WriteFields(ref output);
        }

        /// <summary>The refreshed size of a record with its length prefix (not its tag).</summary>
        protected static int RecordSize(MessageBase record)
        {
            int size = record.RefreshSize();
            return CodedOutputStream.ComputeLengthSize(size) + size;
        }

        /// <summary>Appends the elements of one packed occurrence of a repeated int32 field.</summary>
        protected static void ReadPackedInt32(ref ParseContext input, List<int> list)
        {
            // The library's byte read refuses a negative length or one past the limit (its packed-field reader
            // takes a negative length for an empty occurrence); a value running past the end fails in the inner stream.
            var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
            while (!packed.IsAtEnd)
                list.Add(packed.ReadInt32());
        }

        /// <summary>Skips a field the class does not know, by its wire type; a bad wire type is a parse error.</summary>
        protected static void SkipField(ref ParseContext input)
        {
            UnknownFieldSet.MergeFieldFrom(null, ref input);
        }
    }
}
