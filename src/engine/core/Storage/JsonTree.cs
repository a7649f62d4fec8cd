using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The one way the engine and the client read a JSON text into a tree. A tree reads its keys and strings lazily,
/// so a key given twice or a string that cannot be unescaped (a lone surrogate) would only fail at first lookup,
/// far from the file; here both refuse the text at once, as <see cref="JsonException"/> like any other bad JSON.
/// </summary>
public static class JsonTree
{
    /// <summary>Strict JSON, for files only tools write (bundle indexes, materials, manifests, settings).</summary>
    public static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>Trailing commas and comments allowed, for files people edit (templates, scenes, configuration).</summary>
    public static readonly JsonDocumentOptions Lenient = new()
    {
        AllowDuplicateProperties = false,
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The tree of the text (null for the text "null"); <see cref="JsonException"/> for anything unreadable.</summary>
    public static JsonNode? Parse(string json, JsonDocumentOptions options)
    {
        try
        {
            return Checked(JsonNode.Parse(json, documentOptions: options));
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>The tree of a UTF-8 text (a leading byte-order mark allowed), read from its bytes as they are.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8, JsonDocumentOptions options)
    {
        try
        {
            return Checked(JsonNode.Parse(utf8.StartsWith("\uFEFF"u8) ? utf8.Slice(3) : utf8, documentOptions: options));
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException(e.Message, e);
        }
    }

    private static JsonNode? Checked(JsonNode? node)
    {
        if (node != null)
            ReadAllStrings(node);
        return node;
    }

    private static void ReadAllStrings(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var pair in o)
                    if (pair.Value != null)
                        ReadAllStrings(pair.Value);
                break;
            case JsonArray a:
                foreach (var item in a)
                    if (item != null)
                        ReadAllStrings(item);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                v.GetValue<string>();
                break;
        }
    }
}
