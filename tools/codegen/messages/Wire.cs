namespace OrvGame.Codegen.Messages;

/// <summary>The proto2 tags of a field: the number shifted left by three, ored with the wire type.</summary>
internal static class Wire
{
    public const int Varint = 0;
    public const int LengthDelimited = 2;

    /// <summary>The tag of the field as it is written (repeated int32 unpacked, one tag per element).</summary>
    public static uint WriteTag(FieldDef field) => Tag(field.Number, IsVarint(field) ? Varint : LengthDelimited);

    /// <summary>The tag of a packed occurrence of a repeated int32 field.</summary>
    public static uint PackedTag(FieldDef field) => Tag(field.Number, LengthDelimited);

    public static bool IsVarint(FieldDef field) => field.Type is "int32" or "int64" or "bool";

    public static uint Tag(int number, int wireType) => ((uint)number << 3) | (uint)wireType;

    /// <summary>The statement that writes a tag: a one-byte raw write for the small tags, else the library's.</summary>
    public static string WriteStatement(uint tag) =>
        tag < 0x80 ? $"output.WriteRawTag({tag});" : $"output.WriteTag({tag}u);";

    /// <summary>The size expression of a tag.</summary>
    public static string SizeExpression(FieldDef field) =>
        WriteTag(field) < 0x80 ? "1" : $"CodedOutputStream.ComputeTagSize({field.Number})";
}
