using Engine.Rendering;
using Engine.Ui;

namespace Engine;

/// <summary>The kinds of asset a bundle hands out, for loads by kind.</summary>
public enum AssetKind
{
    /// <summary>Whatever the entry holds by default.</summary>
    Any,
    Template,
    Sprite,
    Texture,
    Text,
    AudioClip,
    Shader,
    Material,
    Mesh,
    Scene,
}

/// <summary>Maps kinds to the engine types that stand for them and reads kind names written in templates.</summary>
public static class AssetKinds
{
    /// <summary>The engine type of a kind; <see cref="EngineObject"/> for <see cref="AssetKind.Any"/>.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Template => typeof(SceneObject),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Material => typeof(Material),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.Scene => typeof(SceneAsset),
        _ => typeof(EngineObject),
    };

    /// <summary>The kind of an engine type; null and <see cref="EngineObject"/> mean any kind.</summary>
    public static AssetKind Of(Type? type)
    {
        if (type == null || type == typeof(EngineObject) || type == typeof(object))
            return AssetKind.Any;
        foreach (var kind in Enum.GetValues<AssetKind>())
            if (kind != AssetKind.Any && TypeOf(kind) == type)
                return kind;
        if (typeof(Component).IsAssignableFrom(type))
            return AssetKind.Template;
        return AssetKind.Any;
    }

    /// <summary>
    /// Reads a kind written in a template or scene: a kind name ("sprite", "template") or an engine type name in
    /// lower case ("texture2d", "audioclip", "textasset", "sceneobject"). Null for an unknown name.
    /// </summary>
    public static AssetKind? Parse(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return AssetKind.Any;
        var lower = name.ToLowerInvariant();
        foreach (var kind in Enum.GetValues<AssetKind>())
            if (kind.ToString().ToLowerInvariant() == lower || TypeOf(kind).Name.ToLowerInvariant() == lower)
                return kind;
        return lower switch
        {
            "object" or "engineobject" => AssetKind.Any,
            "image" => AssetKind.Texture,
            _ => null,
        };
    }
}
