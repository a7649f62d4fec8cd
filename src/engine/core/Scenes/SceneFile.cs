using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Scene settings that drawing reads.</summary>
public sealed record SceneSettings(bool Fog, Color FogColor)
{
    public static readonly SceneSettings Default = new(false, Color.Gray);
}

/// <summary>
/// A scene file: <c>{"settings": {"fog": bool, "fogColor": "#rrggbb"}, "roots": [object nodes]}</c>, the roots
/// written as in templates. Reading makes detached roots; nothing runs until the scene is loaded.
/// </summary>
public static class SceneFile
{
    /// <summary>Reads a scene file; asset references are answered by <paramref name="assets"/>.</summary>
    public static (SceneSettings Settings, IReadOnlyList<SceneObject> Roots) Read(string json, string source, AssetResolver? assets = null)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new TemplateFormatException(source + ": a scene file is a JSON object");
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException(source + ": not JSON (" + e.Message + ")");
        }
        var settings = ReadSettings(root["settings"], source);
        if (root["roots"] is not JsonArray)
            throw new TemplateFormatException(source + ": a scene file has a \"roots\" array");
        return (settings, TemplateSerializer.ReadRoots(json, source, assets));
    }

    private static SceneSettings ReadSettings(JsonNode? node, string source)
    {
        if (node == null)
            return SceneSettings.Default;
        if (node is not JsonObject o)
            throw new TemplateFormatException(source + ": settings: expected an object");
        var fog = o["fog"] is JsonValue f && f.TryGetValue(out bool b) && b;
        var color = SceneSettings.Default.FogColor;
        if (o["fogColor"] is JsonNode c)
        {
            if (c is not JsonValue v || !v.TryGetValue(out string? hex) || !Color.TryParseHex(hex, out color))
                throw new TemplateFormatException(source + ": settings.fogColor: expected a colour like \"#808080\"");
        }
        return new SceneSettings(fog, color);
    }
}
