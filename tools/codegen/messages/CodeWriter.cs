using System.Text;

namespace OrvGame.Codegen.Messages;

/// <summary>A text builder with indentation and "\n" line ends, so output is the same on every machine.</summary>
internal sealed class CodeWriter
{
    private readonly StringBuilder text = new();
    private int depth;

    public CodeWriter Line(string line = "")
    {
        if (line.Length > 0)
            text.Append(' ', depth * 4).Append(line);
        text.Append('\n');
        return this;
    }

    /// <summary>Writes the line (none when null), then an opening brace, and indents.</summary>
    public CodeWriter Open(string? line)
    {
        if (line != null)
            Line(line);
        Line("{");
        depth++;
        return this;
    }

    public CodeWriter Close(string end = "}")
    {
        depth--;
        Line(end);
        return this;
    }

    public override string ToString() => text.ToString();
}
