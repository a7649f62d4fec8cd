namespace OrvGame.ArtKit;

/// <summary>
/// How a template file spells its components. The screens' templates were first written in two spellings, and the
/// content built from them is kept byte for byte: a style changes only the spelling, never what the panel loads.
/// </summary>
/// <param name="IdBeforeFields">A component's id stands before its fields rather than after them.</param>
/// <param name="WritesDefaults">Empty field lists and images that take the pointer are written out, not left to the loader's defaults.</param>
/// <param name="EscapesNonAscii">Chinese text is written as \u escapes.</param>
public sealed record TemplateStyle(bool IdBeforeFields, bool WritesDefaults, bool EscapesNonAscii)
{
    /// <summary>The equipment, bag and shop screens.</summary>
    public static readonly TemplateStyle Compact = new(IdBeforeFields: false, WritesDefaults: false, EscapesNonAscii: false);

    /// <summary>The skill book and the secret books.</summary>
    public static readonly TemplateStyle Full = new(IdBeforeFields: true, WritesDefaults: true, EscapesNonAscii: true);
}
