using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace OrvGame.ContentBuilder;

/// <summary>
/// Reads each content file the way the engine will, so that a file the game could not use stops the build
/// with a message instead of failing on a device. Also lists the assets a file refers to.
/// </summary>
internal static class ContentChecks
{
    /// <summary>
    /// Must throw on invalid bytes: a lenient decoder would put replacement characters in their
    /// place and Utf8 could not notice the damage.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>What a valid file refers to; throws <see cref="FormatException"/> when the file cannot be used.</summary>
    public sealed record Result(IReadOnlyList<string> References, string ShaderName);

    /// <summary>
    /// Success is simply the reader not throwing. Whether the listed references exist is not
    /// decided here; ContentBuild.Dependencies looks them up once all files are known.
    /// </summary>
    public static Result Check(string assetPath, BundleEntryKind kind, byte[] bytes)
    {
        var name = Path.GetFileNameWithoutExtension(assetPath);
        switch (kind)
        {
            case BundleEntryKind.Image:
                AssetDecoders.DecodeImage(bytes, Path.GetExtension(assetPath), name, assetPath);
                return new Result(Array.Empty<string>(), "");
            case BundleEntryKind.Audio:
                AssetDecoders.DecodeAudio(bytes, Path.GetExtension(assetPath), name, assetPath);
                return new Result(Array.Empty<string>(), "");
            case BundleEntryKind.Text:
                var text = Utf8(bytes, assetPath);
                // Only the syntax matters here, so the parsed tree is dropped and the file counts
                // as having no references.
                if (Path.GetExtension(assetPath).Equals(".json", StringComparison.OrdinalIgnoreCase))
                    Json(text, assetPath);
                return new Result(Array.Empty<string>(), "");
            case BundleEntryKind.Shader:
                // The name comes from the shader's text, not its path, so two files can claim the
                // same one; CheckShaderNames compares them later.
                return new Result(Array.Empty<string>(), ShaderFile.Parse(Utf8(bytes, assetPath), assetPath).Name);
            case BundleEntryKind.Mesh:
                AssetDecoders.DecodeObj(Utf8(bytes, assetPath), name, assetPath);
                return new Result(Array.Empty<string>(), "");
            case BundleEntryKind.Material:
            {
                var json = Utf8(bytes, assetPath);
                MaterialFile.Parse(json, assetPath, name, Placeholder);
                return new Result(References(Json(json, assetPath)), "");
            }
            case BundleEntryKind.Template:
            case BundleEntryKind.Scene:
            {
                var json = Utf8(bytes, assetPath);
                var root = Json(json, assetPath);
                ReadObjects(json, assetPath, kind);
                return new Result(References(root), "");
            }
            default:
                // Any other kind passes without its bytes being looked at.
                return new Result(Array.Empty<string>(), "");
        }
    }

    /// <summary>Sprite settings beside an image.</summary>
    public static SpriteImport SpriteSettings(byte[] bytes, string path) =>
        SpriteImport.FromJson(Json(Utf8(bytes, path), path), path);

    private static void ReadObjects(string json, string source, BundleEntryKind kind)
    {
        EngineObject? Resolve(string path, string kindName) => AssetKinds.Parse(kindName) is { } k
            ? Placeholder(path, k)
            : throw new TemplateFormatException($"{source}: unknown asset kind \"{kindName}\" for {path}");
        try
        {
            if (kind == BundleEntryKind.Scene)
                SceneFile.Read(json, source, Resolve);
            else
                TemplateSerializer.Read(json, source, Resolve);
        }
        catch (TemplateFormatException e)
        {
            // Callers handle FormatException, so the message is carried over in that type.
            throw new FormatException(e.Message);
        }
    }

    /// <summary>An object of the asked kind standing in for a referenced asset, so that field types are checked.</summary>
    private static EngineObject? Placeholder(string path, AssetKind kind)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var texture = new Texture2D(1, 1, null, name);
        return kind switch
        {
            AssetKind.Sprite => Sprite.Whole(texture, name: name),
            AssetKind.Texture => texture,
            AssetKind.Text => new TextAsset("", name),
            AssetKind.AudioClip => new AudioClip(name, "wav", Array.Empty<byte>(), 1, 1, Array.Empty<float>()),
            AssetKind.Shader => new Shader(name, null, "void main() {}"),
            AssetKind.Material => new Material((Shader?)null) { Name = name },
            AssetKind.Mesh => new Mesh(new[] { Vector3.Zero }, Array.Empty<int>(), name: name),
            AssetKind.Template => SceneObject.CreateDetached(name),
            _ => null,
        };
    }

    private static string Utf8(byte[] bytes, string source)
    {
        try
        {
            // Skips a leading byte order mark, since GetString would keep it as a character: EF BB
            // BF 7B 7D yields "{}". The length test comes first so that files under three bytes
            // are not indexed past their end.
            var bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return StrictUtf8.GetString(bytes, bom, bytes.Length - bom);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException(source + ": not UTF-8 text");
        }
    }

    private static JsonNode? Json(string text, string source)
    {
        try
        {
            // Comments and trailing commas are accepted. A file holding just the word null parses
            // to a null node, in which References finds nothing.
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException(source + ": not valid JSON (" + e.Message + ")");
        }
    }

    /// <summary>The paths of every <c>{"asset": path}</c> in a JSON tree, in document order.</summary>
    private static IReadOnlyList<string> References(JsonNode? node)
    {
        var found = new List<string>();
        Walk(node);
        return found;

        void Walk(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o:
                    // Only a string value counts, and a repeated path is kept once, at its first
                    // place: assets a, b, a give a, b.
                    if (o["asset"] is JsonValue v && v.TryGetValue(out string? path) && !found.Contains(path))
                        found.Add(path);
                    // Children are walked even when the object itself was a reference, so nested
                    // ones are found too.
                    foreach (var (_, child) in o)
                        Walk(child);
                    break;
                case JsonArray a:
                    foreach (var child in a)
                        Walk(child);
                    break;
            }
        }
    }
}
