using System.Text;
using Engine.Ui;

namespace Engine;

/// <summary>
/// The shader file format: header lines "#shader Name" and "#property _Name color|float|int|vector|texture
/// [default]" (the uniforms a material may set, listed for readers and checked for form), then the sections
/// "#vertex" (optional) and "#fragment", each running to the next section. "//" lines before the first section
/// are comments. A file may instead hold passes, for blits that name one by index: each "#pass Name" line starts
/// the next pass, with its own sections; a pass without them is the host's default (a plain copy).
/// </summary>
public static class ShaderFile
{
    private static readonly string[] PropertyTypes = { "color", "float", "int", "vector", "texture" };

    /// <summary>Throws <see cref="FormatException"/> naming the source and line.</summary>
    public static Shader Parse(string text, string source)
    {
        string? name = null;
        var properties = new HashSet<string>(StringComparer.Ordinal);
        // The sections before any "#pass" line, then one set per named pass.
        var unnamed = new Dictionary<string, StringBuilder>();
        var passes = new List<(string Name, Dictionary<string, StringBuilder> Sections)>();
        var sections = unnamed;
        StringBuilder? current = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            if (trimmed == "#pass" || trimmed.StartsWith("#pass ", StringComparison.Ordinal))
            {
                var passName = trimmed.Substring(5).Trim();
                if (passName.Length == 0)
                    throw Fail(source, i, "#pass needs a name");
                if (unnamed.Count > 0)
                    throw Fail(source, i, "#pass after a section outside passes");
                if (passes.Any(x => x.Name == passName))
                    throw Fail(source, i, "pass declared twice: " + passName);
                passes.Add((passName, sections = new Dictionary<string, StringBuilder>()));
                current = null;
                continue;
            }
            if (trimmed is "#vertex" or "#fragment")
            {
                var key = trimmed.Substring(1);
                if (sections.ContainsKey(key))
                    throw Fail(source, i, "second " + trimmed + " section");
                current = sections[key] = new StringBuilder();
                continue;
            }
            if (current != null)
            {
                current.Append(line).Append('\n');
                continue;
            }
            if (trimmed.Length == 0 || trimmed.StartsWith("//", StringComparison.Ordinal))
                continue;
            if (trimmed.StartsWith("#shader ", StringComparison.Ordinal))
            {
                if (name != null)
                    throw Fail(source, i, "second #shader line");
                name = trimmed.Substring(8).Trim();
                if (name.Length == 0)
                    throw Fail(source, i, "#shader needs a name");
                continue;
            }
            if (trimmed.StartsWith("#property ", StringComparison.Ordinal))
            {
                var parts = trimmed.Substring(10).Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 2 || !PropertyTypes.Contains(parts[1]))
                    throw Fail(source, i, "a property is \"#property _Name color|float|int|vector|texture [default]\"");
                if (parts[1] is "float" or "int" && parts.Length > 2
                    && !ContentNumbers.IsFloat(parts[2], out _))
                    throw Fail(source, i, "not a number: " + parts[2]);
                if (!properties.Add(parts[0]))
                    throw Fail(source, i, "property declared twice: " + parts[0]);
                continue;
            }
            throw Fail(source, i, "expected #shader, #property, #pass, #vertex or #fragment");
        }
        if (name == null)
            throw new FormatException(source + ": no #shader line");
        if (passes.Count > 0)
            return new Shader(name, passes.Select(x => new ShaderPass(x.Name, Stage(x.Sections, "vertex"), Stage(x.Sections, "fragment"))).ToArray());
        var fragment = Stage(unnamed, "fragment") ?? throw new FormatException(source + ": no #fragment section");
        return new Shader(name, Stage(unnamed, "vertex"), fragment);
    }

    /// <summary>A section's source, or null for one left out or empty (the host's default stage).</summary>
    private static string? Stage(Dictionary<string, StringBuilder> sections, string key) =>
        sections.TryGetValue(key, out var b) && b.ToString().Trim().Length > 0 ? b.ToString() : null;

    private static FormatException Fail(string source, int line, string message) => new($"{source}({line + 1}): {message}");
}
