/*
 * Turns the JSON text of a material into a Material in one pass through Parse. The root is parsed
 * first, then the shader is looked up and the Material created around it, and finally the four
 * value sections are copied in one after another. Structure is read leniently: a missing section
 * or an unusable asset reference counts as empty. Values are read strictly: a malformed colour or
 * number ends the parse with a FormatException, so no half-filled material is returned.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.Json;
using Engine.Ui;

namespace Engine;

/// <summary>
/// The material file format: <c>{"shader": {"asset": path}, "colors": {name: "#rrggbbaa" | [r, g, b, a]},
/// "floats": {name: n}, "vectors": {name: [x, y, z, w]}, "textures": {name: {"asset": path}}}</c>.
/// </summary>
public static class MaterialFile
{
    /// <summary>
    /// Reads a material; assets are found through <paramref name="resolve"/> (path, kind), and one that is not
    /// found leaves its slot empty. Throws <see cref="FormatException"/> naming the source.
    /// </summary>
    public static Material Parse(string json, string source, string name, Func<string, AssetKind, EngineObject?>? resolve)
    {
        JsonObject root;
        try
        {
            // Valid JSON with another root, such as an array, fails the cast and throws here; the
            // catch below handles only JsonException, so this message passes through unchanged.
            root = JsonTree.Parse(json, JsonTree.Strict) as JsonObject ?? throw new FormatException(source + ": a material is a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException(source + ": not JSON (" + e.Message + ")");
        }
        // The cast makes an asset of another type count as not found, as does a null resolve.
        var shader = AssetPath(root["shader"]) is { } shaderPath ? resolve?.Invoke(shaderPath, AssetKind.Shader) as Shader : null;
        var material = new Material(shader) { Name = name };
        try
        {
            foreach (var (k, v) in Entries(root["colors"]))
            {
                // Only strings take the hex route; a bare number falls through to Numbers, which
                // rejects it for not being an array.
                if (v is JsonValue hv && hv.TryGetValue(out string? hex))
                    material.SetColor(k, Color.TryParseHex(hex, out var c) ? c : throw new FormatException(source + ": bad colour " + k));
                else
                {
                    var f = Numbers(v, source, k);
                    // [1, 0.5, 0] gets alpha 1; parts after the fourth are ignored.
                    material.SetColor(k, f.Length >= 3 ? new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f) : throw new FormatException(source + ": a colour has 3 or 4 parts: " + k));
                }
            }
            foreach (var (k, v) in Entries(root["floats"]))
                material.SetFloat(k, ContentNumbers.TryFloat(v, out var f) ? f : throw new FormatException(source + ": " + k + " is not a finite number"));
            foreach (var (k, v) in Entries(root["vectors"]))
            {
                var f = Numbers(v, source, k);
                // Short arrays are padded with zeros, so [1, 2] becomes (1, 2, 0, 0).
                material.SetVector(k, new Vector4(At(f, 0), At(f, 1), At(f, 2), At(f, 3)));
            }
            foreach (var (k, v) in Entries(root["textures"]))
                material.SetTexture(k, AssetPath(v) is { } tp ? resolve?.Invoke(tp, AssetKind.Texture) as Texture2D : null);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException(source + ": " + e.Message);
        }
        return material;
    }

    private static string? AssetPath(JsonNode? node) =>
        node is JsonObject o && o["asset"] is JsonValue v && v.TryGetValue(out string? p) ? p : null;

    /// <summary>
    /// A section that is absent or not an object yields no entries instead of an error.
    /// </summary>
    private static IEnumerable<(string, JsonNode?)> Entries(JsonNode? node) =>
        node is JsonObject o ? o.Select(p => (p.Key, p.Value)).ToList() : Enumerable.Empty<(string, JsonNode?)>();

    private static float[] Numbers(JsonNode? node, string source, string key) =>
        node is JsonArray a
            ? a.Select(n => ContentNumbers.TryFloat(n, out var f) ? f : throw new FormatException(source + ": " + key + " needs finite numbers")).ToArray()
            : throw new FormatException(source + ": " + key + " needs an array of numbers");

    private static float At(float[] f, int i) => i < f.Length ? f[i] : 0f;
}
