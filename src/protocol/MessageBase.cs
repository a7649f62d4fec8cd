using System;
using System.Collections.Generic;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace OrvGame.Message
{
    /// <summary>
    /// Base of every protocol message and record. It is the library's message interface (in its buffer form, the
    /// library's fast path), so a nested record is read through the library's message read and the stream's length
    /// and recursion limits apply to it. The network's frames take a shorter road with the same results: bodies read
    /// off their bytes (<see cref="BodyReader"/>) and written into them (<see cref="BodyWriter"/>).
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

        /// <summary>The same read off a frame body's bytes (see <see cref="BodyReader"/>).</summary>
        internal abstract void MergeFields(ref BodyReader input);

        // The nesting the library's stream allows a body read from an array, which the direct read keeps to.
        private static readonly int StreamRecursionLimit = new CodedInputStream(Array.Empty<byte>()).RecursionLimit;

        /// <summary>
        /// Reads a whole body off its bytes into this fresh message; false when the read left the body to the library's
        /// stream (the message is then of no use). A missing required field raises as <see cref="MergeFrom"/> does.
        /// </summary>
        internal bool TryMergeBody(ReadOnlySpan<byte> body)
        {
            var reader = new BodyReader(body, StreamRecursionLimit);
            try
            {
                MergeFields(ref reader);
                return true;
            }
            catch (BodyReader.GiveUp)
            {
                return false;
            }
        }

        void IBufferMessage.InternalMergeFrom(ref ParseContext ctx) => MergeFields(ref ctx);

        void IBufferMessage.InternalWriteTo(ref WriteContext ctx) => WriteFields(ref ctx);

        /// <summary>
        /// Computes the size afresh into the cache, refreshing the cached sizes of every record held, so a write
        /// that follows uses sizes that match the fields even after a list was changed in place.
        /// </summary>
        protected abstract int RefreshSize();

        /// <summary>
        /// The size pass of a write: computes the size afresh into the cache, as <see cref="RefreshSize"/> does, and
        /// answers -1 when this message or a record in it lacks a required field (a null record in a list included).
        /// </summary>
        protected abstract int RefreshCheckedSize();

        /// <summary>The encoded message as a new array.</summary>
        public byte[] ToByteArray()
        {
            var bytes = new byte[CheckedBodySize()];
            WriteBody(bytes);
            return bytes;
        }

        /// <summary>
        /// The size pass of a write that goes straight into a buffer (<see cref="WriteBody"/>): every size refreshed,
        /// and the missing-field refusal, named after this message, raised before anything is written.
        /// </summary>
        internal int CheckedBodySize()
        {
            int size = RefreshCheckedSize();
            return size >= 0 ? size : throw new UninitializedMessageException(GetType().Name);
        }

        /// <summary>
        /// Writes the fields into a span of the size <see cref="CheckedBodySize"/> just answered: the bytes
        /// <see cref="WriteTo"/> writes, without the stream between.
        /// </summary>
        internal void WriteBody(Span<byte> body)
        {
            var writer = new BodyWriter(body);
            WriteFields(ref writer);
            if (writer.Position != body.Length)
                throw new InvalidOperationException($"{GetType().Name} wrote {writer.Position} of the {body.Length} bytes its size pass gave");
        }

        /// <summary>The same write into a span (see <see cref="BodyWriter"/>).</summary>
        internal abstract void WriteFields(ref BodyWriter output);

        int IMessage.CalculateSize() => RefreshSize();

        MessageDescriptor IMessage.Descriptor =>
            throw new NotSupportedException("Protocol messages carry no descriptor: " + GetType().Name);

        /// <summary>
        /// The capacity of a list made for the first element read: what an empty list takes on its first add, given at
        /// once so that add does not go through the list's growth.
        /// </summary>
        protected const int FirstListCapacity = 4;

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

        private protected static void WriteRecord(ref BodyWriter output, MessageBase record)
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

        /// <summary>
        /// The refreshed size of a record with its length prefix (not its tag), or -1 when the record is missing or
        /// incomplete.
        /// </summary>
        protected static int CheckedRecordSize(MessageBase? record)
        {
            if (record == null)
                return -1;
            int size = record.RefreshCheckedSize();
            return size < 0 ? -1 : CodedOutputStream.ComputeLengthSize(size) + size;
        }

        /// <summary>Appends the elements of one packed occurrence of a repeated int32 field.</summary>
        protected static void ReadPackedInt32(ref ParseContext input, List<int> list)
        {
            // The library's byte read refuses a negative length or one past the limit (its packed-field reader
            // takes a negative length for an empty occurrence). The values are then read off those bytes in place.
            var bytes = input.ReadBytes();
            if (BodyReader.TryReadInt32s(bytes.Span, list))
                return;
            // A value cut short or too long: the library's own reads of the bytes raise its parse error (reading on,
            // a finite run of bytes always ends in one).
            var stream = new CodedInputStream(bytes.ToByteArray());
            while (true)
                stream.ReadInt32();
        }

        /// <summary>Skips a field the class does not know, by its wire type; a bad wire type is a parse error.</summary>
        protected static void SkipField(ref ParseContext input)
        {
            UnknownFieldSet.MergeFieldFrom(null, ref input);
        }
    }
}
