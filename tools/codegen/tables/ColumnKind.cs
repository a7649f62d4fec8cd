namespace OrvGame.Codegen.Tables;

/// <summary>A kind of column: the C# type of its field, how many cells one value takes and the row's reader of its cell.</summary>
public sealed record ColumnKind(string Name, string FieldType, int Cells, string? Reader, bool IsRecord)
{
    /// <summary>Floats and records form fixed runs (float*4, DLongDataExInt*2).</summary>
    public bool CanRun => IsRecord || Name == "float";

    private static readonly ColumnKind[] All =
    {
        new("int", "int", 1, "Int32", false),
        new("long", "long", 1, "Int64", false),
        new("float", "float", 1, "Float", false),
        new("bool", "bool", 1, "Bool", false),
        new("string", "string", 1, "Text", false),
        new("int[]", "int[]", 1, "Int32Array", false),
        new("float[]", "float[]", 1, "FloatArray", false),
        new("DLongDataExInt", "DLongDataExInt", 3, null, true),
        new("DIntData", "DIntData", 2, null, true),
        new("DIntDataExFloat", "DIntDataExFloat", 3, null, true),
        new("DFloatData", "DFloatData", 2, null, true),
        new("SIntData", "SIntData", 1, null, true),
        new("SIntDataExIntArray", "SIntDataExIntArray", 2, null, true),
    };

    public static ColumnKind? Find(string name) => All.FirstOrDefault(k => k.Name == name);
}
