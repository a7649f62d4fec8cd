using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>The scene's one directional light: the direction its rays travel (unit length), colour and intensity.</summary>
public readonly record struct DirectionalLight(Vector3 Direction, Color Color, float Intensity)
{
    /// <summary>White light falling down and forwards, for scenes that declare none.</summary>
    public static readonly DirectionalLight Default = new(Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)), Color.White, 1f);
}

/// <summary>
/// Scene settings that drawing reads: linear fog (on, colour, the distances from the camera where it starts and
/// where it is full), the ambient colour and the directional light.
/// </summary>
public sealed record SceneSettings(bool Fog, Color FogColor, float FogStartDistance, float FogEndDistance, Color AmbientLight, DirectionalLight Light)
{
    public static readonly SceneSettings Default = new(false, Color.Gray, 0f, 300f, new Color(0.2f, 0.2f, 0.2f), DirectionalLight.Default);
}

/// <summary>
/// A scene file: <c>{"settings": {...}, "roots": [object nodes]}</c>, the roots written as in templates. Settings,
/// each optional: "fog" (bool), "fogColor" ("#rrggbb"), "fogStart" and "fogEnd" (distances, end above start),
/// "ambientLight" ("#rrggbb"), "light" ({"direction": [x, y, z], "color": "#rrggbb", "intensity": n}).
/// Reading makes detached roots; nothing runs until the scene is loaded.
/// </summary>
public static class SceneFile
{
    /// <summary>Reads a scene file; asset references are answered by <paramref name="assets"/>.</summary>
    public static (SceneSettings Settings, IReadOnlyList<SceneObject> Roots) Read(string json, string source, AssetResolver? assets = null)
    {
        JsonObject root;
        try
        {
            root = JsonTree.Parse(json, JsonTree.Lenient) as JsonObject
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
        var d = SceneSettings.Default;
        if (node == null)
            return d;
        if (node is not JsonObject o)
            throw new TemplateFormatException(source + ": settings: expected an object");
        var fog = o["fog"] is JsonValue f && f.TryGetValue(out bool b) && b;
        var start = ReadNumber(o["fogStart"], d.FogStartDistance, source, "settings.fogStart");
        var end = ReadNumber(o["fogEnd"], d.FogEndDistance, source, "settings.fogEnd");
        if (!(end > start))
            throw new TemplateFormatException($"{source}: settings: fogEnd ({end}) must be above fogStart ({start})");
        var light = d.Light;
        if (o["light"] is JsonNode l)
        {
            if (l is not JsonObject lo)
                throw new TemplateFormatException(source + ": settings.light: expected an object");
            var direction = light.Direction;
            if (lo["direction"] is JsonNode dn)
            {
                var xyz = new float[3];
                if (dn is not JsonArray { Count: 3 } a || !ContentNumbers.TryFloat(a[0], out xyz[0]) || !ContentNumbers.TryFloat(a[1], out xyz[1]) || !ContentNumbers.TryFloat(a[2], out xyz[2]))
                    throw new TemplateFormatException(source + ": settings.light.direction: expected [x, y, z]");
                direction = new Vector3(xyz[0], xyz[1], xyz[2]);
                if (!(direction.LengthSquared() > 1e-12f) || !float.IsFinite(direction.LengthSquared()))
                    throw new TemplateFormatException(source + ": settings.light.direction: needs a finite length above 0");
                direction = Vector3.Normalize(direction);
            }
            var intensity = ReadNumber(lo["intensity"], light.Intensity, source, "settings.light.intensity");
            if (intensity < 0)
                throw new TemplateFormatException(source + ": settings.light.intensity: must not be negative");
            light = new DirectionalLight(direction, ReadColor(lo["color"], light.Color, source, "settings.light.color"), intensity);
        }
        return new SceneSettings(fog, ReadColor(o["fogColor"], d.FogColor, source, "settings.fogColor"), start, end,
            ReadColor(o["ambientLight"], d.AmbientLight, source, "settings.ambientLight"), light);
    }

    private static Color ReadColor(JsonNode? node, Color fallback, string source, string key)
    {
        if (node == null)
            return fallback;
        if (node is not JsonValue v || !v.TryGetValue(out string? hex) || !Color.TryParseHex(hex, out var color))
            throw new TemplateFormatException($"{source}: {key}: expected a colour like \"#808080\"");
        return color;
    }

    private static float ReadNumber(JsonNode? node, float fallback, string source, string key)
    {
        if (node == null)
            return fallback;
        if (!ContentNumbers.TryFloat(node, out var n))
            throw new TemplateFormatException($"{source}: {key}: expected a number");
        return n;
    }
}
