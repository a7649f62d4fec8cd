using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace OrvGame.ArtKit;

/// <summary>How the kit writes JSON: indented, "\n" line ends and a last newline, numbers to four places.</summary>
public static class KitJson
{
    private static readonly JsonSerializerOptions Escaped = new() { WriteIndented = true };
    private static readonly JsonSerializerOptions AsWritten = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The file's bytes; Chinese text stays readable unless <paramref name="escapeNonAscii"/> asks for \u escapes.</summary>
    public static byte[] Bytes(JsonNode node, bool escapeNonAscii = true) =>
        Encoding.UTF8.GetBytes(node.ToJsonString(escapeNonAscii ? Escaped : AsWritten).Replace("\r\n", "\n") + "\n");

    /// <summary>Numbers rounded to four places, so that float noise never reaches a committed file.</summary>
    public static JsonArray Numbers(params float[] values) =>
        new(values.Select(v => (JsonNode)JsonValue.Create(Math.Round((double)v, 4))).ToArray());

    /// <summary>A reference to the object or component of that id in the same file.</summary>
    public static JsonObject Ref(string id) => new() { ["ref"] = id };
}
